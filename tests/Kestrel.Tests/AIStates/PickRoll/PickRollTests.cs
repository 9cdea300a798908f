/*
 * Checks the screener's and the carrier's states in two ways: two theories call the static side
 * functions directly, and the other tests place players on the court and step the game loop until
 * a state changes. Those scenes build on each other: Scene places the players and assigns the
 * guard, Screen puts the screener into his state, and Standing steps on until the screen is set.
 * Where no frame runs between moving a player and the next decision, the tests update the
 * localizer by hand. A Vector2 here is the court seen from above, so its Y is the court's z.
 */
using System.Numerics;
using Kestrel.AIGame;
using Kestrel.AIStates;
using Kestrel.Court;
using Kestrel.Shared;
using Kestrel.Tests.AIGame;
using Kestrel.Tests.Engine;

namespace Kestrel.Tests.AIStates;

/// <summary>The pick and roll on the game's own loop: the screener's choice and spot, the screen's life, its use, the detour.</summary>
[Collection(EngineCollection.Name)]
public sealed class PickRollTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so every case has its own
    /// fixture and moved players or a changed ball holder do not carry over.
    /// </summary>
    private readonly AIGameFixture _f = new(realPlayers: true);

    public PickRollTests() => ContactScene.InPlay(_f);

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// The side is the hoop line turned a quarter, (x, y) to (-y, x), at unit length, and negated
    /// when yPlus is false. For (3, -4) that gives (4, 3) / 5 = (0.8, 0.6), so the input need not
    /// be normalised.
    /// </summary>
    [Theory]
    // The defender's line to his hoop, the side drawn, the unit offset of the screen from the defender.
    [InlineData(1f, 0f, true, 0f, 1f)]
    [InlineData(1f, 0f, false, 0f, -1f)]
    [InlineData(0f, 1f, true, -1f, 0f)]
    [InlineData(0f, 1f, false, 1f, 0f)]
    [InlineData(3f, -4f, true, 0.8f, 0.6f)]
    [InlineData(3f, -4f, false, -0.8f, -0.6f)]
    public void The_screen_stands_beside_the_defender_on_the_side_drawn(float hx, float hy, bool yPlus, float px, float py)
    {
        Vector2 p = PS_PickRoll.getPickSide(new Vector2(hx, hy), yPlus);
        Assert.Equal(px, p.X, 5);
        Assert.Equal(py, p.Y, 5);
    }

    /// <summary>
    /// A carrier with a lower y than the screener gets the line's quarter turn (-y, x), otherwise
    /// its opposite. Equal y counts as not lower: for the line (1, 0), -50 against 0 gives (0, 1),
    /// while 0 against 0 gives (0, -1).
    /// </summary>
    [Theory]
    // The screener's line to the hoop, carrier's and screener's y (court z), the unit offset of the carrier's spot.
    [InlineData(1f, 0f, -50f, 0f, 0f, 1f)]
    [InlineData(1f, 0f, 0f, 0f, 0f, -1f)]
    [InlineData(1f, 0f, 50f, 0f, 0f, -1f)]
    [InlineData(0f, 1f, -50f, 0f, -1f, 0f)]
    [InlineData(0f, 1f, 50f, 0f, 1f, 0f)]
    public void The_carrier_runs_past_the_screen_on_its_far_side(float ax, float ay, float carrierY, float screenerY, float px, float py)
    {
        Vector2 p = PS_OffWBPickRoll.getUseSide(new Vector2(ax, ay), carrierY, screenerY);
        Assert.Equal(px, p.X, 5);
        Assert.Equal(py, p.Y, 5);
    }

    /// <summary>Carrier 0 with the ball at (900, 0), his guard 3 at (1000, 0), screener 1 at (700, 300).</summary>
    private (AIPlayer carrier, AIPlayer guard, AIPlayer screener) Scene()
    {
        ContactScene.HomeAttacks(_f);
        AIPlayer carrier = ContactScene.Place(_f, 0, 900f, 0f, withBall: true);
        AIPlayer guard = ContactScene.Place(_f, 3, 1000f, 0f, -MathF.PI / 2f);
        AIPlayer screener = ContactScene.Place(_f, 1, 700f, 300f);
        ContactScene.Place(_f, 4, 300f, -500f);
        ContactScene.Place(_f, 5, 300f, 500f);
        // The screener finds his man through this link: he looks for an opponent whose enemy is
        // the ball holder, so without it the screen would end at once.
        guard.getDefense().setEnemy(carrier.ID());
        return (carrier, guard, screener);
    }

    private static PS_PickRoll Screen(AIPlayer screener) => StateScene.Enter<PS_PickRoll>(screener);

    [Fact]
    public void Of_two_guards_of_the_ball_holder_the_nearer_is_screened_the_earlier_on_a_tie()
    {
        (AIPlayer carrier, AIPlayer guard, AIPlayer screener) = Scene();
        AIPlayer other = _f.AI(4);
        // This puts him 100 cm from the carrier at (900, 0), exactly as far as guard 3 at (1000,
        // 0). The tie goes to player 3; at 99 cm below, player 4 wins.
        other.setPosition(new FloatVector3(900f, 0f, 100f));
        other.getDefense().setEnemy(carrier.ID());
        Localizer.Update();
        Assert.Same(guard, Screen(screener).getEnemy());
        other.setPosition(new FloatVector3(900f, 0f, 99f));
        Localizer.Update();
        Assert.Same(other, Screen(screener).getEnemy());
    }

    [Theory]
    [InlineData("no ball holder")]
    [InlineData("nobody guards him")]
    public void A_screen_with_nobody_to_screen_ends_at_once_without_a_move(string why)
    {
        (AIPlayer carrier, AIPlayer guard, AIPlayer screener) = Scene();
        if (why == "no ball holder")
        {
            // The holder is cleared in the game and the carrier's own hold on the ball separately,
            // so that neither side still reports a ball holder.
            _f.Game.setBallHolder(null);
            carrier.holdBall(false);
        }
        else
        {
            guard.getDefense().setEnemy(-1);
        }
        PS_PickRoll screen = Screen(screener);
        Assert.Equal(State<IPSPlayer>.completed, screen.getProgress());
        Assert.Null(screen.getCurSubstate());
        // The five frames show that the ended screen leaves no movement order behind: the position
        // must still be exactly where Scene put him.
        _f.Step(5);
        Assert.Equal(new FloatVector3(700f, 0f, 300f), screener.getPosition());
    }

    [Fact]
    public void A_screen_is_set_beside_the_guard_and_the_carrier_uses_it_on_its_far_side()
    {
        (AIPlayer carrier, AIPlayer guard, AIPlayer screener) = Scene();
        PS_PickRoll screen = Screen(screener);
        Assert.Same(guard, screen.getEnemy());
        // The guard's line to the hoop runs along +x: the screen stands 100 cm to his side.
        var spot = new Vector2(1000f, screen.isYPlus() ? 100f : -100f);
        // The side is drawn when the screen starts, so the expected spot is built from isYPlus and
        // either outcome passes.
        Assert.Equal(spot, screener.getMoveTargetPosition());
        Assert.True(screen.isCurSubstate<PS_MoveToPosition>());
        _f.StepUntil(() => screen.isCurSubstate<PS_TurnToDirection>());
        _f.StepUntil(() => screen.isCurSubstate<PS_StandStill>());
        Assert.True(Vector2.Distance(screener.getPosition2D(), spot) < 20f);
        // He must face the guard to within 0.2 radians, about 11 degrees.
        Assert.True(AngleUtil.getAngleDiff(screener.getFaceDirection(), Localizer.GetRAngle(screener.ID(), guard.ID())) < 0.2f);
        Assert.False(screener.isBehaviorEnabled(EBehavior.Behavior_Collide));
        Assert.Equal(PS_StandStill.ScreenRadius, screener.CollideRadius);
        Assert.NotEqual(State<IPSPlayer>.completed, screen.getProgress());

        // The carrier may ask only now: his state looks for a standing screen when it starts and
        // completes at once if there is none.
        carrier.getFSM().requestSubState<PS_OffWBPickRoll>(null, null);
        var use = (PS_OffWBPickRoll)carrier.getFSM().getCurSubstate()!;
        Assert.True(use.isCurSubstate<PS_FreeRunning>());
        Assert.Equal(EMoveMode.MM_Fast, carrier.getMoveTactics().getSpeedTarget());
        Vector2 s = screener.getPosition2D();
        Vector2 target = carrier.getMoveTargetPosition();
        // The target lies 100 cm from where the screener really stands, which may be up to 20 cm
        // off his planned spot. With the carrier at z = 0 and the screen near z = 100, the
        // target's z must be the larger.
        Assert.Equal(100f, Vector2.Distance(target, s), 2);
        // Past the screen, on the side away from where the carrier came from.
        Assert.True(MathF.Sign(target.Y - s.Y) == MathF.Sign(s.Y - carrier.getPosition2D().Y));
        _f.StepUntil(() => use.getProgress() == State<IPSPlayer>.completed);
        Assert.True(carrier.getMoveTactics().isIdle());
        Assert.True(Vector2.Distance(carrier.getPosition2D(), target) < 20f);
    }

    [Fact]
    public void A_carrier_without_a_ready_screen_gives_up_at_once()
    {
        (AIPlayer carrier, _, AIPlayer screener) = Scene();
        // No frame is stepped after this, so the screener is still at (700, 300) when the carrier
        // asks.
        Screen(screener);
        // On his way, not yet standing where he screens.
        carrier.getFSM().requestSubState<PS_OffWBPickRoll>(null, null);
        State<IPSPlayer> use = carrier.getFSM().getCurSubstate()!;
        Assert.Equal(State<IPSPlayer>.completed, use.getProgress());
        Assert.Null(use.getCurSubstate());
    }

    /// <summary>The scene with the screen standing.</summary>
    private (AIPlayer carrier, AIPlayer guard, AIPlayer screener, PS_PickRoll screen) Standing()
    {
        (AIPlayer carrier, AIPlayer guard, AIPlayer screener) = Scene();
        PS_PickRoll screen = Screen(screener);
        _f.StepUntil(() => screen.isCurSubstate<PS_StandStill>());
        return (carrier, guard, screener, screen);
    }

    [Theory]
    [InlineData(100f, false)]
    [InlineData(100.5f, true)]
    public void The_screen_ends_once_the_guard_has_left_his_spot_by_more_than_100_cm(float moved, bool ends)
    {
        (_, AIPlayer guard, _, PS_PickRoll screen) = Standing();
        // He moves straight along x, so the distance from his spot is exactly the given one: 100
        // cm keeps the screen, 100.5 cm ends it. A single frame follows, too short for the hold
        // time to end the screen instead.
        guard.setPosition(new FloatVector3(1000f - moved, 0f, 0f));
        _f.Step();
        Assert.Equal(ends, screen.getProgress() == State<IPSPlayer>.completed);
    }

    [Theory]
    [InlineData(99f, true)]
    [InlineData(100f, false)]
    public void An_opponent_nearer_than_100_cm_keeps_the_screen_up_after_its_first_second_and_a_half(float distance, bool near)
    {
        (_, AIPlayer guard, AIPlayer screener, PS_PickRoll screen) = Standing();
        // The guard stays where he was; another opponent stands by the screen.
        AIPlayer other = _f.AI(4);
        other.setPosition(new FloatVector3(screener.getPosition().X - distance, 0f, screener.getPosition().Z));
        // Moves the guard 20 cm away from the screen, to about 120 cm, so that only the other
        // opponent can count as near. It is well within the 100 cm he may leave his spot by.
        guard.setPosition(new FloatVector3(1000f, 0f, screener.getPosition().Z > 0f ? -20f : 20f));
        Localizer.Update();
        Assert.Equal(near, screen.IsEnemyNearBy());
        float set = ISingleton.getGameTime();
        // A frame lasts 25 ms, so this stops between 30 and 5 ms before the hold time is over, and
        // the three frames below carry the clock past it.
        _f.StepUntil(() => ISingleton.getGameTime() > set + PS_PickRoll.HoldTime - 30f);
        Assert.NotEqual(State<IPSPlayer>.completed, screen.getProgress());
        _f.Step(3);
        Assert.Equal(!near, screen.getProgress() == State<IPSPlayer>.completed);
    }

    [Fact]
    public void A_defender_running_into_the_standing_screen_detours_round_it()
    {
        (_, _, AIPlayer screener, _) = Standing();
        Vector2 s = screener.getPosition2D();
        // He comes from beyond the screen, so that he meets it before the guard standing behind it.
        float from = MathF.Sign(s.Y);
        AIPlayer runner = _f.AI(5);
        // Start and target lie 400 cm either side of the screener on one line, so the straight run
        // has to go through him.
        runner.setPosition(new FloatVector3(s.X, 0f, s.Y + 400f * from));
        Localizer.Update();
        PS_FreeRunning free = ContactScene.Free(runner);
        runner.getMoveTactics().moveTo(new Vector2(s.X, s.Y - 400f * from), -1, EMoveMode.MM_Normal);
        _f.StepUntil(() => runner.getFSM().isInState<PS_DetourMove>());
        Assert.InRange(Vector2.Distance(runner.getPosition2D(), s), 60f, 120f);
        _f.Step();
        // 300 cm/s along the way he came in.
        Assert.Equal(300f, runner.getSpeed().Length(), 0);
        Assert.Equal(-300f * from, runner.getSpeed().Z, 0);
        _f.StepUntil(() => !runner.getFSM().isInState<PS_Collision>());
        Assert.True(runner.getFSM().isCurSubstate<PS_FreeRunning>());
        // The same instance must be current again: the collision only interrupts the free run, and
        // does not replace it with a new one.
        Assert.Same(free, runner.getFSM().getCurSubstate());
    }
}
