/*
 * Drives attackers 1 and 2 on the real game loop to check when a pass, a lob, a screen call or a
 * rebound replaces their off-ball move. Scene builds the court, steps one frame and empties the
 * shared report list, so what the tests count there starts after the carrier's own ball report. A
 * test then acts by dispatching a message, requesting a substate or calling a progress handler,
 * and usually reads the result as the player's current move. The short-pass percentage is global,
 * so it is saved before each test and put back in Dispose.
 */
using Kestrel.AIGame;
using Kestrel.AIStates;
using Kestrel.Court;
using Kestrel.Tests.AIGame;
using Kestrel.Tests.AIStates.Passing;
using Kestrel.Tests.Engine;

namespace Kestrel.Tests.AIStates.Offense.NoBall;

/// <summary>What interrupts the off-ball moves: a pass to the player, a lob, a shot to rebound, a loose ball.</summary>
[Collection(EngineCollection.Name)]
public sealed class CatchAndReboundTests : IDisposable
{
    private readonly AIGameFixture _f = new(realPlayers: true);
    private readonly List<Msg_G_GetBall> _reported = new();
    /// <summary>
    /// Field initializers run in textual order before the constructor body, so this is read once
    /// the fixture exists and before a test overwrites the setting.
    /// </summary>
    private readonly float _shortPass = Kestrel.Configuration.Settings.AI.Pass.ShortPassBasePercentage;

    public CatchAndReboundTests() => Dispatcher.RegisterListener<Msg_G_GetBall>(m => _reported.Add((Msg_G_GetBall)m));

    public void Dispose()
    {
        // The setting is static and outlives this instance; restoring it first puts it back even
        // if disposing the fixture throws.
        Kestrel.Configuration.Settings.AI.Pass.ShortPassBasePercentage = _shortPass;
        _f.Dispose();
    }

    /// <summary>The off-ball scene with the passing clips on everyone; attackers 1 and 2 deciding.</summary>
    private (PS_OffNoBall one, PS_OffNoBall two) Scene((float x, float z) one, (float x, float z) two)
    {
        NoBallScene.Start(_f, (600f, 0f), one, two, (700f, 0f), (200f, 800f), (200f, -800f), p => PassScene.Animate(p));
        // One frame puts the ball in the carrier's hands.
        _f.Step();
        // Start dispatches a Msg_G_GetBall for carrier 0, which the listener records; left in, it
        // would make Assert.Single see two reports after one catch.
        _reported.Clear();
        return (NoBallScene.OffNoBall(_f.AI(1)), NoBallScene.OffNoBall(_f.AI(2)));
    }

    [Fact]
    public void The_named_receiver_catches_the_pass_once_and_reports_it_to_the_game_once()
    {
        Kestrel.Configuration.Settings.AI.Pass.ShortPassBasePercentage = 200f;
        Scene((900f, -300f), (300f, 600f));
        AIPlayer passer = _f.AI(0), receiver = _f.AI(1), other = _f.AI(2);
        passer.getFSM().requestSubState<PS_Pass>(null, new EventArgsWithPlayer { playerID = receiver.ID() });
        // No frame is stepped between the request and this check: announcing the pass has to
        // switch the receiver at once.
        var catching = Assert.IsType<PS_CatchPassBall>(NoBallScene.Move(receiver));
        Assert.IsNotType<PS_CatchPassBall>(NoBallScene.Move(other));
        // Collects distinct catch states: if the decisions dropped the catch and started another
        // on the way, the set would hold two and Assert.Single would fail.
        var seen = new HashSet<PS_CatchPassBall> { catching };
        _f.StepUntil(() =>
        {
            if (NoBallScene.Move(receiver) is PS_CatchPassBall c)
                seen.Add(c);
            return receiver.isHoldingBall();
        }, 120);
        Assert.Single(seen);
        Msg_G_GetBall report = Assert.Single(_reported);
        Assert.Equal(receiver.ID(), report.playerID);
        Assert.False(_f.Game.isNoOneGetBallYet());
        // The catch done, a new decision: holding the ball himself, he only takes a spot.
        _f.StepUntil(() => NoBallScene.Move(receiver) is not PS_CatchPassBall, 120);
        Assert.IsType<PS_OffNBGoToSpot>(NoBallScene.Move(receiver));
        // Counted again after the catch has ended, so a second report sent on leaving it would
        // show.
        Assert.Single(_reported);
    }

    [Fact]
    public void The_pass_tests_stand_in_catch_leaves_a_receiver_in_his_off_ball_decisions_to_catch_on_his_own()
    {
        Kestrel.Configuration.Settings.AI.Pass.ShortPassBasePercentage = 200f;
        Scene((900f, -300f), (300f, 600f));
        AIPlayer passer = _f.AI(0), receiver = _f.AI(1);
        List<PS_CatchPassBall> receivers = PassScene.Receive(_f);
        passer.getFSM().requestSubState<PS_Pass>(null, new EventArgsWithPlayer { playerID = receiver.ID() });
        PS_CatchPassBall catching = Assert.Single(receivers);
        // The helper's list and the running move must be the same object, which shows that the
        // helper started no second catch over his own.
        Assert.Same(catching, NoBallScene.Move(receiver));
        _f.StepUntil(() => receiver.isHoldingBall(), 120);
        Assert.Same(catching, NoBallScene.Move(receiver));
        Assert.Single(_reported);
    }

    [Fact]
    public void A_catch_reported_while_the_ball_already_has_a_carrier_tells_the_game_nothing()
    {
        (PS_OffNoBall one, _) = Scene((900f, -300f), (300f, 600f));
        Dispatcher.Dispatch(new Msg_B_Belong { playerID = _f.AI(0).ID() }, 0f);
        Assert.Equal(_f.AI(0).ID(), _f.AIBall.getBelongState_Carrier());
        // Calls the progress handler directly, so the report depends only on the ball already
        // having a carrier and not on a pass in flight.
        one.onCatchPassBallProgressed(PS_CatchPassBall.ball_received);
        Assert.Empty(_reported);
    }

    [Fact]
    public void A_lob_and_a_call_to_screen_reach_only_the_player_they_name()
    {
        Scene((900f, -300f), (300f, 600f));
        AIPlayer one = _f.AI(1), two = _f.AI(2);
        Dispatcher.Dispatch(new Msg_P_CallPickRoll { playerID = two.ID() }, 0f);
        Assert.IsType<PS_PickRoll>(NoBallScene.Move(two));
        Assert.IsType<PS_OffNBGoToSpot>(NoBallScene.Move(one));
        Dispatcher.Dispatch(new PSE_Alley_Oop { playerID = one.ID() }, 0f);
        Assert.IsType<PS_AlleyOop>(NoBallScene.Move(one));
        // Checked again after the lob: a handler that ignored playerID would have pulled player 2
        // out of his screen.
        Assert.IsType<PS_PickRoll>(NoBallScene.Move(two));
    }

    [Fact]
    public void A_player_taken_out_of_his_decisions_during_the_pass_announcement_does_not_start_catching()
    {
        Scene((900f, -300f), (300f, 600f));
        AIPlayer one = _f.AI(1);
        // Scene has already entered the decisions. Leaving them here and entering again after the
        // listener is registered puts that listener ahead of theirs.
        one.getFSM().removeSubState();
        // A listener ahead of his decisions takes him out of them as the pass is announced; the delivery still
        // calls the handler of the state that has just left.
        Dispatcher.RegisterListener<PSE_CatchPassBall>(_ => one.getFSM().requestSubState<PS_FreeRunning>(null, null));
        PS_OffNoBall left = NoBallScene.OffNoBall(one);
        Dispatcher.Dispatch(new PSE_CatchPassBall { Sender = 0, Receiver = one.ID() }, 0f);
        Assert.IsType<PS_FreeRunning>(one.getFSM().getCurSubstate());
        Assert.Null(left.getCurSubstate());
        Assert.True(one.isBehaviorEnabled(EBehavior.Behavior_Collide));
    }

    /// <summary>Player 0's shot from (1000, 0) misses; attacker 1 waits at the given spot.</summary>
    private void Shot()
    {
        AIPlayer shooter = _f.AI(0);
        Dispatcher.Dispatch(new Msg_B_Belong { playerID = shooter.ID() }, 0f);
        shooter.holdBall(false);
        // The second component is height, so the ball is released 200 above the floor.
        StateScene.MissedShot(_f, shooter, new FloatVector3(1000f, 200f, 0f));
    }

    [Fact]
    public void A_rebounder_keeps_going_for_the_ball_until_his_rebound_reports_its_end()
    {
        Scene((1300f, 250f), (300f, 600f));
        AIPlayer rebounder = _f.AI(1);
        Shot();
        _f.StepUntil(() => NoBallScene.Move(rebounder) is PS_Rebound, 40);
        var rebound = (PS_Rebound)NoBallScene.Move(rebounder)!;
        // The shot in the air: he waits for it under the hoop, whatever else the decision would pick.
        int frames = 0;
        while (_f.AIBall.getFSM().isInState<BS_Score>())
        {
            // Compares the instance, not just the type, so a rebound restarted by a new decision
            // fails too.
            Assert.Same(rebound, NoBallScene.Move(rebounder));
            Assert.Equal(State<IPSPlayer>.active, rebound.getProgress());
            _f.Step();
            frames++;
        }
        // Guards against an empty loop: with the ball never in BS_Score the checks above would not
        // run at all, so at least 11 frames are required.
        Assert.True(frames > 10, "the shot came down after " + frames.ToString(System.Globalization.CultureInfo.InvariantCulture) + " frames");
    }

    [Theory]
    [InlineData(PS_Rebound.failed)]
    [InlineData(PS_Rebound.dunk_completed)]
    public void A_rebound_that_failed_or_ended_in_a_dunk_goes_straight_into_a_new_decision(int code)
    {
        (PS_OffNoBall one, _) = Scene((1300f, 250f), (300f, 600f));
        AIPlayer p = _f.AI(1);
        // The ball loose far off, nearer his teammate: after the rebound there is nothing to chase.
        _f.Game.setBallHolder(null);
        _f.AI(0).holdBall(false);
        ContactScene.Place(_f, 2, -500f, 600f);
        _f.Step();
        // Passes the decisions' own handler as the callback, so the code set below reaches them as
        // it would from a rebound they had started.
        one.requestSubState<PS_Rebound>(one.onReboundProgressed, null);
        _f.Step();
        var rebound = Assert.IsType<PS_Rebound>(NoBallScene.Move(p));
        rebound.setProgress(code);
        // A single frame is allowed between the end code and the new move; a decision that waited
        // longer would fail.
        _f.Step();
        Assert.IsType<PS_OffNBGoToSpot>(NoBallScene.Move(p));
    }
}
