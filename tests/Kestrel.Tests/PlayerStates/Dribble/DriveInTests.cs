/*
 * Puts a driver, and where needed a defender or thief, on a simulated court and checks the drive
 * state from entry to exit. Some tests step the court so that the state's own timers fire:
 * onPrepareOver either starts the burst or requests another state, and OnAnimOver ends the burst.
 * Others call those handlers, CheatEnemy or BurstMotion directly and read the request from NextKey
 * before the machine has switched. Where a draw decides the outcome the random generator is
 * preset, and its state is compared to show how many draws were taken.
 */
using Kestrel.Court;
using Kestrel.Matches.Simulation;
using Kestrel.PlayerStates;
using Kestrel.Tests.Engine;
using static Kestrel.Tests.PlayerStates.Dribble.DribbleKit;
using S = Kestrel.PlayerStates.FSMPlayer.State;

namespace Kestrel.Tests.PlayerStates.Dribble;

/// <summary>The crossover drive: preparation timing, hesitation and hand, the burst, the defenders it beats, collisions.</summary>
[Collection(EngineCollection.Name)]
public sealed class DriveInTests : CourtTests
{
    /// <summary>
    /// The clip is first cut to whole frames and the product is cut again: 9 × 2.5 = 22.5 gives 22,
    /// 20 × 2.5 = 50 stays, 21 × 2.5 = 52.5 gives 52.
    /// </summary>
    [Theory]
    [InlineData(233, 9, 22)]
    [InlineData(510, 20, 50)]
    [InlineData(530, 21, 52)]
    public void The_preparation_lasts_two_and_a_half_times_the_clips_whole_frames(int milliseconds, int frames, int over)
    {
        int n = (int)((FixedPoint)milliseconds * FixedPoint.EN3 / Consts.TIME_PER_FRAME);
        Assert.Equal(frames, n);
        Assert.Equal(over, PSDriveIn.PrepareOverFrame(n));
    }

    [Fact]
    public void Entering_stops_him_slows_the_clip_and_turns_him_to_the_hoop_within_the_clip()
    {
        // He is placed off the hoop's axis and given a speed, so the stop has something to cancel
        // and the turn a slanted target.
        Player p = _court.AddPlayer(1000, 300, Control.Manual);
        p.physics!.SetSpeed(new FixedVector3(220, 0, 0));
        PSBase s = HoldAndEnter(_court, p, S.DriveIn);
        // 22 is what a clip of 9 whole frames gives in the theory above.
        Assert.Equal((22, "onPrepareOver"), (s.TimerFrame(0), s.TimerHandler(0)));
        Assert.Equal(FixedVector3.zero, p.physics.GetVelocity());
        Assert.Equal(Physics.WeightType.Move, p.physics.CollideWeightType);
        Assert.Equal(0.2857143f, p.Animator!.Speed);
        Assert.True(p.Animator.GetBool("speed_up_prepare"));
        FixedPoint toHoop = AngleUtil.vector2angle(stadium.getHoopPosition() - p.Position);
        Assert.Equal(toHoop, p.physics.TargetDirection);
        // TargetDirection is set on entry; CurrentDirection gets ten steps to reach it, well
        // inside the 22-frame preparation.
        _court.Step(10);
        Assert.Equal(toHoop, p.physics.CurrentDirection);
    }

    [Fact]
    public void A_human_who_releases_the_stick_goes_back_to_his_dribble_when_the_preparation_ends()
    {
        Player p = _court.AddPlayer(1000, 0, Control.Manual, direction: FacingHoop);
        HoldAndEnter(_court, p, S.DriveIn);
        FSMPlayer m = _court.MachineOf(p);
        // A timer set for frame 22 has not fired after 22 steps; the 23rd step runs it. The stick
        // was not touched, so the handler then finds a zero axis.
        _court.Step(22);
        Assert.Equal(S.DriveIn, m.CurrentKey);
        _court.Step();
        Assert.Equal(S.Dribble, m.CurrentKey);
        Assert.Equal(1f, p.Animator!.Speed);
        Assert.False(p.Animator.GetBool("speedup_left") || p.Animator.GetBool("speedup_right"));
    }

    /// <summary>
    /// The stick (x, y) becomes the court direction (y, 0, −x), so (-1, 0) points to +z and means
    /// left, (1, 0) to −z and means right. With no sideways part the other axis decides: (0, 1)
    /// goes left, (0, -1) goes right.
    /// </summary>
    [Theory]
    // stick (x, y) → hand; the hoop straight ahead along +x, a left burst goes to +z
    [InlineData(0, 1, true)]
    [InlineData(-1, 0, true)]
    [InlineData(1, 0, false)]
    [InlineData(0, -1, false)]
    [InlineData(-1, 1, true)]
    [InlineData(1, 1, false)]
    public void The_human_bursts_to_the_side_of_the_stick_and_runs_at_the_hoop_when_the_clip_ends(int x, int y, bool left)
    {
        Player p = _court.AddPlayer(1000, 0, Control.Manual, direction: FacingHoop);
        PSBase s = HoldAndEnter(_court, p, S.DriveIn);
        FSMPlayer m = _court.MachineOf(p);
        // The axis keeps its value between steps, so setting it once lets the handler read it in
        // step 23.
        _court.InputOf(p).Axis = new FixedVector2(x, y);
        _court.Step(23);

        Assert.Equal(S.DriveIn, m.CurrentKey);
        Assert.True(p.Animator!.GetBool(left ? "speedup_left" : "speedup_right"));
        Assert.False(p.Animator.GetBool(left ? "speedup_right" : "speedup_left"));
        FixedVector3 v = p.physics!.GetVelocity();
        Assert.True(left ? v.z > 400 : v.z < -400, "sideways at twice the dribbling speed");
        Assert.True(p.physics.GetAcceleration().x > FixedPoint.Zero);
        // The burst clip of 633 ms is 25 frames.
        Assert.Equal((22 + 25, "OnAnimOver"), (s.TimerFrame(0), s.TimerHandler(0)));

        // With the 23 steps above this makes 47, and the timer for frame 47 fires only in the
        // 48th.
        _court.Step(24);
        Assert.Equal(S.DriveIn, m.CurrentKey);
        _court.Step();
        Assert.Equal(S.Dribble, m.CurrentKey);
        // Nearly into the straight run: the acceleration is gone, the speed kept.
        Assert.Equal(FixedVector3.zero, p.physics.GetAcceleration());
        // The acceleration has worn down a sideways speed that began above 400. A remainder below
        // 40 is allowed, since whole frames need not add up to the clip's exact length.
        v = p.physics.GetVelocity();
        Assert.True(v.x > 200 && FixedPoint.Abs(v.z) < 40);
    }

    /// <summary>
    /// The first draw, out of 100, hesitates below 7: 6 returns to the dribble, 7 already bursts.
    /// The second, out of 2, picks the hand, 0 for left and 1 for right. A handDraw of -1 marks the
    /// row in which no second draw may happen.
    /// </summary>
    [Theory]
    [InlineData(6, -1, false, false)]
    [InlineData(7, 0, true, true)]
    [InlineData(99, 1, true, false)]
    public void The_automatic_handler_hesitates_on_a_7_percent_draw_then_draws_the_hand(int idleDraw, int handDraw, bool bursts, bool left)
    {
        Player p = _court.AddPlayer(1000, 0, direction: FacingHoop);
        PSDriveIn s = (PSDriveIn)HoldAndEnter(_court, p, S.DriveIn);
        FSMPlayer m = _court.MachineOf(p);
        if (handDraw < 0)
            Draws.NextIs(100, idleDraw);
        else
            Draws.NextAre((100, idleDraw), (2, handDraw));
        // Taken after the generator is preset and before the handler runs, because the expected
        // state is counted from the current one. A hesitation must use one draw and a burst two.
        RandomState expected = Draws.AfterNext(bursts ? 2 : 1);

        // Calling the handler directly skips the 22 frames of waiting, so no draw made during
        // those steps can shift the preset sequence.
        s.onPrepareOver();

        Assert.Equal(expected, Draws.Now);
        Assert.Equal(bursts ? S.None : S.Dribble, m.NextKey);
        if (bursts)
            Assert.True(left ? p.physics!.GetVelocity().z > 0 : p.physics!.GetVelocity().z < 0);
    }

    [Fact]
    public void A_drive_that_lost_the_ball_ends_in_the_teams_state_not_in_a_dribble()
    {
        Player p = _court.AddPlayer(1000, 0, Control.Manual, direction: FacingHoop);
        // The second player added belongs to the other team, so once he holds the ball the
        // driver's team is defending.
        Player thief = _court.AddPlayer(0, 800);
        PSDriveIn s = (PSDriveIn)HoldAndEnter(_court, p, S.DriveIn);
        FSMPlayer m = _court.MachineOf(p);
        _court.Ball.Holder = thief;
        s.onPrepareOver();
        Assert.Equal(S.Defense, m.NextKey);

        // Clears the first request; otherwise the last assertion could pass on what onPrepareOver
        // left behind.
        m.nextState = null;
        s.OnAnimOver();
        Assert.Equal(S.Defense, m.NextKey);
    }

    [Fact]
    public void A_burst_clip_without_length_starts_the_run_at_once()
    {
        var start = new FixedVector3(0, 0, 440);
        var run = new FixedVector3(220, 0, 0);
        PSDriveIn.BurstMotion(start, run, FixedPoint.Zero, out FixedVector3 speed, out FixedVector3 acceleration);
        Assert.Equal((run, FixedVector3.zero), (speed, acceleration));

        // With half a second the acceleration is (run − start) / 0.5: x is 220 / 0.5 = 440 and z
        // is −440 / 0.5 = −880. A zero length would make this a division by zero, hence the
        // separate result above.
        PSDriveIn.BurstMotion(start, run, FixedPoint.Half, out speed, out acceleration);
        Assert.Equal((start, new FixedVector3(440, 0, -880)), (speed, acceleration));
    }

    /// <summary>
    /// Facing −90° looks along −x, straight at the driver, and 90° along +x to the hoop. A turn of
    /// 40° away from him still counts and 50° does not; 150 cm is close enough and 250 cm is not.
    /// The defender at the side also faces the driver, so only his position rules him out. The sign
    /// of velocity z separates Intercept, with the burst, from Cheated.
    /// </summary>
    public static TheoryData<string, int, int, int, int, S> Defenders => new()
    {
        // case, defender (x, z) from a driver at (1000, 0) bursting to +z, facing in degrees, velocity z → request
        { "150 cm ahead, facing him, standing", 150, 0, -90, 0, S.Cheated },
        { "150 cm ahead, facing him, moving against the burst", 150, 0, -90, -200, S.Cheated },
        { "150 cm ahead, facing him, moving with the burst", 150, 0, -90, 200, S.Intercept },
        { "250 cm ahead", 250, 0, -90, 0, S.None },
        { "to the side", 0, 150, 180, 0, S.None },
        { "ahead but facing the hoop", 150, 0, 90, 0, S.None },
        { "ahead, facing him 40° off", 150, 0, -130, 0, S.Cheated },
        { "ahead, facing him 50° off", 150, 0, -140, 0, S.None },
    };

    [Theory]
    [MemberData(nameof(Defenders))]
    public void Defenders_close_in_front_and_facing_him_are_faked_out_or_drawn_along(string @case, int dx, int dz, int facing, int vz, S expected)
    {
        Player p = _court.AddPlayer(1000, 0, Control.Manual, direction: FacingHoop);
        Player d = _court.AddPlayer(1000 + dx, dz);
        PSDriveIn s = (PSDriveIn)HoldAndEnter(_court, p, S.DriveIn);
        FSMPlayer dm = _court.MachineOf(d);
        // Defense is entered before position, facing and speed are set, so that entering it cannot
        // disturb the values of the case.
        dm.SetNextState(S.Defense);
        dm.Update();
        d.physics!.SetPos(new FixedVector3(1000 + dx, 0, dz));
        d.physics.CurrentDirection = (FixedPoint)facing * FixedPoint.Deg2Rad;
        d.physics.SetSpeed(new FixedVector3(0, 0, vz));
        // This speed stands for the burst to +z, against which the defender's own movement is
        // compared; the preparation is not run.
        p.physics!.SetSpeed(new FixedVector3(0, 0, 440));

        s.CheatEnemy();

        Assert.True(expected == dm.NextKey, @case);
        // The request carries the driver as its parameter, so the defender's next state knows whom
        // it reacts to.
        if (expected != S.None)
            Assert.Same(p, dm.nextState!.param);
    }

    [Fact]
    public void A_defender_not_defending_is_left_alone()
    {
        Player p = _court.AddPlayer(1000, 0, Control.Manual, direction: FacingHoop);
        // Same place and facing as the first row of Defenders, which gives Cheated; the one
        // difference is that he was not put into Defense.
        Player d = _court.AddPlayer(1150, 0, direction: -FacingHoop);
        PSDriveIn s = (PSDriveIn)HoldAndEnter(_court, p, S.DriveIn);
        s.CheatEnemy();
        Assert.Equal(S.None, _court.MachineOf(d).NextKey);
    }

    /// <summary>
    /// One draw out of 100 chooses the reaction: below 50 stumble, 50 to 69 stagger, from 70 double
    /// dribble. The rows sit on both sides of each border.
    /// </summary>
    [Theory]
    [InlineData(49, S.Stumble)]
    [InlineData(50, S.Stagger)]
    [InlineData(69, S.Stagger)]
    [InlineData(70, S.DoubleDribble)]
    public void A_head_on_collision_during_the_drive_reacts_by_its_own_table(int draw, S expected)
    {
        Player p = _court.AddPlayer(1000, 0, Control.Manual, direction: FacingHoop);
        HoldAndEnter(_court, p, S.DriveIn);
        // Moving with the push still counts during a drive.
        p.physics!.SetSpeed(new FixedVector3(-220, 0, 0));
        Draws.NextIs(100, draw);
        p.physics.onViolentCollide(new Physics.Force(Physics.WeightType.Move, new FixedVector3(-80, 0, 0)));
        Assert.Equal(expected, _court.MachineOf(p).NextKey);
    }

    /// <summary>
    /// The first three rows each break one condition of the last: the push comes from behind, he
    /// stands still, or another player holds the ball. Together with the test above, where he moves
    /// backwards, they show that head-on means against his facing, not against his velocity.
    /// </summary>
    [Theory]
    [InlineData("from behind", 220, 80, false, false)]
    [InlineData("standing still", 0, -80, false, false)]
    [InlineData("without the ball", 220, -80, true, false)]
    [InlineData("head-on while moving", 220, -80, false, true)]
    public void Only_a_head_on_collision_while_moving_with_the_ball_draws_and_reacts(string @case, int vx, int fx, bool otherHolds, bool reacts)
    {
        Player p = _court.AddPlayer(1000, 0, Control.Manual, direction: FacingHoop);
        Player other = _court.AddPlayer(0, 800);
        HoldAndEnter(_court, p, S.DriveIn);
        if (otherHolds)
            _court.Ball.Holder = other;
        p.physics!.SetSpeed(new FixedVector3(vx, 0, 0));
        // Comparing the generator before and after shows that an ignored collision takes no draw,
        // which would otherwise shift later random results.
        RandomState before = Draws.Now;
        p.physics.onViolentCollide(new Physics.Force(Physics.WeightType.Move, new FixedVector3(fx, 0, 0)));
        Assert.True(reacts == (_court.MachineOf(p).NextKey != S.None), @case);
        Assert.Equal(reacts, !before.Equals(Draws.Now));
    }
}
