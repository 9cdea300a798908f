/*
 * Runs a dribbling carrier into a defender and checks which contact messages go out and which
 * sub-states the two players end in. The constructor hooks one recorder to the dispatcher and puts
 * the match in play; a test then places the pair, picks the next random draw and calls the
 * collision check itself, or sends a message by hand. The draw has to be picked last, since
 * anything else drawing from the generator would use it up. One test leaves the rolls alone and
 * steps the loop through a whole collision twice, comparing both runs exactly.
 */
using System.Numerics;
using Kestrel.AIGame;
using Kestrel.AIStates;
using Kestrel.Shared;
using Kestrel.Tests.AIGame;
using Kestrel.Tests.Engine;

namespace Kestrel.Tests.AIStates;

/// <summary>
/// Contacts found and answered by free running on the game's own loop: the dribbler's contact rolls, screens run
/// into, the reactions each player starts for the messages naming him, the stagger and the detour.
/// </summary>
[Collection(EngineCollection.Name)]
public sealed class FreeRunningContactTests : IDisposable
{
    /// <summary>
    /// Not readonly, because the replay test disposes it and puts new fixtures in its place;
    /// Dispose then releases whichever one is current.
    /// </summary>
    private AIGameFixture _f = new(realPlayers: true);
    /// <summary>
    /// Messages in the order they were dispatched. Nothing clears the list, so a stray contact
    /// during the set-up would also fail the tests that expect one message or none.
    /// </summary>
    private readonly List<EventArgs> _contacts = new();
    private readonly Dispatcher.Handler _record;

    public FreeRunningContactTests()
    {
        ISingleton.getOption().setDifficulty(Option.OP_DIFFICULTY._veteran);
        _record = _contacts.Add;
        Dispatcher.RegisterListener<Msg_P_Stagger>(_record);
        Dispatcher.RegisterListener<Msg_P_Charging>(_record);
        Dispatcher.RegisterListener<Msg_P_Detour>(_record);
        Dispatcher.RegisterListener<PSE_DoubleDribble>(_record);
        ContactScene.InPlay(_f);
    }

    public void Dispose()
    {
        ISingleton.getOption().setDifficulty(Option.OP_DIFFICULTY._veteran);
        _f.Dispose();
    }

    /// <summary>
    /// Carrier 0 at (1200, 0) dribbling at defender 3 who stands 100 cm ahead facing him, both free running, past the
    /// first second of the game (no struggle cool-down).
    /// </summary>
    private (AIPlayer carrier, AIPlayer defender) DribblerMeetsDefender()
    {
        ContactScene.HomeAttacks(_f);
        // Direction 0 looks along +z and π/2 along +x, so the carrier at x = 1200 looks at the
        // defender at x = 1300, who looks back along -x.
        AIPlayer carrier = ContactScene.Place(_f, 0, 1200f, 0f, MathF.PI / 2f, withBall: true);
        AIPlayer defender = ContactScene.Place(_f, 3, 1300f, 0f, -MathF.PI / 2f);
        carrier.setMoveTargetPosition(defender.getPosition2D());
        ContactScene.Free(carrier);
        ContactScene.Free(defender);
        // As free running has him while he runs.
        carrier.setMoveState(EMoveState.Move_Free);
        return (carrier, defender);
    }

    /// <summary>
    /// The rows sit on the edges of each band of the roll. Without a burst 0 to 59 staggers, 60 to
    /// 94 loses the dribble and 95 upward charges; in a burst the edges move down to 30 and 75, so
    /// a roll of 30 that would only stagger him at normal pace costs him the dribble.
    /// </summary>
    [Theory]
    [InlineData(0, false, PS_FreeRunning.ContactOutcome.Stagger)]
    [InlineData(59, false, PS_FreeRunning.ContactOutcome.Stagger)]
    [InlineData(60, false, PS_FreeRunning.ContactOutcome.LoseDribble)]
    [InlineData(94, false, PS_FreeRunning.ContactOutcome.LoseDribble)]
    [InlineData(95, false, PS_FreeRunning.ContactOutcome.Charging)]
    [InlineData(29, true, PS_FreeRunning.ContactOutcome.Stagger)]
    [InlineData(30, true, PS_FreeRunning.ContactOutcome.LoseDribble)]
    [InlineData(74, true, PS_FreeRunning.ContactOutcome.LoseDribble)]
    [InlineData(75, true, PS_FreeRunning.ContactOutcome.Charging)]
    [InlineData(99, true, PS_FreeRunning.ContactOutcome.Charging)]
    public void A_dribblers_contact_comes_to_what_its_roll_and_his_burst_say(int roll, bool inSpeedUp, PS_FreeRunning.ContactOutcome outcome)
    {
        (AIPlayer carrier, AIPlayer defender) = DribblerMeetsDefender();
        // The burst runs as a sub-state beneath free running, so this reference stays the right
        // one to call after the burst has started.
        PS_FreeRunning free = (PS_FreeRunning)carrier.getFSM().getCurSubstate()!;
        if (inSpeedUp)
        {
            Dispatcher.Dispatch(new Msg_Speedup { playerID = carrier.ID() }, 0f);
            Assert.True(carrier.getFSM().isInState<PS_SpeedUp>());
        }
        // Seeded after the burst has begun and just before the check, which is called directly
        // instead of through a game step, so no other part of the loop can draw the chosen roll
        // first.
        ContactScene.NextRolls(roll);
        free.checkCollision();

        switch (outcome)
        {
            // Only the carrier reacts here, and he keeps his dribble: his move state must not
            // become Move_Cannot.
            case PS_FreeRunning.ContactOutcome.Stagger:
                Assert.True(carrier.getFSM().isInState<PS_Stagger>());
                Assert.False(defender.getFSM().isInState<PS_Collision>());
                Assert.NotEqual(EMoveState.Move_Cannot, carrier.getMoveState());
                break;
            // A lost dribble is no collision state: free running stays, drops to idle and bars him
            // from moving, while the defender is left alone.
            case PS_FreeRunning.ContactOutcome.LoseDribble:
                Assert.Equal(EMoveState.Move_Cannot, carrier.getMoveState());
                Assert.True(free.isCurSubstate<PS_Idle>());
                Assert.False(defender.getFSM().isInState<PS_Collision>());
                break;
            // The one outcome that puts both players into a reaction.
            case PS_FreeRunning.ContactOutcome.Charging:
                Assert.True(carrier.getFSM().isInState<PS_Charging>());
                Assert.True(defender.getFSM().isInState<PS_Stagger>());
                break;
        }
        // Each message names who reacts as its sender and the other as its receiver.
        switch (outcome)
        {
            case PS_FreeRunning.ContactOutcome.Stagger:
                var stagger = Assert.IsType<Msg_P_Stagger>(Assert.Single(_contacts));
                Assert.Equal((carrier.ID(), defender.ID()), (stagger.Sender, stagger.Receiver));
                break;
            case PS_FreeRunning.ContactOutcome.LoseDribble:
                Assert.Equal(carrier.ID(), Assert.IsType<PSE_DoubleDribble>(Assert.Single(_contacts)).playerID);
                break;
            case PS_FreeRunning.ContactOutcome.Charging:
                // The order matters: the carrier's charge is dispatched before the defender's
                // stagger, and the second message has the two ids swapped. Assert.Collection also
                // fails on a third message.
                Assert.Collection(_contacts,
                    m => Assert.Equal((carrier.ID(), defender.ID()), (((Msg_P_Charging)m).Sender, ((Msg_P_Charging)m).Receiver)),
                    m => Assert.Equal((defender.ID(), carrier.ID()), (((Msg_P_Stagger)m).Sender, ((Msg_P_Stagger)m).Receiver)));
                break;
        }
    }

    [Fact]
    public void Without_the_collision_behaviour_no_contact_is_found()
    {
        (AIPlayer carrier, _) = DribblerMeetsDefender();
        carrier.disableBehavior((uint)EBehavior.Behavior_Collision, false);
        // A roll of 0 staggers the carrier in the same scene when the behaviour is on, so the
        // silence below comes from the disabled behaviour and not from a lucky draw.
        ContactScene.NextRolls(0);
        ((PS_FreeRunning)carrier.getFSM().getCurSubstate()!).checkCollision();
        Assert.Empty(_contacts);
        Assert.False(carrier.getFSM().isInState<PS_Collision>());
    }

    [Fact]
    public void A_burst_is_started_once_and_a_stop_during_it_only_refreshes_the_facing()
    {
        (AIPlayer carrier, _) = DribblerMeetsDefender();
        PS_FreeRunning free = (PS_FreeRunning)carrier.getFSM().getCurSubstate()!;
        Dispatcher.Dispatch(new Msg_Speedup { playerID = carrier.ID() }, 0f);
        State<IPSPlayer> burst = free.getCurSubstate()!;
        Assert.IsType<PS_SpeedUp>(burst);
        Dispatcher.Dispatch(new Msg_Speedup { playerID = carrier.ID() }, 0f);
        // Compared by reference: a second request that started a fresh burst would pass a type
        // check but fail here.
        Assert.Same(burst, free.getCurSubstate());

        carrier.getMoveTactics().faceTo(entity_id.id_hoop_right);
        carrier.getMoveTactics().stopMoving();
        Assert.Same(burst, free.getCurSubstate());
        // The right hoop lies along +x from the carrier, hence π/2, brought into the form the
        // player stores by the same trimming.
        Assert.Equal(AIPlayer.trimPlayerDirection(MathF.PI / 2f), carrier.getFaceTargetDirection(), 0.02f);
    }

    [Fact]
    public void A_contact_message_naming_another_player_is_ignored()
    {
        (AIPlayer carrier, AIPlayer defender) = DribblerMeetsDefender();
        // The sender is the one who reacts. Neither message has the carrier (0) or the defender
        // (3) as sender, though each is the receiver of one, so being the receiver must not start
        // a reaction.
        Dispatcher.Dispatch(new Msg_P_Stagger { Sender = 1, Receiver = defender.ID() }, 0f);
        Dispatcher.Dispatch(new Msg_P_Detour { Sender = 4, Receiver = carrier.ID() }, 0f);
        Assert.False(carrier.getFSM().isInState<PS_Collision>());
        Assert.False(defender.getFSM().isInState<PS_Collision>());
    }

    [Fact]
    public void Two_players_colliding_on_the_loop_one_staggers_back_and_both_run_on_the_same_way_every_time()
    {
        // The constructor's fixture is dropped first so that both runs begin on a newly built one;
        // otherwise the first would carry on from a match already in play.
        _f.Dispose();
        _f = new AIGameFixture(realPlayers: true);
        var first = CollideOnTheLoop(_f);
        _f.Dispose();
        _f = new AIGameFixture(realPlayers: true);
        var second = CollideOnTheLoop(_f);
        Assert.Equal(first, second);
    }

    /// <summary>
    /// The carrier runs at a standing defender until one of them staggers; then the stagger runs out. Returns what a
    /// replay must reproduce.
    /// </summary>
    private static (int, FloatVector3, FloatVector3, string) CollideOnTheLoop(AIGameFixture f)
    {
        var seen = new List<string>();
        Dispatcher.Handler note = m => seen.Add(m.GetType().Name);
        Dispatcher.RegisterListener<Msg_P_Stagger>(note);
        Dispatcher.RegisterListener<Msg_P_Charging>(note);
        Dispatcher.RegisterListener<PSE_DoubleDribble>(note);
        ContactScene.InPlay(f);
        ContactScene.HomeAttacks(f);
        // The run-up is 350 cm, so the contact has to come out of movement on the loop and not out
        // of the placement.
        AIPlayer carrier = ContactScene.Place(f, 0, 950f, 0f, MathF.PI / 2f, withBall: true);
        AIPlayer defender = ContactScene.Place(f, 3, 1300f, 0f, -MathF.PI / 2f);
        ContactScene.Free(carrier);
        ContactScene.Free(defender);
        carrier.getMoveTactics().moveTo(defender.getPosition2D(), -1, EMoveMode.MM_Normal);

        // A lost dribble is a contact too, but nobody staggers: he dribbles on at the defender, as after a new catch.
        int frames = 0;
        // Each pass waits for a stagger or a lost dribble. Five lost dribbles are resumed; a sixth
        // fails the test instead of looping on.
        for (int tries = 0; ; tries++)
        {
            frames += f.StepUntil(() => carrier.getFSM().isInState<PS_Stagger>() || defender.getFSM().isInState<PS_Stagger>()
                || carrier.getMoveState() == EMoveState.Move_Cannot);
            if (carrier.getMoveState() != EMoveState.Move_Cannot)
                break;
            Assert.True(tries < 5);
            // Left at Move_Cannot, the next wait would find its condition already met and he would
            // never run on.
            carrier.setMoveState(EMoveState.Move_Free);
            carrier.getMoveTactics().moveTo(defender.getPosition2D(), -1, EMoveMode.MM_Normal);
        }
        // In a charge it is the defender who staggers, so the checks below follow whichever of the
        // two it is.
        AIPlayer staggering = carrier.getFSM().isInState<PS_Stagger>() ? carrier : defender;
        float gapAtContact = Vector2.Distance(carrier.getPosition2D(), defender.getPosition2D());
        Assert.InRange(gapAtContact, 0f, 150f);
        FloatVector3 speed = staggering.getSpeed();
        // He is knocked back, away from where he faces.
        Assert.True(FloatVector3.Dot(speed, Kestrel.Court.AngleUtil.angle2vector(staggering.getFaceDirection())) < 0f);

        // Nothing interrupts him: a new request of his root waits until the stagger is over.
        staggering.getFSM().requestSubState<PS_FreeRunning>(null, null);
        Assert.True(staggering.getFSM().isInState<PS_Stagger>());
        frames += f.StepUntil(() => !staggering.getFSM().isInState<PS_Stagger>());
        // The request made during the stagger was kept, not dropped: free running is the root's
        // sub-state once it ends.
        Assert.True(staggering.getFSM().isCurSubstate<PS_FreeRunning>());
        // Height is left out of the comparison, as it is for the acceleration below; only motion
        // along the floor must have stopped.
        Assert.Equal(FloatVector3.Zero, staggering.getSpeed() with { Y = 0f });
        Assert.Equal(0f, staggering.getAcceleration().X);
        Assert.Equal(0f, staggering.getAcceleration().Z);
        // The names are joined because a tuple compares lists by reference but strings by content.
        // The positions are compared exactly, so the slightest drift between the runs shows.
        return (frames, carrier.getPosition(), defender.getPosition(), string.Join(",", seen));
    }
}
