using Kestrel.AIGame;
using Kestrel.AIStates;
using Kestrel.Shared;
using Kestrel.Tests.AIGame;
using Kestrel.Tests.Engine;

namespace Kestrel.Tests.AIStates.Offense.WithBall;

/// <summary>The computer carrier's cycle through the match's own frames: wait, spot, drive, and the shot or pass it ends in.</summary>
[Collection(EngineCollection.Name)]
public sealed class CarrierCycleTests : IDisposable
{
    private AIGameFixture _f = new(realPlayers: true);

    public void Dispose() => _f.Dispose();

    public static TheoryData<float, float, (int id, float x, float z)[], string> FirstMoveRows => new()
    {
        // Where he gets the ball, who stands where: his first move.
        { 600f, 300f, [], nameof(PS_OffWBWait) },
        // In the restricted area under the hoop, his lane closed: to a spot.
        { 1300f, 100f, [(3, 1420f, 50f)], nameof(PS_OffWBGoToSpot) },
        // Within reach of the hoop with an open lane: the wait gives way to a drive in the same frame.
        { 800f, 0f, [], nameof(PS_OffWBDriveIn) },
        // The same, with a defender in his lane: he waits.
        { 800f, 0f, [(3, 950f, 0f)], nameof(PS_OffWBWait) },
    };

    [Theory]
    [MemberData(nameof(FirstMoveRows))]
    public void A_carrier_first_waits_in_the_front_court_goes_to_a_spot_from_under_the_hoop_and_drives_an_open_lane(
        float x, float z, (int id, float x, float z)[] spots, string first)
    {
        AIPlayer p = OffenseScene.Carrier(_f, x, z, spots);
        p.disableBehavior((uint)(EBehavior.Behavior_Score | EBehavior.Behavior_Pass | EBehavior.Behavior_Fake_Shoot), false);
        OffenseScene.Attack(p);
        _f.Step();
        Assert.Equal(first, AIGameFixture.CarrierLeaf(p));
    }

    [Fact]
    public void A_dead_ball_stops_his_decisions()
    {
        AIPlayer p = OffenseScene.Carrier(_f, 600f, 300f);
        Dispatcher.Dispatch(new Msg_B_DeadBall(), 0f);
        Assert.True(_f.AIBall.getFSM().isInState<BS_DeadBall>());
        OffenseScene.Attack(p);
        _f.Step(40);
        Assert.Equal("", AIGameFixture.CarrierLeaf(p));
        Assert.True(p.isHoldingBall());
    }

    [Fact]
    public void A_carrier_under_input_control_is_given_nothing_to_do_on_entry()
    {
        AIPlayer p = OffenseScene.Carrier(_f, 1200f, 300f);
        OffenseScene.BallChangedTeams(_f, p);
        p.onBeControlled(new CPSKeyInput(), true);
        PS_OffWithBall state = OffenseScene.Attack(p);
        Assert.Null(state.getCurSubstate());
        Assert.Null(state.getNextSubState());
        // Under computer control the same carrier first takes the ball out of the arc.
        p.onBeControlled(null, false);
        state = OffenseScene.Attack(p);
        Assert.IsType<PS_OffWBLeave3PointsArea>(state.getCurSubstate());
    }

    /// <summary>
    /// A carrier of the given dribble ability (on the scale to 1000) on the wing, his teammates attacking far from the
    /// hoop and the defenders at the far end, shots and fakes off: the leaves he goes through, with the game time at
    /// each change, until <paramref name="frames"/> have passed or he no longer has the ball.
    /// </summary>
    private List<(string leaf, float at)> Cycle(int seed, int dribble, int frames)
    {
        _f.Dispose();
        _f = new AIGameFixture(realPlayers: true);
        AIPlayer p = OffenseScene.Carrier(_f, 600f, 300f, (1, 100f, -500f), (2, 100f, 500f));
        ContactScene.Abilities(p, 500, dribble: dribble);
        p = ContactScene.Place(_f, 0, 600f, 300f, 0f, withBall: true);
        Dispatcher.Dispatch(new Msg_B_Belong { playerID = p.ID() }, 0f);
        p.disableBehavior((uint)(EBehavior.Behavior_Score | EBehavior.Behavior_Fake_Shoot), false);
        Kestrel.Engine.Random.InitState(seed);
        OffenseScene.Attack(p);
        OffenseScene.TeammatesAttack(_f);
        var trace = new List<(string, float)>();
        string last = "";
        for (int i = 0; i < frames && p.isHoldingBall(); i++)
        {
            _f.Step();
            string leaf = AIGameFixture.CarrierLeaf(p);
            if (leaf != last)
                trace.Add((leaf, ISingleton.getGameTime()));
            last = leaf;
        }
        return trace;
    }

    [Fact]
    public void A_good_dribbler_waits_two_seconds_then_goes_to_a_spot_and_waits_again_there_and_the_same_seed_repeats_it()
    {
        List<(string leaf, float at)> trace = Cycle(seed: 7, dribble: 800, frames: 400);
        Assert.True(trace.Count >= 3, string.Join(", ", trace));
        Assert.Equal(nameof(PS_OffWBWait), trace[0].leaf);
        Assert.Equal(nameof(PS_OffWBGoToSpot), trace[1].leaf);
        // The first wait is 2000 ms, over on the first frame past it (one 25 ms frame later).
        Assert.InRange(trace[1].at - trace[0].at, 2024f, 2026f);
        Assert.Contains(trace[2].leaf, new[] { nameof(PS_OffWBWait), nameof(PS_OffWBDriveIn) });
        Assert.Equal(trace, Cycle(seed: 7, dribble: 800, frames: 400));
    }

    [Fact]
    public void A_poor_dribbler_gives_the_ball_to_a_teammate_when_his_wait_is_over()
    {
        List<(string leaf, float at)> trace = Cycle(seed: 7, dribble: 500, frames: 200);
        Assert.Equal(nameof(PS_OffWBWait), trace[0].leaf);
        Assert.Equal(nameof(PS_Pass), trace[1].leaf);
        Assert.InRange(trace[1].at - trace[0].at, 2024f, 2026f);
        PS_Pass pass = Assert.IsType<PS_Pass>(_f.AI(0).getFSM().getDeepSubstate<PS_Pass>() ?? (object)"no pass");
        Assert.Contains(((EventArgsWithPlayer)pass.getExtraInfo()!).playerID, new[] { 1, 2 });
    }

    public enum Done { Wait, Drive, Screen, Shot, Fake }

    public static TheoryData<Done, int, bool, string> NextMoveRows => new()
    {
        // What just ended, the carrier's dribble ability (to 1000), whether his lane to the hoop is open: what he does next.
        { Done.Wait, 800, false, nameof(PS_OffWBGoToSpot) },
        { Done.Wait, 750, false, nameof(PS_OffWBGoToSpot) },   // 75 on the scale to 100 is no poor dribbler
        { Done.Wait, 740, false, nameof(PS_Pass) },
        { Done.Wait, 700, false, nameof(PS_Pass) },
        { Done.Drive, 800, false, nameof(PS_OffWBGoToSpot) },
        { Done.Drive, 700, false, nameof(PS_Pass) },
        { Done.Screen, 700, false, nameof(PS_OffWBGoToSpot) },
        { Done.Screen, 700, true, nameof(PS_OffWBDriveIn) },
        { Done.Shot, 700, false, nameof(PS_OffWBGoToSpot) },
        { Done.Fake, 700, true, nameof(PS_OffWBDriveIn) },
    };

    [Theory]
    [MemberData(nameof(NextMoveRows))]
    public void When_a_move_ends_he_goes_on_to_a_spot_a_drive_or_a_forced_pass(Done done, int dribble, bool open, string next)
    {
        // Far from the hoop (no shot after a drive); a defender in his lane unless it is open.
        (int, float, float)[] spots = open ? [(1, 100f, -500f), (2, 100f, 500f)] : [(1, 100f, -500f), (2, 100f, 500f), (3, 900f, 150f)];
        float x = open ? 900f : 600f;
        AIPlayer p = OffenseScene.Carrier(_f, x, 0f, spots);
        ContactScene.Abilities(p, 500, dribble: dribble);
        p = ContactScene.Place(_f, 0, x, 0f, 0f, withBall: true);
        Dispatcher.Dispatch(new Msg_B_Belong { playerID = p.ID() }, 0f);
        p.disableBehavior((uint)(EBehavior.Behavior_Score | EBehavior.Behavior_Fake_Shoot | EBehavior.Behavior_Move), false);
        PS_OffWithBall state = OffenseScene.Attack(p);
        OffenseScene.TeammatesAttack(_f);
        _f.Step();
        Assert.Equal(open, p.getOffense().canDriveInWB());
        // Any code but completion (and, after a shot, the fake's) is ignored.
        state.onOffWaitWBProgressed(State<IPSPlayer>.active);
        state.onScoreProgressed(State<IPSPlayer>.active);
        Assert.Null(state.getCurSubstate());
        switch (done)
        {
            case Done.Wait: state.onOffWaitWBProgressed(State<IPSPlayer>.completed); break;
            case Done.Drive: state.onDriveInProgressed(State<IPSPlayer>.completed); break;
            case Done.Screen: state.onPickRollWBProgressed(State<IPSPlayer>.completed); break;
            case Done.Shot: state.onScoreProgressed(State<IPSPlayer>.completed); break;
            case Done.Fake: state.onScoreProgressed(PS_Score.fakeshoot_completed); break;
        }
        Assert.Equal(next, state.getCurSubstate()?.GetType().Name);
    }

    [Fact]
    public void A_spot_reached_is_followed_by_a_wait_of_two_three_or_four_seconds_as_the_seed_draws()
    {
        AIPlayer p = OffenseScene.Carrier(_f, 600f, 300f);
        p.disableBehavior((uint)(EBehavior.Behavior_Score | EBehavior.Behavior_Pass | EBehavior.Behavior_Fake_Shoot | EBehavior.Behavior_Move), false);
        PS_OffWithBall state = OffenseScene.Attack(p);
        float WaitAfterSpot(int seed)
        {
            state.removeSubState();
            Kestrel.Engine.Random.InitState(seed);
            state.onGoToSpotWBProgressed(State<IPSPlayer>.completed);
            return Assert.IsType<PS_OffWBWait>(state.getCurSubstate()).m_ExtraInfo!.waitingTime;
        }
        var waits = new SortedSet<float>();
        for (int seed = 1; seed <= 40; seed++)
            waits.Add(WaitAfterSpot(seed));
        Assert.Equal(new[] { 2000f, 3000f, 4000f }, waits);
        Assert.Equal(WaitAfterSpot(5), WaitAfterSpot(5));
    }

    [Fact]
    public void A_waiting_carrier_with_a_closed_lane_uses_a_teammates_screen_once_the_screener_stands_ready()
    {
        AIPlayer p = OffenseScene.Carrier(_f, 600f, 0f, (1, 800f, 300f), (2, 100f, 500f), (3, 750f, 50f));
        p.disableBehavior((uint)(EBehavior.Behavior_Score | EBehavior.Behavior_Pass | EBehavior.Behavior_Fake_Shoot), false);
        OffenseScene.Attack(p);
        _f.Step();
        Assert.Equal(nameof(PS_OffWBWait), AIGameFixture.CarrierLeaf(p));
        PS_OffWithBall state = p.getFSM().getDeepSubstate<PS_OffWithBall>()!;
        Assert.False(state.checkPickRoll());
        // Teammate 1 screens and stands on his spot.
        AIPlayer screener = _f.AI(1);
        screener.getFSM().requestSubState<PS_PickRoll>(null, null);
        screener.setMoveTargetPosition(screener.getPosition2D());
        Assert.True(state.checkPickRoll());
        p.disableBehavior((uint)EBehavior.Behavior_PickRoll, false);
        Assert.False(state.checkPickRoll());
        p.enableBehavior((uint)EBehavior.Behavior_PickRoll, false);
        state.tryRepositioning();
        Assert.Equal(nameof(PS_OffWBPickRoll), AIGameFixture.CarrierLeaf(p));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_double_teamed_carrier_neither_shoots_nor_moves_on_but_still_looks_to_pass(bool doubled)
    {
        AIPlayer p = OffenseScene.Carrier(_f, 600f, 300f, (1, 1200f, -300f), (2, 1000f, 250f));
        p.disableBehavior((uint)(EBehavior.Behavior_Score | EBehavior.Behavior_Pass | EBehavior.Behavior_Fake_Shoot), false);
        PS_OffWithBall state = OffenseScene.Attack(p);
        OffenseScene.TeammatesAttack(_f);
        _f.Step(2);
        Assert.Equal(nameof(PS_OffWBWait), AIGameFixture.CarrierLeaf(p));
        p.setDoubleTeamed(doubled);
        // The shot clock runs out: a forced shot, unless two men are on him.
        p.enableBehavior((uint)EBehavior.Behavior_Score, false);
        _f.Clock.init24STime(2);
        _f.Step();
        Assert.Equal(!doubled, p.getFSM().isInState<PS_Score>());
        if (!doubled)
            return;
        // His teammates have good looks: the pass check, which ignores the double team, finds one of them.
        p.enableBehavior((uint)EBehavior.Behavior_Pass, false);
        state.m_PassRegulator.init();
        _f.Step();
        Assert.Equal(nameof(PS_Pass), AIGameFixture.CarrierLeaf(p));
    }
}
