/*
 * Exercises the fixed-point ball body on its own: floor and court limits, backboard, rim, goal
 * detection, net, contact reports and launch solvers. Most tests place a body through a small
 * harness, advance it by single sub-steps and then compare its speed, position and the journal of
 * callbacks. The journal matters as much as the motion, since listeners depend on which reports
 * come and in what order. Speeds are in cm per second, with gravity at 700 downward.
 */
using Kestrel.Court;

namespace Kestrel.Tests.Court;

public class BallPhysicsTests
{
    /// <summary>
    /// A tenth of a 1/40 s frame, 2.5 ms. A ball at 400 cm per second moves 1 cm in it, which the
    /// start positions below rely on.
    /// </summary>
    private static readonly FixedPoint SubStep = FixedPoint.One / 40 / 10;
    private static readonly FixedVector3 Gravity = new(0, -700, 0);
    private static readonly FixedVector3 Hoop = stadium.getHoopPosition();

    /// <summary>A flying ball body with its contacts, bumps and goals written down in the order they happen.</summary>
    private sealed class Flight : IBallPhysicsEventReceiver
    {
        public readonly BallPhysics Body;
        public readonly List<string> Journal = new();

        /// <summary>
        /// Registers itself both as the single receiver and on the public events, so one contact
        /// can leave several journal lines whose order is then compared.
        /// </summary>
        public Flight(FixedVector3 position, FixedVector3 speed, FixedVector3 acceleration, bool shouldScore = false)
        {
            Body = new IPhysicsManager().RequestBallPhysics();
            Body.SetActive(true);
            Body.SetPos(position);
            Body.SetSpeed(speed);
            Body.SetAcceleration(acceleration);
            Body.setIsScore(shouldScore);
            Body.BallFakeBumpOnBasket += v => Journal.Add("bump");
            Body.BallCollideGround += () => Journal.Add("ground");
            Body.EventBallOnGoal += () => Journal.Add("goal");
            Body.OnBallPhysicsEvent += e => Journal.Add("event " + e);
            Body.registerEventReceiver(this);
        }

        public void OnBallPhysicsEvent(BallPhysicsEvent e) => Journal.Add("receiver " + e);

        public void SubSteps(int n = 1)
        {
            // Calls the body's own update instead of going through the manager, so each round is
            // exactly one sub-step.
            for (int i = 0; i < n; i++)
                Body._Update(SubStep);
        }

        public FixedVector3 Speed => Body.GetVelocity();
        public FixedVector3 Position => Body.GetPosition();
    }

    private static void Near(double expected, FixedPoint actual, double tolerance = 1e-6)
        => Assert.True(Math.Abs(expected - (double)actual) <= tolerance, $"expected {expected}, got {actual}");

    private static void Near(FixedVector3 actual, double x, double y, double z, double tolerance = 1e-6)
    {
        Near(x, actual.x, tolerance);
        Near(y, actual.y, tolerance);
        Near(z, actual.z, tolerance);
    }

    [Fact]
    public void Tuning_table_carries_the_rounding_of_tenths()
    {
        // A tenth is stored as 429496729 raw, and the factors are whole multiples of it: six
        // tenths is 2576980374, not the closer 2576980378. Replacing them by directly rounded
        // decimals would change each bounce by a few raw units.
        long[] raw = [2576980374, 2576980374, 2576980374, -700L << 32, 3865470561, 4294967290, 3006477103, 2147483645, 3006477103, 2147483645];
        Assert.Equal(raw, BallPhysics.fArgument.Select(f => f.RawValue));
        Assert.Equal((FixedPoint)5, BallPhysics.arctanMinBump);
        Assert.Equal((FixedPoint)25, BallPhysics.acrtanMinBumpSQ);
        Assert.Equal(429496729, BallPhysics.EN1.RawValue);
        Assert.Equal((FixedPoint)12, BallConsts.RADIUS);
    }

    [Fact]
    public void A_floor_bounce_keeps_six_tenths_of_the_speed_and_a_slow_one_stops_the_ball()
    {
        var bounce = new Flight(new FixedVector3(800, 12, 0), new FixedVector3(100, -300, 50), FixedVector3.zero);
        // All three components are scaled by 0.6 and the vertical one is turned round: (100, -300,
        // 50) becomes (60, 180, 30).
        bounce.SubSteps();
        Near(bounce.Speed, 60, 180, 30);
        Assert.Equal(["ground", "receiver BPE_Ground", "event BPE_Ground"], bounce.Journal);

        // Coming to rest also clears the acceleration. With gravity left on, the ball would be
        // pulled into the floor again and report new contacts.
        var dead = new Flight(new FixedVector3(800, 12, 0), new FixedVector3(100, -1, 50), Gravity);
        dead.SubSteps();
        Assert.Equal(FixedVector3.zero, dead.Speed);
        Assert.Equal((FixedPoint)12, dead.Position.y);
        Assert.Equal(FixedVector3.zero, dead.Body.GetAcceleration());

        // At rest it stays put and raises nothing.
        dead.Journal.Clear();
        FixedVector3 at = dead.Position;
        dead.SubSteps(40);
        Assert.Equal(at, dead.Position);
        Assert.Empty(dead.Journal);
    }

    /// <summary>
    /// The court spans x from 0 to 1609 and z from -870 to 870. Only the speed across the limit is
    /// lost; the speed along it is kept undamped. The contact is reported as a ground event, yet
    /// the floor-only callback stays silent.
    /// </summary>
    [Theory]
    [InlineData(0, 300, -100, 40, 0, 300)]
    [InlineData(1609, 300, 100, 40, 1609, 300)]
    [InlineData(800, 870, 40, 100, 800, 870)]
    [InlineData(800, -870, 40, -100, 800, -870)]
    public void The_limits_stop_the_ball_dead_across_them(int x, int z, int vx, int vz, int stopX, int stopZ)
    {
        var f = new Flight(new FixedVector3(x, 100, z), new FixedVector3(vx, 0, vz), FixedVector3.zero);
        f.SubSteps();
        bool alongX = stopX == 0 || stopX == 1609;
        // Only the coordinate held at the limit is pinned to a number; the other is free to move
        // on.
        Assert.Equal(alongX ? (FixedPoint)stopX : f.Position.x, f.Position.x);
        Assert.Equal(alongX ? f.Position.z : (FixedPoint)stopZ, f.Position.z);
        Assert.Equal(alongX ? FixedPoint.Zero : (FixedPoint)vx, f.Speed.x);
        Assert.Equal(alongX ? (FixedPoint)vz : FixedPoint.Zero, f.Speed.z);
        Assert.Equal(["receiver BPE_Ground", "event BPE_Ground"], f.Journal);
    }

    /// <summary>
    /// The floor raises its own callback, but the general report is given once for the sub-step
    /// even though two surfaces were touched.
    /// </summary>
    [Fact]
    public void Floor_and_limit_in_one_sub_step_report_one_ground_contact()
    {
        var f = new Flight(new FixedVector3(1609, 12, 0), new FixedVector3(100, -300, 0), FixedVector3.zero);
        f.SubSteps();
        Assert.Equal(["ground", "receiver BPE_Ground", "event BPE_Ground"], f.Journal);
    }

    [Fact]
    public void The_backboard_reflects_a_ball_coming_at_it_and_reports_one_moving_away()
    {
        // The speed across the board is reversed and scaled by 0.9, the height component is kept,
        // and the sideways one is scaled by 0.7: 200 becomes -180 and 30 becomes 21.
        var f = new Flight(new FixedVector3(1590, 340, 0), new FixedVector3(200, 50, 30), FixedVector3.zero);
        f.SubSteps();
        Near(f.Speed, -180, 50, 21, 1e-5);
        Assert.Equal(["bump", "receiver BPE_Board", "event BPE_Board"], f.Journal);
        Assert.True(f.Body.haveCollide());

        // A ball already leaving must not be reflected, or it would be turned back into the board.
        // The contact is still reported, without the bump.
        var away = new Flight(new FixedVector3(1590, 340, 0), new FixedVector3(-200, -50, 30), FixedVector3.zero);
        away.SubSteps();
        Assert.Equal(new FixedVector3(-200, -50, 30), away.Speed);
        Assert.Equal(["receiver BPE_Board", "event BPE_Board"], away.Journal);
    }

    /// <summary>
    /// The band is the rim radius of 22.5 cm plus and minus the ball radius of 12. The vector
    /// returned runs from the nearest point of the ring to the ball's centre and isn't normalised:
    /// 25 cm out and 5 up gives (2.5, 5, 0).
    /// </summary>
    [Fact]
    public void The_rim_ring_is_ten_and_a_half_to_thirty_four_and_a_half_cm_from_the_axis()
    {
        BallPhysics body = new IPhysicsManager().RequestBallPhysics();
        body.SetPos(Hoop + new FixedVector3(10, 0, 0));
        Assert.False(body.IsCollisionWithBasket(out _));
        body.SetPos(Hoop + new FixedVector3(25, 5, 0));
        Assert.True(body.IsCollisionWithBasket(out FixedVector3 n));
        Near(n, 2.5, 5, 0);
        body.SetPos(Hoop + new FixedVector3(0, 0, -25));
        Assert.True(body.IsCollisionWithBasket(out n));
        Near(n, 0, 0, -2.5);
    }

    [Fact]
    public void A_rim_bounce_of_a_miss_is_steepened_and_one_of_a_make_damped()
    {
        // Mirrored on the horizontal rim plane, (100, -50, 0) leaves as (100, 50, 0).
        var speed = new FixedVector3(100, -50, 0);
        var up = new FixedVector3(0, 1, 0);

        // The upward speed 264.575 is √(2 × 700 × 50), enough to climb 50 cm, and the sideways
        // speed is a fifth of it, sent back along -x.
        var miss = new Flight(Hoop, FixedVector3.zero, Gravity);
        Near(miss.Body.JumpOnBasket(speed, up, cheatJump: true), -52.915, 264.575, 0, 1e-3);
        Assert.Equal(["bump"], miss.Journal);

        // Without the flag a miss gets the plain mirror image and no bump is raised.
        var late = new Flight(Hoop, FixedVector3.zero, Gravity);
        Near(late.Body.JumpOnBasket(speed, up, cheatJump: false), 100, 50, 0);
        Assert.Empty(late.Journal);

        // For a ball that is to score, the mirrored speed is scaled by 0.8, and the flag makes no
        // bump here.
        var make = new Flight(Hoop, FixedVector3.zero, Gravity, shouldScore: true);
        Near(make.Body.JumpOnBasket(speed, up, cheatJump: true), 80, 40, 0, 1e-6);
        Assert.Empty(make.Journal);
    }

    /// <summary>
    /// The offset is along z, on either side of the 22.5 cm rim radius: 20 counts and 23 does not.
    /// Starting half a cm above the plane, the ball can cross it in the first sub-step.
    /// </summary>
    [Theory]
    [InlineData(20, true)]
    [InlineData(-20, true)]
    [InlineData(23, false)]
    public void A_ball_passing_down_through_the_rim_plane_scores_inside_the_rim_circle(int offset, bool goal)
    {
        var f = new Flight(new FixedVector3(Hoop.x, Hoop.y + FixedPoint.Half, offset), new FixedVector3(0, -400, 0), FixedVector3.zero);
        f.SubSteps(20);
        Assert.Equal(goal ? EGoalResult.GR_Goal : EGoalResult.GR_Miss, f.Body.getGoalResult());
        // The remaining sub-steps must not raise the goal a second time.
        Assert.Equal(goal ? 1 : 0, f.Journal.Count(e => e == "goal"));
    }

    [Fact]
    public void The_goal_test_waits_for_a_rising_ball_and_for_one_moving_away_that_never_touched_the_rim()
    {
        var rising = new Flight(new FixedVector3(1400, 250, 0), new FixedVector3(100, 300, 0), Gravity);
        rising.SubSteps();
        Assert.Equal(EGoalResult.GR_DontKnowYet, rising.Body.getGoalResult());

        var away = new Flight(new FixedVector3(1500, 350, 0), new FixedVector3(-100, 10, 0), FixedVector3.zero);
        away.SubSteps();
        Assert.Equal(EGoalResult.GR_DontKnowYet, away.Body.getGoalResult());

        // The same ball after a rim contact is a miss at once.
        var touched = new Flight(Hoop + new FixedVector3(-25, 5, 0), FixedVector3.zero, FixedVector3.zero);
        touched.SubSteps();
        Assert.True(touched.Body.HasTouchedRim);
        touched.Body.SetPos(new FixedVector3(1500, 350, 0));
        touched.Body.SetSpeed(new FixedVector3(-100, 10, 0));
        touched.SubSteps();
        Assert.Equal(EGoalResult.GR_Miss, touched.Body.getGoalResult());

        // Activation clears the flight's flags, not the make or miss decision.
        touched.Body.SetActive(false);
        touched.Body.SetActive(true);
        Assert.False(touched.Body.HasTouchedRim);
        Assert.Equal(0, touched.Body.BasketCollideCount);
        Assert.Equal(EGoalResult.GR_DontKnowYet, touched.Body.getGoalResult());
    }

    [Fact]
    public void A_shot_onto_the_far_rim_is_bent_in_when_it_is_to_score_and_bounces_out_when_not()
    {
        foreach (bool score in new[] { true, false })
        {
            var start = new FixedVector3(1100, 220, 0);
            // The aim is 23 cm past the axis, just outside the rim circle, so the flight meets the
            // far rim. Both rounds share the same launch and differ only in the make or miss
            // decision.
            FixedVector3 aim = Hoop + new FixedVector3(23, 0, 0);
            var f = new Flight(start, BallPhysics.GetThrowSpeed(start, aim, FixedMath.Tan(50 * FixedPoint.Deg2Rad)), Gravity, score);
            // The cap of 4000 sub-steps is 10 s of flight; a shot still undecided by then fails
            // the result check instead of looping on.
            for (int i = 0; i < 4000 && f.Body.getGoalResult() == EGoalResult.GR_DontKnowYet; i++)
                f.SubSteps();
            Assert.True(f.Body.BasketCollideCount > 0, "the shot should touch the rim");
            Assert.Equal(score ? EGoalResult.GR_Goal : EGoalResult.GR_Miss, f.Body.getGoalResult());
        }
    }

    [Fact]
    public void A_ball_that_scored_is_held_by_the_net()
    {
        // At 5 cm from the axis the ball is inside the free middle of the rim. It falls 0.25 cm
        // per sub-step from 0.1 cm above, so the first one scores.
        var f = new Flight(new FixedVector3(Hoop.x + 5, Hoop.y + FixedPoint.EN1, 0), new FixedVector3(0, -100, 0), FixedVector3.zero);
        f.SubSteps();
        Assert.Equal(EGoalResult.GR_Goal, f.Body.getGoalResult());
        f.SubSteps();
        // Pulled back toward the axis (−100 per cm of offset) and lifted by the squared offset, times the sub-step.
        Assert.True(f.Speed.x < FixedPoint.Zero);
        Assert.True(f.Speed.y > (FixedPoint)(-100));
    }

    [Fact]
    public void The_receiver_is_told_before_the_event_and_a_second_registration_replaces_the_first()
    {
        var f = new Flight(new FixedVector3(800, 12, 0), new FixedVector3(0, -300, 0), FixedVector3.zero);
        var other = new Flight(FixedVector3.zero, FixedVector3.zero, FixedVector3.zero);
        f.Body.registerEventReceiver(other);
        f.Body.registerEventReceiver(f);
        f.SubSteps();
        Assert.Equal(["ground", "receiver BPE_Ground", "event BPE_Ground"], f.Journal);
        Assert.Empty(other.Journal);

        // There is a single receiver slot, and unregistering empties it whichever receiver is
        // passed: f held the slot and is no longer told, while the public event goes on.
        f.Body.unregisterEventReceiver(other);
        f.Journal.Clear();
        f.Body.SetSpeed(new FixedVector3(0, -300, 0));
        f.SubSteps();
        Assert.Equal(["ground", "event BPE_Ground"], f.Journal);
    }

    [Fact]
    public void Launch_solvers()
    {
        // A tangent of 1 points straight at this target, which leaves no room for gravity to bend
        // the path. The solver then returns the offset itself.
        Assert.Equal(new FixedVector3(300, 300, 0), BallPhysics.GetThrowSpeed(FixedVector3.zero, new FixedVector3(300, 300, 0), FixedPoint.One));
        // On level ground at 45° each component is √(700 × 300 / 2) = 324.037.
        Near(BallPhysics.GetThrowSpeed(FixedVector3.zero, new FixedVector3(300, 0, 0), FixedPoint.One), 324.037, 324.037, 0, 1e-3);
        // The horizontal speed is 400 / 0.5 = 800, and half the gravity times the flight time
        // gives 175 upward.
        Assert.Equal(new FixedVector3(800, 175, 0), BallPhysics.GetThrowSpeedBytime(FixedVector3.zero, new FixedVector3(400, 0, 0), FixedPoint.Half));

        System.Numerics.Vector3 f = BallPhysics.GetThrowSpeed(System.Numerics.Vector3.Zero, new System.Numerics.Vector3(300, 0, 0), 1f);
        Assert.Equal(324.037f, f.X, 2);

        // The launch reaches its target: fly it under the same gravity.
        var start = new FixedVector3(1000, 200, 100);
        var target = new FixedVector3(1400, 300, -50);
        FixedVector3 v = BallPhysics.GetThrowSpeedBytime(start, target, FixedPoint.One);
        var flight = new Flight(start, v, Gravity);
        // 400 sub-steps make the full second. Adding the speed to the position without the
        // half-step term for gravity would end about 0.9 cm off, so the tight tolerance pins the
        // integration as well.
        flight.SubSteps(400);
        Near(flight.Position, 1400, 300, -50, 1e-3);
    }
}
