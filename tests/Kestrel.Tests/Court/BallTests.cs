/*
 * Tests the game ball as a whole: its holder, state, passes, shots, dunks, throws, scoring credit
 * and rollback snapshot. Each test builds a match with its own ball and listeners that write
 * events into a journal, so both the outcome and the order of events can be compared. A launch
 * follows the order of the player states: the holder lets go, the ball is placed at the release
 * point, then the launch method sets state, speed and make or miss. Flights are advanced through
 * the match, the physics manager or the ball's own update, depending on how much should run.
 */
using System.Numerics;
using Kestrel.Court;
using Kestrel.Matches.Display;
using Kestrel.Matches.Simulation;
using Kestrel.Menus;
using Kestrel.Tests.Engine;
using Kestrel.Tests.Support;

namespace Kestrel.Tests.Court;

/// <summary>
/// Tests of one xUnit collection don't run in parallel, which matters because these use global
/// engine state such as the random seed and the scoring switch.
/// </summary>
[Collection(EngineCollection.Name)]
public sealed class BallTests : IDisposable
{
    private static readonly FixedVector3 Hoop = stadium.getHoopPosition();

    /// <summary>
    /// Field initialisers run before the constructor body, so the engine is in place when the match
    /// is built. Disposal goes the other way round.
    /// </summary>
    private readonly EngineFixture _engine = new();
    private readonly CourtMatch _match;
    private readonly Ball _ball;
    private readonly List<string> _journal = new();

    public BallTests()
    {
        _match = new CourtMatch();
        _ball = _match.Ball;
        // Records the state still stored at the moment of the event, which shows that listeners
        // are called before the write takes effect.
        _ball.StateChanged += s => _journal.Add("state " + s + " (was " + _ball.state + ")");
        _ball.HolderChanged += p => _journal.Add("holder " + (p?.GameObject.Name ?? "none"));
        _ball.ShootOnGoal += (scorer, passer, points) => _journal.Add($"goal {scorer.GameObject.Name} {passer?.GameObject.Name ?? "-"} {points}");
        _ball.CheckMoveOut += b => _journal.Add("move out " + b);
    }

    public void Dispose()
    {
        _match.Dispose();
        _engine.Dispose();
    }

    private static void Near(double expected, FixedPoint actual, double tolerance)
        => Assert.True(Math.Abs(expected - (double)actual) <= tolerance, $"expected {expected}, got {actual}");

    // A launch as the player states make it: let go of the ball, then place it at the release point.
    private void Release(FixedVector3 at)
    {
        _ball.Holder = null;
        _ball.Position = at;
    }

    /// <summary>
    /// Stops quietly after the given number of steps; the caller's assertion has to notice a flight
    /// that didn't finish.
    /// </summary>
    private void FlyUntil(Func<bool> done, int maxSteps = 400)
    {
        for (int i = 0; i < maxSteps && !done(); i++)
            _match.Step();
    }

    [Fact]
    public void Every_state_write_raises_first_and_switches_off_the_pass_steering()
    {
        Player receiver = _match.AddPlayer(900, 0);
        Release(new FixedVector3(700, 150, 0));
        _ball.pass(new FixedVector3(900, 150, 0), receiver);
        BallPass steering = _ball.GetComponent<BallPass>()!;
        Assert.True(steering.Enabled);
        Assert.Same(receiver, steering.receiver);

        _journal.Clear();
        // Writing the value the ball already has still raises the event and still switches the
        // steering off, so the setter must not return early on equal values.
        _ball.state = Ball.State.Pass;
        Assert.Equal(["state Pass (was Pass)"], _journal);
        Assert.False(steering.Enabled);

        // The next pass switches it on again, with its own receiver.
        _ball.pass(new FixedVector3(900, 150, 0), receiver);
        Assert.True(steering.Enabled);
        // A second pass reuses the steering component instead of adding another, which would steer
        // the ball twice.
        Assert.Single(_ball.GetComponents<BallPass>());

        // Switching it on and off again, as passes and rollbacks do, allocates nothing.
        Assert.Equal(0, Allocations.Least(() =>
        {
            for (int i = 0; i < 3; i++)
            {
                steering.Enabled = false;
                steering.Enabled = true;
            }
        }));
        _ball.state = Ball.State.Free;
        Assert.False(steering.Enabled);
    }

    [Fact]
    public void Taking_and_releasing_the_ball_moves_it_between_the_hand_and_the_body()
    {
        Player holder = _match.AddPlayer(800, 0);
        holder.HasDribbled = true;
        _ball.Holder = holder;
        // The holder is announced first and the state second, when the state is still Free.
        Assert.Equal(["holder Player 0", "state Control (was Free)"], _journal);
        Assert.Same(holder.BallNode, _ball.Transform.Parent);
        Assert.Equal(Vector3.Zero, _ball.Transform.LocalPosition);
        // In the hand the ball follows the node it hangs from, so its physics body is off.
        Assert.False(_ball.physics.IsActive);
        Assert.False(holder.HasDribbled);

        _journal.Clear();
        _ball.Holder = null;
        // Letting go raises no state event; the launch that follows writes the state.
        Assert.Equal(["holder none"], _journal);
        Assert.Null(_ball.Transform.Parent);
        Assert.True(_ball.physics.IsActive);
        Assert.Equal(new FixedVector3(0, -700, 0), _ball.physics.GetAcceleration());
        // The last holder outlives the release, because a goal is credited through it.
        Assert.Same(holder, _ball.LastHolder);
    }

    [Fact]
    public void Letting_go_of_a_free_ball_keeps_its_flight_flags_but_sets_gravity_and_pose()
    {
        Release(Hoop + new FixedVector3(-25, 5, 0));
        _ball.physics.SetSpeed(FixedVector3.zero);
        // One frame next to the rim sets the touch flag that the release below has to leave alone.
        _match.Physics.update(Consts.TIME_PER_FRAME);
        Assert.True(_ball.physics.HasTouchedRim);
        _ball.physics.SetAcceleration(FixedVector3.zero);
        _ball.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 1f);

        // There is no holder to take the ball from, so the body isn't activated again. Activation
        // would clear the rim flag and turn a decided flight into a new one.
        _ball.Holder = null;
        Assert.True(_ball.physics.HasTouchedRim);
        Assert.Equal(new FixedVector3(0, -700, 0), _ball.physics.GetAcceleration());
        Assert.Equal(_ball.Transform.Rotation, _ball.physics.Spin!.Angle);
    }

    [Fact]
    public void A_pass_caught_by_its_receiver_keeps_the_passer_for_the_assist()
    {
        Player a = _match.AddPlayer(800, 0);
        Player b = _match.AddPlayer(1000, 100);
        Player c = _match.AddPlayer(1000, -100);

        Pass(a, b);
        _ball.Holder = b;
        Assert.Same(a, _ball.LastPasser);
        Assert.Same(b, _ball.PassReciever);
        ScoreFrom(b);
        // Player 1 shoots from about 425 cm, inside the 735 cm arc, so the goal is worth 2, with
        // Player 0 as the assist.
        Assert.Equal("goal Player 1 Player 0 2", _journal[^1]);

        // Caught by someone else: no assist.
        Pass(a, b);
        _ball.Holder = c;
        Assert.Null(_ball.LastPasser);
        Assert.Null(_ball.PassReciever);

        // The receiver loses the ball and gets it back: no assist either.
        Pass(a, b);
        // The first catch keeps the assist open; losing the ball and catching it again closes it,
        // even though the same player ends up with it.
        _ball.Holder = b;
        _ball.Holder = null;
        _ball.Holder = b;
        Assert.Null(_ball.LastPasser);

        _ball.ResetPasser();
        Assert.Null(_ball.PassReciever);
    }

    /// <summary>
    /// The passer has to hold the ball first, so that the pass knows whom to record.
    /// </summary>
    private void Pass(Player from, Player to)
    {
        _ball.Holder = from;
        Release(from.Position + new FixedVector3(0, 150, 0));
        _ball.pass(to.Position + new FixedVector3(0, 150, 0), to);
    }

    // A shot from close by, then the ball dropped straight through the rim.
    private void ScoreFrom(Player shooter)
    {
        // The shot must be launched before the ball is moved, since the launch fixes the shooter's
        // points. The body is then set 1 cm above the rim and falls about 7.5 cm in the frame,
        // through the plane.
        Release(shooter.Position + new FixedVector3(0, 220, 0));
        _ball.shoot(Hoop, true, false);
        _ball.physics.SetPos(Hoop + new FixedVector3(0, 1, 0));
        _ball.physics.SetSpeed(new FixedVector3(0, -300, 0));
        _match.Physics.update(Consts.TIME_PER_FRAME);
    }

    [Fact]
    public void A_goal_without_a_last_holder_raises_nothing()
    {
        // The body still decides that this is a goal; only the event is withheld, as there is
        // nobody to credit.
        _ball.Position = Hoop + new FixedVector3(0, 1, 0);
        _ball.Holder = null;
        _ball.physics.SetSpeed(new FixedVector3(0, -300, 0));
        _match.Physics.update(Consts.TIME_PER_FRAME);
        Assert.Equal(EGoalResult.GR_Goal, _ball.physics.getGoalResult());
        Assert.DoesNotContain(_journal, e => e.StartsWith("goal", StringComparison.Ordinal));
    }

    /// <summary>
    /// Shooter and release lie on opposite sides of the line in both rows. Released at 1200 the
    /// ball is 213 cm out and counts 2; released at 600 it is 813 cm out and counts 3.
    /// </summary>
    [Theory]
    [InlineData(600, 1200, 2)]
    [InlineData(1200, 600, 3)]
    public void A_shot_counts_by_where_the_ball_leaves_the_hand(int shooterX, int releaseX, int points)
    {
        // The arc is 735 cm about x 1413: on the axis x 600 is outside the line, 1200 inside.
        Player shooter = _match.AddPlayer(shooterX, 0);
        _ball.Holder = shooter;
        Release(new FixedVector3(releaseX, 220, 0));
        _ball.shoot(Hoop, true, false);
        Assert.Equal(points, _ball.CurShootScore);

        // A dunk writes its own value of 2 over the points of the earlier shot.
        _ball.dunk(true);
        Assert.Equal(2, _ball.CurShootScore);
    }

    [Fact]
    public void With_scoring_switched_off_shots_dunks_and_upward_throws_launch_misses()
    {
        Release(new FixedVector3(1200, 220, 0));
        _ball.shoot(Hoop, true, false);
        Assert.True(_ball.physics.ShouldScore);

        TestMode.Scorable = false;
        _ball.shoot(Hoop, true, false);
        Assert.False(_ball.physics.ShouldScore);
        // The flag is forced back to true before each launch, so the false that follows must come
        // from the launch itself and not from the one before.
        _ball.physics.setIsScore(true);
        _ball.dunk(true);
        Assert.False(_ball.physics.ShouldScore);
        _ball.physics.setIsScore(true);
        // The target is above the ball, so the throw counts as a shot and passes through the same
        // scoring switch.
        _ball.Throw(new FixedVector3(1300, 300, 0));
        Assert.False(_ball.physics.ShouldScore);
        Assert.Equal(Ball.State.Shoot, _ball.state);
    }

    /// <summary>
    /// From 320 cm upward the time is √(distance / 2000): 320 gives 0.4 s, which is 800 cm per
    /// second, and 1000 gives 0.707 s. The 100 cm pass takes 0.266 s, longer than the 0.224 s this
    /// root would give.
    /// </summary>
    [Theory]
    [InlineData(100, 0.266)]
    [InlineData(320, 0.4)]
    [InlineData(400, 0.447)]
    [InlineData(600, 0.548)]
    [InlineData(1000, 0.707)]
    public void Pass_flight_times_at_eight_hundred_cm_per_second(int distance, double seconds)
    {
        Player receiver = _match.AddPlayer(1500, 0);
        Release(new FixedVector3(200, 150, 0));
        _ball.pass(new FixedVector3(200 + distance, 150, 0), receiver);
        // The pass runs along x, so distance divided by the x speed is the flight time.
        Near(seconds, (FixedPoint)distance / _ball.Speed.x, 1e-3);
    }

    /// <summary>
    /// Beyond 400 cm the angle drops by 1° for each further 400 cm: 45° at 400, 44° at 800 and
    /// 43.5° at 1000. Closer in it rises, to 51.43° at 200.
    /// </summary>
    [Theory]
    [InlineData(200, false, 51.43)]
    [InlineData(400, false, 45)]
    [InlineData(800, false, 44)]
    [InlineData(1000, false, 43.5)]
    [InlineData(400, true, 55)]
    public void Launch_angles_flatten_with_distance_and_a_layup_adds_ten_degrees(int distance, bool layup, double degrees)
    {
        Release(new FixedVector3(200, 150, 0));
        _ball.setTargetByAngle(new FixedVector3(200 + distance, 150, 0), layup);
        FixedVector3 v = _ball.Speed;
        Assert.Equal(degrees, Math.Atan2((double)v.y, (double)v.x) * 180 / Math.PI, 1);
    }

    [Fact]
    public void Made_shots_aim_within_17_cm_and_missed_ones_at_the_rim_away_from_the_board()
    {
        for (int seed = 0; seed < 400; seed++)
        {
            // Seeding before each pair of draws makes a failing seed repeatable.
            Kestrel.Engine.Random.InitState(seed);
            FixedVector3 make = Ball.getShootOffset(true);
            Assert.True(make.magnitude <= 17, $"make offset {make}");

            FixedVector3 miss = Ball.getShootOffset(false);
            double length = (double)miss.magnitude;
            // The lower bound leaves room for fixed-point rounding of a 21 cm offset, still far
            // enough from the 17 cm limit of makes to keep the two kinds apart.
            Assert.InRange(length, 20.999, 27);
            // The angle runs from +Z toward +X, so 90° points at the backboard. Misses must stay
            // out of the wedge of about 119° around it.
            double deg = (double)AngleUtil.vector2angle(miss) * 180 / Math.PI;
            Assert.False(deg > 30.5 && deg < 149.5, $"miss aimed toward the board at {deg}");
        }
    }

    /// <summary>Shots launched as the states launch them, from all over the half court.</summary>
    [Fact]
    public void Shots_to_score_nearly_always_go_in_and_shots_to_miss_never_do()
    {
        Player shooter = _match.AddPlayer(1000, 0);
        var spots = new System.Random(7);
        int makes = 0, made = 0;
        for (int k = 0; k < 300; k++)
        {
            // Shots alternate between make and miss, 150 of each, from varied spots and heights.
            bool score = k % 2 == 0;
            // Caught between shots, as in a match: the next release starts a new flight.
            _ball.Holder = shooter;
            Release(new FixedVector3(spots.Next(700, 1500), spots.Next(200, 260), spots.Next(-700, 700)));
            Kestrel.Engine.Random.InitState(k);
            _ball.shoot(Hoop, score, false);
            FlyUntil(() => _ball.physics.getGoalResult() != EGoalResult.GR_DontKnowYet);
            if (score)
            {
                // A make may fail now and then, with at least 135 of the 150 required to go in. A
                // miss is checked one by one and none may score.
                makes++;
                if (_ball.physics.getGoalResult() == EGoalResult.GR_Goal)
                    made++;
            }
            else
            {
                Assert.Equal(EGoalResult.GR_Miss, _ball.physics.getGoalResult());
            }
        }
        Assert.True(made >= makes * 9 / 10, $"{made} of {makes} made shots went in");
    }

    [Fact]
    public void A_missed_dunk_starts_beside_the_hand_and_every_dunk_leaves_steeply_down_at_500()
    {
        var hand = new FixedVector3(1540, 300, 0);
        for (int seed = 0; seed < 50; seed++)
        {
            foreach (bool score in new[] { true, false })
            {
                Kestrel.Engine.Random.InitState(seed);
                Release(hand);
                _ball.dunk(score);
                // A scoring dunk leaves exactly from the hand. A missed one is first moved 20.25
                // cm aside, so that it doesn't drop cleanly through the rim.
                Near(score ? 0 : 20.25, (_ball.Position - hand).magnitude, 1e-3);
                Near(500, _ball.Speed.magnitude, 1e-3);
                // The angle below the horizontal, taken from the downward speed against the length
                // of the ground speed.
                double below = Math.Atan2(-(double)_ball.Speed.y, Math.Sqrt((double)(_ball.Speed.x * _ball.Speed.x + _ball.Speed.z * _ball.Speed.z))) * 180 / Math.PI;
                Assert.InRange(below, 44.99, 84.3);
                Assert.Equal(score, _ball.physics.ShouldScore);
                // A dunk leaves the ball Free and not in Shoot, so it can't be treated as a shot
                // in flight.
                Assert.Equal(Ball.State.Free, _ball.state);
            }
        }
    }

    [Fact]
    public void A_throw_down_onto_the_floor_flies_flat_and_one_upward_is_a_shot()
    {
        Release(new FixedVector3(1000, 112, 0));
        _journal.Clear();
        _ball.Throw(new FixedVector3(1100, 12, 50));
        Assert.Equal(["state Free (was Free)"], _journal);
        // √(100 / 700) s to fall 100 cm.
        Near(100 / Math.Sqrt(100.0 / 700), _ball.Speed.x, 1e-3);
        Near(50 / Math.Sqrt(100.0 / 700), _ball.Speed.z, 1e-3);
        // The target lies below the ball, so all of the launch speed is horizontal and gravity
        // does the rest.
        Assert.Equal(FixedPoint.Zero, _ball.Speed.y);

        var effects = new List<EffectController.Effect>();
        // The effect controller is attached only now; the throw above ran without one.
        _ball._effectController = new GameObject("Effects").AddComponent<EffectController>();
        _ball._effectController.EffectPlayed += (e, _) => effects.Add(e);
        _journal.Clear();
        _ball.Block(new FixedVector3(1100, 200, 0));
        // A block first frees the ball and then throws it. The target is higher than the ball, so
        // the throw turns it into a shot.
        Assert.Equal(["state Free (was Free)", "state Shoot (was Free)"], _journal);
        _ball.dunk(false);
        Assert.Equal([EffectController.Effect.Bang, EffectController.Effect.Slam], effects);
    }

    [Fact]
    public void A_ball_with_no_gravity_yet_is_thrown_as_if_it_had_it()
    {
        Release(new FixedVector3(1000, 112, 0));
        // The expected speeds equal those of the throw in the test above, so the launch must not
        // take its gravity from the body's present acceleration.
        _ball.physics.SetAcceleration(FixedVector3.zero); // as a ball at rest in a hand
        _ball.Throw(new FixedVector3(1100, 12, 50));
        Near(100 / Math.Sqrt(100.0 / 700), _ball.Speed.x, 1e-3);
        Near(50 / Math.Sqrt(100.0 / 700), _ball.Speed.z, 1e-3);
    }

    [Fact]
    public void The_first_contact_ends_a_shot_but_not_a_pass()
    {
        Player receiver = _match.AddPlayer(1500, 0);
        Release(new FixedVector3(1000, 30, 0));
        _ball.pass(new FixedVector3(1100, 12, 0), receiver);
        // Waits until the ball is within 1 cm of its resting height, and the extra step then takes
        // it into the floor.
        FlyUntil(() => _ball.Position.y <= BallConsts.RADIUS + 1, 100);
        _match.Step();
        Assert.Equal(Ball.State.Pass, _ball.state);

        Release(new FixedVector3(1000, 30, 0));
        // Aimed at a point on the floor, so the first contact comes without rim or board.
        _ball.shoot(new FixedVector3(1100, 12, 0), true, false);
        FlyUntil(() => _ball.state != Ball.State.Shoot, 100);
        Assert.Equal(Ball.State.Free, _ball.state);
    }

    [Fact]
    public void The_landing_hint_of_a_ball_bouncing_toward_the_baseline_is_drawn_at_the_court_edge()
    {
        var hints = new List<(bool, Vector3)>();
        _ball.BallCircleActive += (show, at) => hints.Add((show, at));
        // Behind the backboard, coming at it: it bounces back toward the baseline.
        Release(new FixedVector3(1610, 340, 0));
        _ball.physics.SetSpeed(new FixedVector3(-100, 100, 20));
        // A tenth of a frame is enough for the board contact that shows the hint, and too short
        // for a later contact to change it.
        _match.Physics.update(Consts.TIME_PER_FRAME / 10);
        // The ball is at 1610, past the court limit, so the hint's x is held at 1609. Its z is
        // only checked for sign, following the sideways speed of 20.
        Assert.Equal((true, new Vector3(1609, 0, hints[^1].Item2.Z)), hints[^1]);
        Assert.True(hints[^1].Item2.Z > 0);

        // A floor bounce hides it.
        _ball.physics.SetPos(new FixedVector3(1000, 12, 0));
        _ball.physics.SetSpeed(new FixedVector3(0, -100, 0));
        _match.Physics.update(Consts.TIME_PER_FRAME);
        Assert.Equal((false, Vector3.Zero), hints[^1]);
    }

    [Fact]
    public void Pass_steering_turns_the_horizontal_speed_toward_the_moving_receiver()
    {
        Player receiver = _match.AddPlayer(1200, 0);
        Release(new FixedVector3(600, 150, 0));
        _ball.pass(new FixedVector3(1200, 150, 0), receiver);
        // Moves only the receiver's body after the launch, so the ball is still flying at the old
        // spot.
        receiver.physics!.SetPos(new FixedVector3(1200, 0, 300));
        FixedVector3 before = _ball.Speed;
        _ball.UpdatePhysics();
        FixedVector3 after = _ball.Speed;
        // Steering turns the ground speed without changing its length and leaves the vertical
        // speed alone, so the pass keeps its arc. The ball is 600 cm short in x and 300 in z,
        // hence a ratio of 0.5.
        Assert.Equal(before.y, after.y);
        Near((double)new FixedVector3(before.x, 0, before.z).magnitude, new FixedVector3(after.x, 0, after.z).magnitude, 1e-4);
        Near(300.0 / 600.0, after.z / after.x, 1e-4);

        _ball.Holder = receiver;
        Assert.False(_ball.GetComponent<BallPass>()!.Enabled);
    }

    [Fact]
    public void The_move_out_duty_ends_once_the_holder_is_beyond_the_three_point_line()
    {
        // At 1300 the holder is 113 cm from the centre of the arc, well inside it. At 600 the
        // distance is 813, beyond the 735 of the line.
        Player holder = _match.AddPlayer(1300, 0);
        _ball.Holder = holder;
        _journal.Clear();
        _ball.needMoveOut = true;
        Assert.Equal(["move out True"], _journal);
        // The duty is examined in the ball's update and not when the holder moves, so an update is
        // needed after each placement.
        _ball.UpdatePhysics();
        Assert.True(_ball.needMoveOut);

        holder.physics!.SetPos(new FixedVector3(600, 0, 0));
        _ball.UpdatePhysics();
        Assert.False(_ball.needMoveOut);
        Assert.Equal(["move out True", "move out False"], _journal);
        Assert.True(_engine.Log.Contains("Have Move out"));
    }

    [Fact]
    public void Restore_returns_bookkeeping_scene_placement_and_steering_without_events()
    {
        Player a = _match.AddPlayer(800, 0);
        Player b = _match.AddPlayer(1000, 100);
        _ball.Holder = a;
        _ball.needMoveOut = true;
        // The snapshot is taken with the ball in a hand and no steering component yet, so the pass
        // below changes holder, parent, state, duty and components at once.
        _ball.Backup();

        Release(new FixedVector3(800, 150, 0));
        _ball.pass(new FixedVector3(1000, 150, 100), b);
        _ball.needMoveOut = false;
        _journal.Clear();
        _ball.Restore();
        // A restore must not raise events, or listeners would react to changes that belong to a
        // moment already played.
        Assert.Empty(_journal);
        Assert.Same(a, _ball.Holder);
        Assert.Equal(Ball.State.Control, _ball.state);
        Assert.True(_ball.needMoveOut);
        Assert.Same(a.BallNode, _ball.Transform.Parent);
        Assert.Equal(Vector3.Zero, _ball.Transform.LocalPosition);
        Assert.Null(_ball.LastPasser);
        // The steering added after the snapshot is off again.
        Assert.False(_ball.GetComponent<BallPass>()!.Enabled);

        // A snapshot in mid-pass brings the steering and its receiver back.
        Release(new FixedVector3(800, 150, 0));
        _ball.pass(new FixedVector3(1000, 150, 100), b);
        _ball.Backup();
        // The catch switches the steering off and hangs the ball on the receiver, both of which
        // the restore has to undo.
        _ball.Holder = b;
        _ball.Restore();
        BallPass steering = _ball.GetComponent<BallPass>()!;
        Assert.True(steering.Enabled);
        Assert.Same(b, steering.receiver);
        Assert.Equal(Ball.State.Pass, _ball.state);
        Assert.Null(_ball.Transform.Parent);
        // Shows that the steering brought back is still tied to the state setter and not merely
        // switched on.
        _ball.state = Ball.State.Free;
        Assert.False(steering.Enabled);
    }
}
