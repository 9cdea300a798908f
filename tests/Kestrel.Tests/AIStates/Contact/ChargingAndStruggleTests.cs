/*
 * Drives the charging and struggle states of two opponents, mostly by sending the message that
 * starts them and then stepping the game. A test places the players through ContactScene, puts
 * those who need it into free running, and dispatches with no delay, so the new state can be
 * checked right after the call. What takes time is checked after Step or StepUntil, at 25 ms a
 * frame. Two theories call only the static formulas for the push-back's decay and the struggle's
 * push. Player 0 is on the home side and player 3 is his opponent.
 */
using System.Numerics;
using Kestrel.AIGame;
using Kestrel.AIStates;
using Kestrel.Shared;
using Kestrel.Tests.AIGame;
using Kestrel.Tests.Engine;

namespace Kestrel.Tests.AIStates;

/// <summary>Charging knocks a player down and he gets up; two bodies struggle and let go, on the game's own loop.</summary>
[Collection(EngineCollection.Name)]
public sealed class ChargingAndStruggleTests : IDisposable
{
    /// <summary>
    /// xunit builds the class anew for each test case, so each gets its own game and Dispose ends
    /// it.
    /// </summary>
    private readonly AIGameFixture _f = new(realPlayers: true);

    public ChargingAndStruggleTests() => ContactScene.InPlay(_f);

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// The sender is the one who goes down: p enters PS_Charging and keeps the enemy's ID. The
    /// delay of 0 has it handled within the call.
    /// </summary>
    private static void Charge(AIPlayer p, AIPlayer enemy) =>
        Dispatcher.Dispatch(new Msg_P_Charging { Sender = p.ID(), Receiver = enemy.ID() }, 0f);

    /// <summary>
    /// The decay is 0.97 to the power of ms / 30, with the fraction kept: 500 ms gives 0.97^16.67 =
    /// 0.6019, while 16 whole steps would give 0.614 and fail.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(30f, 0.97f)]
    [InlineData(500f, 0.6019f)]
    [InlineData(1000f, 0.3623f)]
    public void The_push_back_loses_3_percent_every_30_ms(float milliseconds, float left) =>
        Assert.Equal(left, PS_Charging.getDecay(milliseconds), 3);

    /// <summary>
    /// The ball takes three quarters of his speed, turned by a quarter turn: 200 becomes 150.
    /// Running along +z or −z it goes toward −x both times, so the side does not follow from his
    /// direction alone. A run of 12 counts as standing, and the ball then gets a fixed 3 along −x.
    /// </summary>
    [Theory]
    // The carrier's velocity at (1000, 0), the ball's velocity as he drops it: sideways to his run, away from the hoop.
    [InlineData(0f, 0f, -3f, 0f)]
    [InlineData(12f, 0f, -3f, 0f)]
    [InlineData(0f, 200f, -150f, 0f)]
    [InlineData(0f, -200f, -150f, 0f)]
    [InlineData(200f, 0f, 0f, -150f)]
    public void A_charged_carrier_drops_the_ball_sideways_and_it_is_loose(float vx, float vz, float bx, float bz)
    {
        ContactScene.HomeAttacks(_f);
        AIPlayer p = ContactScene.Place(_f, 0, 1000f, 0f, withBall: true);
        AIPlayer e = ContactScene.Place(_f, 3, 600f, 500f);
        ContactScene.Free(p);
        // Set before the charge, because the ball's velocity is worked out from his speed at that
        // moment.
        p.setSpeed(new FloatVector3(vx, 0f, vz));
        Charge(p, e);
        Assert.True(p.getFSM().isInState<PS_Charging>());
        // The holder is recorded in the game and on the player, and the drop has to clear both.
        Assert.Null(_f.Game.getBallHolder());
        Assert.False(p.isHoldingBall());
        Assert.True(_f.AIBall.getFSM().isInState<BS_NoHost>());
        Assert.Equal(new FloatVector3(bx, 0f, bz), _f.AIBall.getSpeed());
    }

    [Fact]
    public void A_charge_knocks_him_down_pushes_him_back_and_he_gets_up_before_anything_else()
    {
        ContactScene.HomeAttacks(_f);
        AIPlayer p = ContactScene.Place(_f, 3, 800f, 0f);
        AIPlayer e = ContactScene.Place(_f, 0, 300f, 500f);
        // Kept to show later that the charge runs inside this same state and does not replace it.
        PS_FreeRunning free = ContactScene.Free(p);
        FloatVector3 ball = _f.AIBall.getSpeed();
        Charge(p, e);
        PS_Charging charging = p.getFSM().getDeepSubstate<PS_Charging>()!;
        Assert.Equal(e.ID(), charging.getEnemyID());
        // Without the ball nothing is dropped.
        Assert.Equal(ball, _f.AIBall.getSpeed());
        Assert.Equal(EPSAnimation.PSA_Stumble, p.getCurrentAnimationID());
        // The push starts at its full 200, as the decay at 0 ms is 1.
        Assert.Equal(new FloatVector3(0f, 0f, -200f), p.getSpeed());

        // Asked for while he is down, this has to wait: free running is still the current state
        // when he starts to get up, and idle follows only once PS_Charging has ended.
        p.getFSM().requestSubState<PS_Idle>(null, null);
        _f.Step(20);
        // 500 ms in: about 60 % of the push-back is left.
        Assert.Equal(-200f * 0.6019f, p.getSpeed().Z, 0);
        // StepUntil counts from here, so the 20 frames already run are added below: 33 to 36
        // frames are 825 to 900 ms of stumbling.
        int stumble = _f.StepUntil(() => p.getCurrentAnimationID() == EPSAnimation.PSA_Get_Up);
        Assert.InRange(stumble + 20, 33, 36);
        Assert.Same(free, p.getFSM().getCurSubstate());
        _f.StepUntil(() => !p.getFSM().isInState<PS_Charging>());
        // Up again, he stands: the request made while he was down takes over now.
        Assert.True(p.getFSM().isCurSubstate<PS_Idle>());
        // The decay alone never reaches zero, so the rest of the push has to be cleared when he is
        // up.
        Assert.Equal(FloatVector3.Zero, p.getSpeed());
        Assert.True(p.getPosition().Z < -150f);
    }

    /// <summary>
    /// The force is first held within ±80, and the rolls then move it toward an end: 1000 leaves
    /// it, 0 gives −80, 1999 almost 80. With a force of 20, 1500 goes half the way up, 20 + 0.5 ·
    /// 60 = 50, and 500 half the way down, 20 − 0.5 · 100 = −30. A force of −200 counts as −80, so
    /// 1500 brings it to 0.
    /// </summary>
    [Theory]
    [InlineData(20f, 1000, 1000, 20f)]
    [InlineData(20f, 0, 0, -80f)]
    [InlineData(20f, 1999, 1999, 79.94f)]
    [InlineData(20f, 1500, 1500, 50f)]
    [InlineData(20f, 500, 500, -30f)]
    [InlineData(200f, 1000, 1000, 80f)]
    [InlineData(-200f, 1500, 1500, 0f)]
    [InlineData(-200f, 0, 0, -80f)]
    public void A_push_leans_the_force_toward_either_end_by_the_rolls(float force, int r1, int r2, float push) =>
        Assert.Equal(push, PS_Struggle.getMoveMent(force, r1, r2), 2);

    /// <summary>Carrier 0 at (1200, 0) facing defender 3 at (1300, 0), heading for him, both free running, past the first second.</summary>
    private (AIPlayer carrier, AIPlayer defender) Pair(float defenderFace = -MathF.PI / 2f)
    {
        ContactScene.HomeAttacks(_f);
        AIPlayer carrier = ContactScene.Place(_f, 0, 1200f, 0f, MathF.PI / 2f, withBall: true);
        AIPlayer defender = ContactScene.Place(_f, 3, 1300f, 0f, defenderFace);
        // The target makes him head for the defender, which placing and facing alone do not.
        carrier.setMoveTargetPosition(defender.getPosition2D());
        ContactScene.Free(carrier);
        ContactScene.Free(defender);
        return (carrier, defender);
    }

    /// <summary>
    /// Only the sender enters the struggle, so a struggle of two takes one call for each of them.
    /// </summary>
    private static void Struggle(AIPlayer p, AIPlayer enemy) =>
        Dispatcher.Dispatch(new PSE_Struggle { Sender = p.ID(), Receiver = enemy.ID() }, 0f);

    /// <summary>
    /// The limit is π/2, about 1.570796: 1.5609 lies just inside it and 1.5708 just outside.
    /// </summary>
    [Theory]
    // The defender's facing off the direction to the carrier (which is −π/2), pusher.
    [InlineData(0f, true)]
    [InlineData(1.5609f, true)]
    [InlineData(1.5708f, false)]
    [InlineData(3.1416f, false)]
    public void A_defender_facing_the_carrier_within_a_quarter_turn_pushes(float off, bool pusher)
    {
        (AIPlayer carrier, AIPlayer defender) = Pair(-MathF.PI / 2f + off);
        Struggle(defender, carrier);
        Assert.Equal(pusher, defender.getFSM().getDeepSubstate<PS_Struggle>()!.isPusher());
        Struggle(carrier, defender);
        // The carrier faces the defender squarely in each case and still is no pusher.
        Assert.False(carrier.getFSM().getDeepSubstate<PS_Struggle>()!.isPusher());
    }

    [Fact]
    public void Two_computer_players_struggle_side_on_and_glued_and_let_go_after_a_second_and_a_half()
    {
        (AIPlayer carrier, AIPlayer defender) = Pair();
        Struggle(carrier, defender);
        Struggle(defender, carrier);
        PS_Struggle mine = carrier.getFSM().getDeepSubstate<PS_Struggle>()!;
        // Equal bodies: a force of 20, a lean toward the defender.
        Assert.Equal(20f, mine.getForce(), 3);
        // Facing straight at him, he turns side-on to his right.
        Assert.Equal(EPSAnimation.PSA_DRIBBLE_BACK_DOWN_RIGHT, carrier.getCurrentAnimationID());
        // He faced π/2 and has turned by a quarter. The absolute value is taken because π and −π
        // are the same direction.
        Assert.Equal(MathF.PI, MathF.Abs(carrier.getFaceDirection()), 2);
        Assert.Equal(EPSAnimation.PSA_Struggle_Back, defender.getCurrentAnimationID());

        float start = ISingleton.getGameTime();
        // Waits for both to leave, so a player left behind in the struggle would show as too many
        // frames.
        int frames = _f.StepUntil(() => !carrier.getFSM().isInState<PS_Struggle>() && !defender.getFSM().isInState<PS_Struggle>());
        // 1500 ms is 60 frames.
        Assert.InRange(frames, 60, 62);
        Assert.True(ISingleton.getGameTime() - start > PS_Struggle.TimeLimit);
        // Idle is looked for one level down: the struggle ends inside the state that held it,
        // which stays current.
        Assert.True(carrier.getFSM().getCurSubstate()!.isCurSubstate<PS_Idle>());
        Assert.True(defender.getFSM().getCurSubstate()!.isCurSubstate<PS_Idle>());
        // The time noted is that of the struggle's end, not of its start 1500 ms earlier.
        Assert.Equal(ISingleton.getGameTime(), carrier.getLastStruggleTime(), 0);
        // Within the next second they do not struggle again.
        carrier.setMoveTargetPosition(defender.getPosition2D());
        // He was pointed at the defender again just before, so a missing heading is not what
        // refuses the struggle.
        Assert.False(carrier.needStruggleWith(defender.ID()));
    }

    [Fact]
    public void The_defender_keeps_his_distance_from_the_pushing_carrier()
    {
        (AIPlayer carrier, AIPlayer defender) = Pair();
        Struggle(carrier, defender);
        Struggle(defender, carrier);
        // 30 frames are 750 ms, half of the struggle's time, so the distance is watched while both
        // are pushing.
        for (int i = 0; i < 30; i++)
        {
            _f.Step();
            if (!defender.getFSM().isInState<PS_Struggle>())
                break;
            // 0.22 · 400 = 88 cm, to the nearest centimetre. They start 100 cm apart, so the gap
            // has to close within the first step.
            Assert.Equal(0.22f * 400f, Vector2.Distance(carrier.getPosition2D(), defender.getPosition2D()), 0);
        }
    }

    [Fact]
    public void A_struggle_the_other_player_is_not_in_ends_at_its_first_update()
    {
        (AIPlayer carrier, AIPlayer defender) = Pair();
        // The defender gets no message of his own, so the carrier struggles alone.
        Struggle(carrier, defender);
        Assert.True(carrier.getFSM().isInState<PS_Struggle>());
        _f.Step();
        Assert.False(carrier.getFSM().isInState<PS_Struggle>());
        Assert.False(defender.getFSM().isInState<PS_Collision>());
    }
}
