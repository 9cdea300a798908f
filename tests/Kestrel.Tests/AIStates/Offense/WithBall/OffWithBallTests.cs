using Kestrel.AIGame;
using Kestrel.AIStates;
using Kestrel.Matches.Simulation;
using Kestrel.Shared;
using Kestrel.Tests.AIGame;
using Kestrel.Tests.AIStates.Dribble;
using Kestrel.Tests.Engine;
using static Kestrel.Shared.Option;

namespace Kestrel.Tests.AIStates.Offense.WithBall;

/// <summary>The computer carrier's decisions: the split on the ball, shots, fakes, passes and the cycle of moves.</summary>
[Collection(EngineCollection.Name)]
public sealed class OffWithBallTests : IDisposable
{
    private readonly AIGameFixture _f = new(realPlayers: true);

    public void Dispose()
    {
        ISingleton.getOption().setDifficulty(OP_DIFFICULTY._veteran);
        _f.Dispose();
    }

    private const uint Score = (uint)EBehavior.Behavior_Score, Pass = (uint)EBehavior.Behavior_Pass,
        Move = (uint)EBehavior.Behavior_Move, Fake = (uint)EBehavior.Behavior_Fake_Shoot;

    [Fact]
    public void The_offense_gives_the_carrier_his_ball_decisions_and_switches_both_sides_when_the_ball_moves()
    {
        AIPlayer p = OffenseScene.Carrier(_f, 600f, 300f);
        AIPlayer mate = _f.AI(1);
        p.getOffense().setTargetArea(OffenseArea.oa_Outside_C);
        OffenseScene.Attack(p);
        Assert.Equal(OffenseArea.oa_Invalid, p.getOffense().getTargetArea());
        OffenseScene.TeammatesAttack(_f);
        Assert.StartsWith("PS_Offense>PS_OffNoBall", OffenseScene.Chain(mate), StringComparison.Ordinal);
        p.holdBall(false);
        mate.holdBall(true);
        _f.Game.setBallHolder(mate);
        _f.Step();
        Assert.StartsWith("PS_Offense>PS_OffNoBall", OffenseScene.Chain(p), StringComparison.Ordinal);
        Assert.StartsWith("PS_Offense>PS_OffWithBall", OffenseScene.Chain(mate), StringComparison.Ordinal);
    }

    public static TheoryData<OP_DIFFICULTY, float> PassPeriodRows => new()
    {
        { OP_DIFFICULTY._rookie, 1000f },
        { OP_DIFFICULTY._veteran, 1000f },
        { OP_DIFFICULTY._all_star, 750f },
        { OP_DIFFICULTY._super_star, 500f },
        // Outside the table: the period stays 0, ready at every check.
        { (OP_DIFFICULTY)7, 0f },
    };

    [Theory]
    [MemberData(nameof(PassPeriodRows))]
    public void The_pass_decision_comes_round_at_the_difficultys_period(OP_DIFFICULTY difficulty, float period)
    {
        ISingleton.getOption().setDifficulty(difficulty);
        AIPlayer p = OffenseScene.Carrier(_f, 600f, 300f);
        PS_OffWithBall state = OffenseScene.Attack(p);
        // The regulator alone, as the state set it on entry: nothing else asks it meanwhile.
        p.getFSM().removeSubState();
        var ready = new List<float>();
        for (int frame = 0; frame < 160; frame++)
        {
            if (state.m_PassRegulator.isReady())
                ready.Add(ISingleton.getGameTime());
            _f.Step();
        }
        if (period == 0f)
        {
            Assert.Equal(160, ready.Count);
            return;
        }
        Assert.True(ready.Count >= 3);
        // Each next due time is the period on from the check, with up to 10 ms of jitter, seen on the next 25 ms frame.
        for (int i = 1; i < ready.Count; i++)
            Assert.InRange(ready[i] - ready[i - 1], period - 10f, period + 10f + Consts.SECONDS_PER_FRAME * 1000f);
    }

    [Theory]
    // Pass accuracy on the scale to 1000: a roll of 0..49 must be at most (accuracy / 10) − 50.
    [InlineData(0, 500f, true)]
    [InlineData(1, 500f, false)]
    [InlineData(0, 490f, false)]
    [InlineData(0, 100f, false)]
    [InlineData(49, 990f, true)]
    [InlineData(49, 980f, false)]
    [InlineData(25, 760f, true)]
    public void The_entry_pass_roll_succeeds_only_up_to_the_accuracy_above_50(int roll, float accuracy, bool passes) =>
        Assert.Equal(passes, PS_OffWithBall.isEntryPassRoll(roll, accuracy));

    /// <summary>The carrier 1000 cm from the hoop (beyond his dunk distance) waiting in free running, his decisions off but for <paramref name="on"/>.</summary>
    private (AIPlayer p, PS_OffWithBall state) Waiting(uint on, params (int id, float x, float z)[] spots)
    {
        AIPlayer p = OffenseScene.Carrier(_f, 600f, 300f, spots);
        p.disableBehavior(Score | Pass | Fake, false);
        PS_OffWithBall state = OffenseScene.Attack(p);
        _f.StepUntil(() => p.getFSM().isInState<PS_HoldBallToDirection>(), 10);
        Assert.True(state.isCurSubstate<PS_OffWBWait>());
        p.enableBehavior(on, false);
        return (p, state);
    }

    public static TheoryData<float, int, bool> ForcedShotRows => new()
    {
        // Stanza ms left, shot clock seconds: whether he must shoot although his lane is open.
        // (The shot clock never shows more than the game clock's whole seconds: 3100 ms leave it 4.)
        { 999f, 20, true },
        { 3100f, 20, false },
        { 30000f, 2, true },
        { 30000f, 3, false },
    };

    [Theory]
    [MemberData(nameof(ForcedShotRows))]
    public void Under_a_second_of_stanza_or_three_of_shot_clock_the_carrier_shoots_whatever_his_chances(float stanza, int shotClock, bool shoots)
    {
        (AIPlayer p, _) = Waiting(Score);
        _f.Clock.initStanzaTime(stanza);
        _f.Clock.init24STime(shotClock);
        _f.Step();
        Assert.Equal(shoots, p.getFSM().isInState<PS_Score>());
    }

    /// <summary>The point <paramref name="along"/> cm from the carrier at (600, 300) toward the hoop, turned <paramref name="off"/> rad from that line.</summary>
    private static (float x, float z) FromCarrier(float along, float off = 0f)
    {
        float a = MathF.Atan2(AIGameFixture.Hoop.X - 600f, AIGameFixture.Hoop.Z - 300f) + off;
        return (600f + along * MathF.Sin(a), 300f + along * MathF.Cos(a));
    }

    public static TheoryData<float?, float, bool> LaneRows => new()
    {
        // An opponent this far along his line to the hoop (none: nobody near), this far off it: whether he shoots.
        { null, 0f, false },
        { 200f, 0f, true },
        { 200f, 0.5f, true },
        { 200f, 0.55f, false },
        { 1100f, 0f, false },
    };

    [Theory]
    [MemberData(nameof(LaneRows))]
    public void Out_of_dunk_range_a_carrier_shoots_only_with_an_opponent_in_his_way_and_drives_an_open_lane(float? along, float off, bool shoots)
    {
        (float x, float z) o = along is { } d ? FromCarrier(d, off) : (0f, 0f);
        (AIPlayer p, PS_OffWithBall state) = Waiting(Score, (3, o.x, o.z));
        p.disableBehavior((uint)EBehavior.Behavior_Score_Careful, false);
        Localizer.Update();
        Assert.Equal(shoots, state.tryScore(false));
        Assert.Equal(shoots, state.isCurSubstate<PS_Score>());
        Assert.False(p.isFakeShoot());
    }

    public static TheoryData<float?, float, float, bool> FakeRows => new()
    {
        // ms since his last fake (none: never), the opponent's height and distance: whether he fakes.
        { null, 0f, 299f, true },
        { null, 0f, 300f, false },
        { null, 0.1f, 100f, true },
        { null, 0.2f, 100f, false },
        { 1999f, 0f, 100f, false },
        { 2000f, 0f, 100f, true },
    };

    [Theory]
    [MemberData(nameof(FakeRows))]
    public void A_standing_carrier_fakes_a_shot_against_a_close_grounded_opponent_at_most_every_two_seconds(
        float? since, float height, float distance, bool fakes)
    {
        (float x, float z) o = FromCarrier(distance);
        (AIPlayer p, PS_OffWithBall state) = Waiting(Fake, (3, o.x, o.z));
        _f.AI(3).setPosition(new FloatVector3(o.x, height, o.z));
        Localizer.Update();
        if (since is { } s)
            state.m_LastTimeFakeShoot = ISingleton.getGameTime() - s;
        float before = state.m_LastTimeFakeShoot;
        state.tryFakeScore();
        Assert.Equal(fakes, state.isCurSubstate<PS_Score>());
        Assert.Equal(fakes, p.isFakeShoot());
        Assert.Equal(fakes ? ISingleton.getGameTime() : before, state.m_LastTimeFakeShoot);
    }

    /// <summary>The carrier at (<paramref name="x"/>, <paramref name="z"/>) and his teammates attacking, every decision of his off but passing; his state.</summary>
    private (AIPlayer p, PS_OffWithBall state) Passer(float x, float z, params (int id, float x, float z)[] spots)
    {
        AIPlayer p = OffenseScene.Carrier(_f, x, z, spots);
        p.disableBehavior(Score | Pass | Fake | Move, false);
        PS_OffWithBall state = OffenseScene.Attack(p);
        OffenseScene.TeammatesAttack(_f);
        _f.Step();
        p.enableBehavior(Pass, false);
        return (p, state);
    }

    private static int? PassedTo(PS_OffWithBall state) =>
        state.getCurSubstate() is PS_Pass pass ? ((EventArgsWithPlayer)pass.getExtraInfo()!).playerID : null;

    /// <summary>Puts the teammate's off-ball decisions into a screen for the carrier.</summary>
    private static void Screens(AIPlayer mate) =>
        mate.getFSM().getCurSubstate()!.getCurSubstate()!.requestSubState<PS_PickRoll>(null, null);

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_pass_goes_to_the_teammate_with_the_best_chance_to_score_and_never_to_a_screener(bool bestScreens)
    {
        // Both teammates in the front court with open looks, the carrier far out on the wing.
        (AIPlayer p, PS_OffWithBall state) = Passer(300f, 700f, (1, 1200f, -300f), (2, 1000f, 250f));
        TeamScores scores = _f.HomeTeam.getScores();
        AIPlayer m1 = _f.AI(1), m2 = _f.AI(2);
        float v1 = scores.getPassToScore(p, m1), v2 = scores.getPassToScore(p, m2);
        AIPlayer best = v1 >= v2 ? m1 : m2, other = ReferenceEquals(best, m1) ? m2 : m1;
        Assert.True(MathF.Min(v1, v2) > PS_OffWithBall.PASS_THRESHOLD && scores.getPassToScore(p, p) < MathF.Min(v1, v2));
        if (bestScreens)
            Screens(best);
        state.tryPass(false);
        Assert.Equal(bestScreens ? other.ID() : best.ID(), PassedTo(state));
    }

    [Fact]
    public void A_carrier_ranking_best_himself_keeps_the_ball_unless_he_must_give_it_up()
    {
        // He has a look at the hoop; his teammates over 1000 cm from it have none (score 0, the first of them kept on a tie).
        (AIPlayer p, PS_OffWithBall state) = Passer(1000f, 300f, (1, 100f, -500f), (2, 100f, 500f));
        TeamScores scores = _f.HomeTeam.getScores();
        Assert.Equal(0f, scores.getPassToScore(p, _f.AI(1)));
        Assert.Equal(0f, scores.getPassToScore(p, _f.AI(2)));
        state.tryPass(false);
        Assert.Null(state.getCurSubstate());
        state.tryPass(true);
        Assert.Equal(1, PassedTo(state));
    }

    [Theory]
    // The carrier's spot, his teammate's: whether the pass check takes the ball out of his shot.
    // As good a look as his own (he comes first on a tie): he goes on with his shot.
    [InlineData(1000f, 0f, 900f, 500f, false)]
    // Far out on the wing with a teammate open near the basket: the jump shot turns into a pass.
    [InlineData(300f, 700f, 1000f, 250f, true)]
    public void A_shot_still_in_his_hands_gives_way_to_a_pass_only_to_a_teammate_with_a_better_look(
        float x, float z, float mateX, float mateZ, bool passes)
    {
        (AIPlayer p, PS_OffWithBall state) = Passer(x, z, (1, mateX, mateZ), (2, 100f, 500f));
        TeamScores scores = _f.HomeTeam.getScores();
        Assert.Equal(passes, scores.getPassToScore(p, _f.AI(1)) > scores.getPassToScore(p, p));
        state.requestSubState<PS_Score>(null, null);
        // Taking off with the ball: no other state may replace the shot now, a pass excepted.
        Assert.True(p.getFSM().isInState<PS_Shoot>() && p.isHoldingBall());
        Assert.False(p.getFSM().canExit(typeof(State<IPSPlayer>)));
        state.tryPass(false);
        Assert.Equal(passes ? 1 : null, PassedTo(state));
        Assert.Equal(!passes, state.isCurSubstate<PS_Score>());
    }

    [Fact]
    public void Only_the_carrier_shoots_even_when_the_shot_clock_forces_it()
    {
        (AIPlayer p, PS_OffWithBall state) = Waiting(Score);
        _f.Clock.init24STime(2);
        // His shot has left his hands and is still in the air; he is still in this state until he lands.
        _f.Game.setBallHolder(null);
        Assert.False(state.tryScore(true));
        Assert.False(p.getFSM().isInState<PS_Score>());
    }

    [Theory]
    // Nobody has a look (everyone over 1000 cm from the hoop, the defenders under it): the ball goes to the best ball handler, a screener too; a
    // best receiver who is not attacking (no offense state) gets nothing, and neither does anyone else.
    [InlineData(false, true, 2)]
    [InlineData(true, true, 2)]
    [InlineData(false, false, null)]
    public void With_nobody_able_to_score_the_ball_goes_to_the_best_ball_handler_screening_or_not(bool screens, bool attacking, int? receiver)
    {
        (AIPlayer p, PS_OffWithBall state) = Passer(200f, 300f, (1, 100f, -500f), (2, 300f, 650f),
            (3, 1500f, -750f), (4, 1600f, 0f), (5, 1500f, 750f));
        // A better ball handler (his view re-made with the new attributes, so he is put back in his place).
        ContactScene.Abilities(_f.AI(2), 900);
        StateScene.Standing(_f, 2, 300f, 650f).getFSM().requestSubState<PS_Offense>(null, null);
        if (screens)
            Screens(_f.AI(2));
        if (!attacking)
            _f.AI(2).getFSM().removeSubState();
        _f.Step();
        TeamScores scores = _f.HomeTeam.getScores();
        for (int id = 0; id < 3; id++)
            Assert.True(scores.getScoreScore(_f.AI(id)) <= PS_OffWithBall.PASS_THRESHOLD);
        Assert.True(scores.getPassToControlScore(p, _f.AI(2)) > scores.getPassToControlScore(p, p));
        state.tryPass(false);
        Assert.Equal(receiver, PassedTo(state));
    }

    [Fact]
    public void Passing_needs_the_behaviour_and_the_ball()
    {
        (AIPlayer p, PS_OffWithBall state) = Passer(300f, 700f, (1, 1200f, -300f), (2, 1000f, 250f));
        p.disableBehavior(Pass, false);
        state.tryPass(true);
        Assert.Null(state.getCurSubstate());
        p.enableBehavior(Pass, false);
        p.holdBall(false);
        state.tryPass(true);
        Assert.Null(state.getCurSubstate());
    }

    [Fact]
    public void A_steal_of_his_own_ball_makes_him_lose_it_and_one_of_anothers_does_not()
    {
        (AIPlayer p, PS_OffWithBall state) = Passer(600f, 300f);
        Dispatcher.Dispatch(new PSE_LoseBall { playerID = 1 }, 0f);
        Assert.Null(state.getCurSubstate());
        var lose = new PSE_LoseBall { playerID = p.ID() };
        Dispatcher.Dispatch(lose, 0f);
        Assert.Same(lose, Assert.IsType<PS_LoseBall>(state.getCurSubstate()).getExtraInfo());
    }

    [Fact]
    public void A_teammates_call_gets_him_the_ball_from_a_carrier_running_free_and_a_call_from_nobody_gets_nothing()
    {
        (AIPlayer p, PS_OffWithBall state) = Passer(600f, 300f);
        // Not yet running free: no child at all.
        Dispatcher.Dispatch(new Msg_CallBall { playerID = 2 }, 0f);
        Assert.Null(state.getCurSubstate());
        state.requestSubState<PS_FreeRunning>(null, null);
        Dispatcher.Dispatch(new Msg_CallBall { playerID = 99 }, 0f);
        Assert.IsType<PS_FreeRunning>(state.getCurSubstate());
        Dispatcher.Dispatch(new Msg_CallBall { playerID = 2 }, 0f);
        Assert.Equal(2, PassedTo(state));
        // Once he has left the state, its handlers are gone.
        p.getFSM().removeSubState();
        Dispatcher.Dispatch(new Msg_CallBall { playerID = 1 }, 0f);
        Assert.Null(p.getFSM().getCurSubstate());
    }
}
