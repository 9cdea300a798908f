/*
 * Exercises the rebound jump in two ways. The catch tests enter the state and call its pose
 * handler directly with a fixed hand position, which separates reach, ball path and ball state
 * from the flight. The others step the court through the jump, where the take-off schedules the
 * poses and the landing, and the landing schedules the end of the clip. StepUntilDue stops just
 * before a handler runs, so a test can arrange the ball or a request first and then take the step
 * that runs it.
 */
using Kestrel.Court;
using Kestrel.Matches.Simulation;
using Kestrel.PlayerStates;
using Kestrel.Tests.Engine;
using static Kestrel.Tests.PlayerStates.LooseBall.LooseKit;

namespace Kestrel.Tests.PlayerStates.LooseBall;

/// <summary>The rebound jump: reach by ability, the sampled ball path, the capped travel, the flight timing and the way out.</summary>
[Collection(EngineCollection.Name)]
public sealed class ReboundTests : CourtTests
{
    private const string OnReboundHandler = nameof(PSRebound.OnRebound);
    /// <summary>
    /// A hand position relative to the player, equal to the second pose in the flight test;
    /// calculateAbsolutePosFromAnim turns it into a court position.
    /// </summary>
    private static readonly FixedVector3 Pose = new(0, 246, 3);

    /// <summary>
    /// Enters the rebound with the ball parked 600 cm away along x and z, so nothing is caught
    /// unless a test moves the ball. The ability is set while the player is added, so it is in
    /// place before the state is entered.
    /// </summary>
    private PSRebound Jumper(out Player p, int rebound = 500)
    {
        p = _court.AddPlayer(900, 0, setup: pl => pl.Ability.rebound = rebound);
        HoldStill(_court.Ball, V(300, 11, 600));
        return _court.Enter<PSRebound>(p, FSMPlayer.State.Rebound);
    }

    [Theory]
    [InlineData(0, 60)]
    [InlineData(500, 80)]
    [InlineData(1000, 100)]
    [InlineData(1500, 120)]
    public void The_reach_grows_with_the_rebound_ability_without_a_cap(int rebound, int reach)
    {
        // The reach is 60 cm plus 1 cm per 25 points of ability: 500 gives 80, and 1500 gives 120.
        PSRebound s = Jumper(out Player p, rebound);
        Assert.Equal((FixedPoint)reach, s._maxOffset);
        FixedVector3 hand = p.calculateAbsolutePosFromAnim(Pose);

        HoldStill(_court.Ball, hand + V(0, reach, 0));
        s.OnRebound(Pose);
        Assert.Null(_court.Ball.Holder);

        // The first call failed at exactly the reach and left the state usable, so the same jump
        // can test again 1 cm closer; the limit is exclusive.
        HoldStill(_court.Ball, hand + V(0, reach - 1, 0));
        s.OnRebound(Pose);
        Assert.Same(p, _court.Ball.Holder);
        Assert.Equal(1, p.getStatistics().getValue(Statistics.StatType.ST_Rebound));
    }

    [Theory]
    // Where the ball is at the hand, ms from the test; 10000 cm/s, so 10 ms apart is out of reach.
    [InlineData(-80, true)]
    [InlineData(-40, true)]
    [InlineData(10, true)]
    [InlineData(20, false)]
    [InlineData(-90, false)]
    public void The_test_covers_the_ball_path_from_80_ms_before_to_10_ms_after(int atHandMs, bool caught)
    {
        PSRebound s = Jumper(out Player p);
        FixedVector3 hand = p.calculateAbsolutePosFromAnim(Pose);
        var speed = V(10000, 0, 0);
        // The start is shifted along the path so the ball is at the hand atHandMs from now: -80
        // starts it 800 cm beyond the hand. For 20 the ball is still 100 cm short at the +10 ms
        // end of the window, more than the 80 cm reach; for -90 it is already 100 cm past at the
        // -80 ms end.
        Fly(_court.Ball, hand - speed * ((FixedPoint)atHandMs / 1000), speed, FixedVector3.zero);

        s.OnRebound(Pose);

        Assert.Equal(caught ? p : null, _court.Ball.Holder);
    }

    [Theory]
    [InlineData(Ball.State.Pass)]
    [InlineData(Ball.State.Shoot)]
    public void A_ball_in_a_pass_or_shot_cannot_be_taken(Ball.State state)
    {
        PSRebound s = Jumper(out Player p);
        HoldStill(_court.Ball, p.calculateAbsolutePosFromAnim(Pose));
        _court.Ball.state = state;

        s.OnRebound(Pose);

        Assert.Null(_court.Ball.Holder);
        Assert.Equal(0, p.getStatistics().getValue(Statistics.StatType.ST_Rebound));
    }

    [Fact]
    public void A_held_ball_stays_with_its_holder()
    {
        Player p = _court.AddPlayer(900, 0);
        Player holder = _court.AddPlayer(1000, 0);
        HoldStill(_court.Ball, V(300, 11, 600));
        PSRebound s = _court.Enter<PSRebound>(p, FSMPlayer.State.Rebound);
        _court.Ball.Holder = holder;

        s.OnRebound(Pose);

        Assert.Same(holder, _court.Ball.Holder);
    }

    [Theory]
    [InlineData(100, 70)]
    [InlineData(50, 50)]
    public void The_jump_travels_toward_the_ball_at_the_top_at_most_70_cm(int ahead, int travel)
    {
        Player p = _court.AddPlayer(900, 0);
        HoldStill(_court.Ball, V(900 + ahead, 300, 0));
        PSRebound s = _court.Enter<PSRebound>(p, FSMPlayer.State.Rebound);
        StepUntilDue(_court, s, nameof(PSRebound.OnJump));

        _court.Step();

        FixedVector3 v = p.physics!.GetVelocity();
        FixedVector3 a = p.physics.GetAcceleration();
        Assert.Equal(V(0, -1600, 0), a);
        // The top of the jump comes vUp / 1600 s after the take-off; one step of gravity has passed since.
        FixedPoint half = (v.y + 1600 * Kestrel.Matches.Simulation.Consts.TIME_PER_FRAME) / 1600;
        // Horizontal speed times the time to the top is the ground covered there: a ball 100 cm
        // ahead is cut to 70, one 50 cm ahead is reached. The tolerance absorbs fixed-point
        // rounding.
        Assert.True(FixedPoint.Abs(v.x * half - travel) < FixedPoint.EN3, $"travel {(double)(v.x * half)}");
        Assert.Equal(FixedPoint.Zero, v.z);
    }

    [Fact]
    public void The_flight_is_timed_from_the_jump_height_and_the_clip()
    {
        PSRebound s = Jumper(out Player p);
        Assert.Equal("5=OnJump", Timers(s));
        Assert.Equal(Physics.WeightType.Move, p.physics!.CollideWeightType);
        Assert.True(p.Animator!.GetBool("rebound"));

        StepUntilDue(_court, s, nameof(PSRebound.OnJump));
        // The take-off runs at frame 5. Rising and falling 90 cm at 1600 cm/s² takes
        // 2·sqrt(2·90/1600) = 0.6708 s, about 26.8 steps of 25 ms, so the landing falls 27 frames
        // later, at 32.
        _court.Step();

        // Jump height 90 cm: 0.6708 s in the air; the three poses at 256, 352 and 455 ms move onto the flight.
        Assert.Equal("32=OnLand 10=OnRebound 13=OnRebound 17=OnRebound", Timers(s));
        Assert.Equal(new FixedVector3[] { V(-1, 231, 33), V(0, 246, 3), V(0, 242, -30) }, s._reboundPoses);
        Assert.InRange(p.Animator.Speed, 1.05f, 1.06f);

        StepUntilDue(_court, s, nameof(PSRebound.OnLand));
        _court.Step();
        Assert.Equal("51=OnAnimOver", Timers(s));
        Assert.Equal(FixedPoint.Zero, p.Position.y);
        Assert.Equal(FixedVector3.zero, p.physics.GetVelocity());
        Assert.Equal(FixedVector3.zero, p.physics.GetAcceleration());
        Assert.Equal(Physics.WeightType.Stand, p.physics.CollideWeightType);
        Assert.Equal(1f, p.Animator.Speed);
    }

    [Fact]
    public void A_jump_that_misses_sets_the_no_ball_clip_after_the_last_pose_and_ends_in_the_team_state()
    {
        PSRebound s = Jumper(out Player p);
        for (int pose = 0; pose < 3; pose++)
        {
            // Each pass stops at the next pose, since the step before used up the earlier timer.
            // The flag must still be off before the third test runs and on right after it.
            StepUntilDue(_court, s, OnReboundHandler);
            Assert.False(p.Animator!.GetBool("rebound_noball"));
            _court.Step();
        }
        Assert.True(p.Animator!.GetBool("rebound_noball"));

        StepUntilDue(_court, s, nameof(PSRebound.OnAnimOver));
        _court.Step();
        Assert.Equal(FSMPlayer.State.Freedom, _court.MachineOf(p).CurrentKey);
    }

    [Fact]
    public void A_catch_at_the_first_pose_ends_the_tests_and_leads_to_dribble()
    {
        PSRebound s = Jumper(out Player p);
        StepUntilDue(_court, s, OnReboundHandler);
        HoldStill(_court.Ball, p.calculateAbsolutePosFromAnim(s._reboundPoses[0]));
        _court.Step();
        Assert.Same(p, _court.Ball.Holder);

        StepUntilDue(_court, s, nameof(PSRebound.OnAnimOver));
        // The index stands past the last pose after one catch, and the count of one shows that the
        // later pose frames added no second rebound.
        Assert.Equal(3, s._reboundIndex);
        Assert.False(p.Animator!.GetBool("rebound_noball"));
        Assert.Equal(1, p.getStatistics().getValue(Statistics.StatType.ST_Rebound));
        _court.Step();
        Assert.Equal(FSMPlayer.State.Dribble, _court.MachineOf(p).CurrentKey);
    }

    [Fact]
    public void The_jump_ends_in_time_up_when_the_team_is_in_time_up()
    {
        PSRebound s = Jumper(out Player p);
        _court.Teams[0].state = Team.State.TimeUp;
        StepUntilDue(_court, s, nameof(PSRebound.OnAnimOver));
        Assert.Equal(FSMPlayer.State.Rebound, _court.MachineOf(p).CurrentKey);
        _court.Step();
        Assert.Equal(FSMPlayer.State.TimeUp, _court.MachineOf(p).CurrentKey);
    }

    [Fact]
    public void An_interrupted_jump_gives_the_animator_its_normal_speed_back()
    {
        PSRebound s = Jumper(out Player p);
        StepUntilDue(_court, s, OnReboundHandler);
        Assert.NotEqual(1f, p.Animator!.Speed);

        _court.MachineOf(p).SetNextState(FSMPlayer.State.TimeUp);
        _court.Step();

        Assert.Equal(1f, p.Animator.Speed);
        // No timer may outlive the jump, or its handlers would still be pending on a state that
        // has been left.
        Assert.Equal(0, s.TimerCount);
    }

    [Theory]
    // In the air, rising toward the first pose.
    [InlineData(FSMPlayer.State.TimeUp, OnReboundHandler)]
    [InlineData(FSMPlayer.State.Idle, OnReboundHandler)]
    [InlineData(FSMPlayer.State.Stumble, OnReboundHandler)]
    // Falling, after the last pose.
    [InlineData(FSMPlayer.State.TimeUp, nameof(PSRebound.OnLand))]
    // Crouching for the take-off: only the weight had changed.
    [InlineData(FSMPlayer.State.TimeUp, nameof(PSRebound.OnJump))]
    public void A_jump_cut_off_by_a_request_leaves_the_body_standing_still_on_the_floor(FSMPlayer.State request, string dueHandler)
    {
        PSRebound s = Jumper(out Player p);
        // Depending on the handler, the cut comes in the crouch, on the rise or on the fall, so
        // the exit must also cope with a take-off that has not happened yet.
        StepUntilDue(_court, s, dueHandler);
        PlayerPhysics body = p.physics!;
        Assert.Equal(Physics.WeightType.Move, body.CollideWeightType);

        FSMPlayer m = _court.MachineOf(p);
        m.SetNextState(request);
        _court.Step();

        // Leaving the rebound is all that is checked, because an Idle request is turned into the
        // state that matches the team.
        Assert.NotEqual(FSMPlayer.State.Rebound, m.CurrentKey);
        Assert.Equal(FixedPoint.Zero, p.Position.y);
        Assert.Equal(FixedVector3.zero, body.GetVelocity());
        Assert.Equal(FixedVector3.zero, body.GetAcceleration());
        Assert.Equal(Physics.WeightType.Stand, body.CollideWeightType);
        Assert.Equal(40, body.CollisionRadius);
    }

    [Fact]
    public void A_copy_of_the_state_keeps_its_own_poses()
    {
        PSRebound s = Jumper(out _);
        StepUntilDue(_court, s, OnReboundHandler);
        var copy = (PSRebound)s.Clone();

        // Emptying this list would empty the copy's too if the clone had taken over the reference.
        s._reboundPoses.Clear();

        Assert.Equal(3, copy._reboundPoses.Count);
        Assert.NotSame(s._reboundPoses, copy._reboundPoses);
    }
}
