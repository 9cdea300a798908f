/*
 * Checks which state a dribbler asks for next, and how he moves meanwhile, for the automatic and
 * the human variant. The automatic one decides on entry and again by timer, so most of his tests
 * set up players, clocks and switches first, enter with HoldAndEnter and read NextKey at once.
 * Others call TryShoot, TryDriveIn or TryMove directly on a state that was never entered, to test
 * one option alone. The human's tests set stick and keys, then update the state. Updating the
 * state and not the machine leaves the request pending, where it can be read or cleared.
 */
using Kestrel.Court;
using Kestrel.Matches.Simulation;
using Kestrel.Menus;
using Kestrel.PlayerStates;
using Kestrel.Tests.Engine;
using static Kestrel.PlayerStates.InputHandler;
using static Kestrel.Tests.PlayerStates.Dribble.DribbleKit;
using S = Kestrel.PlayerStates.FSMPlayer.State;

namespace Kestrel.Tests.PlayerStates.Dribble;

/// <summary>The automatic handler's decisions and the human handler's stick and keys.</summary>
[Collection(EngineCollection.Name)]
public sealed class DribbleDecisionTests : CourtTests
{
    /// <summary>
    /// xUnit creates the class anew for each test, so every test starts from these clocks, and
    /// those that need others set them again.
    /// </summary>
    public DribbleDecisionTests()
    {
        // Ten minutes of game and a full shot clock: only a very good shooter shoots.
        _court.Match.SetClocks(40 * 600, 0, 0);
    }

    /// <summary>
    /// Fetches the state object from the machine without entering it, so no timer runs and no
    /// decision has been made before the test calls one. The cast holds only for players under
    /// automatic control.
    /// </summary>
    private PSDribbleAuto Auto(Player p) => (PSDribbleAuto)_court.MachineOf(p).GetState(S.Dribble)!;

    // ---- Automatic

    [Fact]
    public void With_nothing_better_to_do_he_dribbles_to_the_hoop_and_decides_again_every_13_steps()
    {
        Player p = _court.AddPlayer(500, 0, direction: FacingHoop);
        PSBase s = HoldAndEnter(_court, p, S.Dribble);
        FSMPlayer m = _court.MachineOf(p);
        Assert.Equal(S.None, m.NextKey);
        Assert.True(p.physics!.GetVelocity().x > FixedPoint.Zero);
        Assert.True(p.HasDribbled);
        Assert.Equal((13, "MakeDecision"), (s.TimerFrame(1), s.TimerHandler(1)));

        // The decision timer was due at frame 13 and has been set again for 13 + 13 = 26 in the
        // same slot. The fake-move timer keeps its frame 40 although he is already dribbling.
        _court.Step(14);
        Assert.Same(s, m.currState);
        Assert.Equal(2, s.TimerCount);
        Assert.Equal((40, "FakeMove"), (s.TimerFrame(0), s.TimerHandler(0)));
        Assert.Equal((26, "MakeDecision"), (s.TimerFrame(1), s.TimerHandler(1)));
    }

    /// <summary>
    /// Distances to the hoop at x 1564 choose the option. At 1300 he is 264 cm away, which is
    /// lay-up range too, so the dunk there proves the order. At 1364 he is 200 cm away and the
    /// guard rules the dunk out. At 500 he is 1064 cm away and only the shot is left, for which 70
    /// is enough and 69 is not.
    /// </summary>
    public static TheoryData<string, int, int, int, int, S> FirstOptionThatActs => new()
    {
        // case, x, z, facing in degrees, accuracy (−1 as it comes), expected request
        { "in dunk reach", 1300, 0, 90, -1, S.Dunk },
        { "lay-up range, take-off guarded", 1364, 0, 90, -1, S.Layup },
        { "far, accurate enough for the clock", 500, 0, 90, 70, S.Shoot },
        { "far, not accurate enough", 500, 0, 90, 69, S.None },
    };

    [Theory]
    [MemberData(nameof(FirstOptionThatActs))]
    public void Scoring_is_tried_dunk_first_then_layup_then_shot(string @case, int x, int z, int facing, int accuracy, S expected)
    {
        Player p = _court.AddPlayer(x, z, direction: (FixedPoint)facing * FixedPoint.Deg2Rad);
        // A guard beside the take-off point stops the dunk, not the lay-up.
        _court.AddPlayer(@case.Contains("guarded") ? x + 100 : -1000, @case.Contains("guarded") ? 60 : 0);
        // Accuracy depends on where he stands, so it is set after he is placed, and before the
        // entry because the first decision falls there.
        if (accuracy >= 0)
            SetAccuracy(p, accuracy);
        HoldAndEnter(_court, p, S.Dribble);
        Assert.True(expected == _court.MachineOf(p).NextKey, @case);
    }

    [Fact]
    public void Without_the_scoring_switch_he_never_scores()
    {
        Player p = _court.AddPlayer(1300, 0, direction: FacingHoop);
        // The switch must be off before the entry, which already decides. From this spot he would
        // otherwise dunk.
        TestMode.EnableAIScore = false;
        HoldAndEnter(_court, p, S.Dribble);
        Assert.Equal(S.None, _court.MachineOf(p).NextKey);
        Assert.True(p.physics!.GetVelocity().x > FixedPoint.Zero);
    }

    /// <summary>
    /// The second spot is 56 cm behind the hoop and 100 cm to its side. The straight line away from
    /// the hoop would lead on toward the baseline there, so x may only stay or fall while z must
    /// grow.
    /// </summary>
    [Theory]
    [InlineData(1300, 0)]
    [InlineData(1620, 100)]
    public void A_ball_that_must_go_out_is_dribbled_away_from_the_hoop_never_toward_the_baseline(int x, int z)
    {
        Player p = _court.AddPlayer(x, z, direction: FacingHoop);
        _court.Ball.Holder = p;
        _court.Ball.needMoveOut = true;
        PSBase s = HoldAndEnter(_court, p, S.Dribble);
        Assert.Equal(S.None, _court.MachineOf(p).NextKey);
        FixedVector3 v = p.physics!.GetVelocity();
        Assert.True(v.x <= FixedPoint.Zero);
        Assert.True(v.sqrMagnitude > FixedPoint.Zero);
        Assert.True(z == 0 || v.z > FixedPoint.Zero);
        // The decision timer is the last one added, so it is looked up from the end.
        Assert.Equal(13, s.TimerFrame(s.TimerCount - 1));
    }

    /// <summary>
    /// The rows fit a bar of 15 plus 3 for each second left, which the accuracy must exceed: 15 + 3
    /// × 4 = 27, so 27 fails and 28 shoots, and at zero 15 fails and 16 shoots. A full clock of 18
    /// gives 69, in line with the 69 and 70 of the scoring cases.
    /// </summary>
    [Theory]
    [InlineData(4, 27, false)]
    [InlineData(4, 28, true)]
    [InlineData(0, 16, true)]
    [InlineData(0, 15, false)]
    public void The_shot_bar_falls_with_the_shot_clock(int shotClock, int accuracy, bool shoots)
    {
        Player p = _court.AddPlayer(500, 0, direction: FacingHoop);
        SetAccuracy(p, accuracy);
        // 18 s of shot clock less the whole seconds used; half a second more used stays in the same second.
        _court.Match.SetClocks(40 * 600, 0, (18 - shotClock) * 40 + 20);
        Assert.Equal(shoots, Auto(p).TryShoot(false));
        Assert.Equal(shoots ? S.Shoot : S.None, _court.MachineOf(p).NextKey);
    }

    [Fact]
    public void The_game_clock_counts_when_it_is_the_shorter_and_at_zero_any_accuracy_above_15_shoots()
    {
        Player p = _court.AddPlayer(500, 0, direction: FacingHoop);
        SetAccuracy(p, 16);
        // All of the game clock is used and none of the shot clock. By the shot clock alone an
        // accuracy of 16 would be far too low, so the shot shows that the shorter clock sets the
        // bar.
        _court.Match.SetClocks(40 * 600, 40 * 600, 0);
        Assert.True(Auto(p).TryShoot(false));
    }

    /// <summary>
    /// An opponent at (150, 50) is 158 cm away and about 18° off the line, so he counts. One at
    /// (300, 0) is straight ahead but too far. One at (100, 110) is only 149 cm away but about 48°
    /// off, so it is the angle that excludes him.
    /// </summary>
    public static TheoryData<string, int[], int, bool, bool> DriveInCases => new()
    {
        // case, opponents as (x, z) pairs relative to the driver, draw, drives, draws
        { "nobody in the way", [300, 0, 0, 170], 0, false, false },
        { "one in the way, draw 0", [150, 50, 0, 170], 0, true, true },
        { "one in the way, draw 1", [150, 50, 0, 170], 1, false, true },
        { "two in the way", [150, 50, 100, -60], 0, false, false },
        { "one more than 45° to the side", [100, 110, -500, 0], 0, false, false },
    };

    [Theory]
    [MemberData(nameof(DriveInCases))]
    public void A_drive_in_needs_exactly_one_opponent_in_the_way_and_an_even_draw(string @case, int[] opponents, int draw, bool drives, bool draws)
    {
        Player p = _court.AddPlayer(800, 0, direction: FacingHoop);
        _court.AddPlayer(800 + opponents[0], opponents[1]);
        _court.AddPlayer(0, 800);
        _court.AddPlayer(800 + opponents[2], opponents[3]);
        // The seed is set before the snapshot, otherwise seeding itself would look like a draw.
        Draws.NextIs(2, draw);
        RandomState before = Draws.Now;
        Assert.True(drives == Auto(p).TryDriveIn(), @case);
        // The generator is touched only when exactly one opponent is in the way. An extra draw in
        // the other cases would shift every later random result, so that is checked as well as the
        // answer.
        Assert.Equal(draws, !before.Equals(Draws.Now));
        Assert.Equal(drives ? S.DriveIn : S.None, _court.MachineOf(p).NextKey);
    }

    [Fact]
    public void Without_the_dribble_switch_he_neither_drives_nor_moves()
    {
        Player p = _court.AddPlayer(800, 0, direction: FacingHoop);
        // This opponent is in the same place as the single one in the drive-in cases, so with the
        // switch on there would be a draw.
        _court.AddPlayer(950, 50);
        TestMode.EnableAIDribble = false;
        RandomState before = Draws.Now;
        Assert.False(Auto(p).TryDriveIn());
        Assert.False(Auto(p).TryMove());
        Assert.Equal(before, Draws.Now);
    }

    [Fact]
    public void An_automatic_dribbler_that_lost_the_ball_rejoins_the_play_at_his_next_decision()
    {
        Player p = _court.AddPlayer(500, 0, direction: FacingHoop);
        Player thief = _court.AddPlayer(700, 0);
        HoldAndEnter(_court, p, S.Dribble);
        _court.Ball.Holder = thief;
        // Losing the ball is noticed only at the decision due at timer frame 13. After 13 steps he
        // is still in the dribble, and the 14th brings the new state.
        _court.Step(13);
        Assert.Equal(S.Dribble, _court.MachineOf(p).CurrentKey);
        _court.Step();
        Assert.Equal(S.Defense, _court.MachineOf(p).CurrentKey);
    }

    // ---- Manual

    [Fact]
    public void The_stick_dribbles_him_at_his_dribbling_speed_and_at_rest_he_dribbles_on_the_spot()
    {
        Player p = _court.AddPlayer(500, 0, Control.Manual, direction: FacingHoop);
        HoldAndEnter(_court, p, S.Dribble);
        InputHandler input = _court.InputOf(p);
        input.Axis = new FixedVector2(-1, 0);
        _court.Step();
        PSBase s = _court.MachineOf(p).GetState(S.Dribble)!;
        // Stick left is the court's +z. He has the full dribbling speed that way after one step,
        // although he was facing +x.
        Assert.Equal(new FixedVector3(0, 0, s.MaxDribbleMoveSpeed), p.physics!.GetVelocity());
        Assert.True(p.HasDribbled);
        input.Axis = FixedVector2.zero;
        _court.Step();
        Assert.Equal(FixedVector3.zero, p.physics.GetVelocity());
    }

    /// <summary>
    /// The middle row is 200 cm from the hoop with the stick pointing away. That rules out the
    /// dunk, while the lay-up goes by his facing, which is still toward the hoop.
    /// </summary>
    public static TheoryData<string, int, int, int, S> ScoringKey => new()
    {
        // case, x, facing in degrees, stick angle in degrees (court), expected request on A
        { "stick at the hoop in dunk reach", 1300, 90, 90, S.Dunk },
        { "stick away from the hoop, lay-up range", 1364, 90, -90, S.Layup },
        { "far from the hoop", 500, 90, 90, S.Shoot },
    };

    [Theory]
    [MemberData(nameof(ScoringKey))]
    public void A_scores_with_a_dunk_a_layup_or_a_shot(string @case, int x, int facing, int stick, S expected)
    {
        Player p = _court.AddPlayer(x, 0, Control.Manual, direction: (FixedPoint)facing * FixedPoint.Deg2Rad);
        PSBase s = HoldAndEnter(_court, p, S.Dribble);
        InputHandler input = _court.InputOf(p);
        // Court direction (sin a, 0, cos a) is stick (−cos a, sin a).
        FixedPoint a = (FixedPoint)stick * FixedPoint.Deg2Rad;
        // An angle of 90° gives the stick (0, 1), toward the hoop, and −90° gives (0, −1).
        input.Axis = new FixedVector2(-FixedMath.Cos(a), FixedMath.Sin(a));
        input.KeyDown(Key.A);
        s.Update();
        Assert.True(expected == _court.MachineOf(p).NextKey, @case);
    }

    [Fact]
    public void With_a_ball_that_must_go_out_A_does_nothing_but_B_and_C_still_work()
    {
        Player p = _court.AddPlayer(1300, 0, Control.Manual, direction: FacingHoop);
        _court.AddPlayer(0, 800);
        Player mate = _court.AddPlayer(1300, 400);
        PSBase s = HoldAndEnter(_court, p, S.Dribble);
        EnterIdle(_court, mate);
        _court.Ball.needMoveOut = true;
        FSMPlayer m = _court.MachineOf(p);
        InputHandler input = _court.InputOf(p);

        // At 264 cm with the stick at the hoop, A would ask for a dunk if the ball did not have to
        // go out first.
        input.Axis = new FixedVector2(0, 1);
        input.KeyDown(Key.A);
        s.Update();
        Assert.Equal(S.None, m.NextKey);

        // The stick to the left is the court's +z, where the teammate stands.
        input.Axis = new FixedVector2(-1, 0);
        input.KeyDown(Key.B);
        s.Update();
        Assert.Equal(S.Pass, m.NextKey);
        Assert.Same(mate, m.nextState!.param);

        // The machine is not updated here, so the pass request would stay pending. It is cleared
        // and B released, so that the next request can only come from C.
        m.nextState = null;
        input.KeyUp(Key.B);
        input.KeyDown(Key.C);
        s.Update();
        Assert.Equal(S.DriveIn, m.NextKey);
    }

    /// <summary>
    /// Unlike the automatic dribbler, who goes to Defense at his next decision, the human gets no
    /// request at all. Stick and drive key are both active here, and neither has an effect without
    /// the ball.
    /// </summary>
    [Fact]
    public void A_human_without_the_ball_is_left_alone_in_his_dribble()
    {
        Player p = _court.AddPlayer(500, 0, Control.Manual, direction: FacingHoop);
        Player other = _court.AddPlayer(900, 0);
        PSBase s = HoldAndEnter(_court, p, S.Dribble);
        _court.Ball.Holder = other;
        InputHandler input = _court.InputOf(p);
        input.Axis = new FixedVector2(0, 1);
        input.KeyDown(Key.C);
        s.Update();
        Assert.Equal(S.None, _court.MachineOf(p).NextKey);
        Assert.Equal(FixedVector3.zero, p.physics!.GetVelocity());
    }
}
