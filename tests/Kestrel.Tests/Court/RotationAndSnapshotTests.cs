/*
 * Checks two duties of the physics manager and its bodies: turning a player towards a direction,
 * and rolling all bodies back to a snapshot. Turning tests set a target and then call `update` in
 * fixed steps, since a turn normally advances only there. Snapshot tests start from `Court`, which
 * builds the same moving scene on each call, and compare bodies field by field through
 * `BodyFields`. `Backup` opens a snapshot, and `Restore` applies it and uses it up.
 */
using Kestrel.Court;
using Kestrel.Tests.Engine;
using Kestrel.Tests.Support;

namespace Kestrel.Tests.Court;

/// <summary>Turning reads the player turning speed from the settings asset, so these share the engine's static state.</summary>
[Collection(EngineCollection.Name)]
public class RotationAndSnapshotTests
{
    /// <summary>
    /// One step is 25 ms, so at 4π per second a body turns 0.1π per step. The step counts in the
    /// turning tests depend on this.
    /// </summary>
    private static readonly FixedPoint Step = FixedPoint.One / 40;
    private static readonly FixedPoint ThreeQuarterPi = FixedPoint.Pi * 3 / 4;

    private static PlayerPhysics Player(IPhysicsManager manager, int x, int z, Physics.WeightType weight = Physics.WeightType.Move)
        => CourtBodies.Player(manager, x, z, weight);

    [Fact]
    public void A_turn_to_three_quarter_pi_ends_exactly_on_target_in_the_eighth_step()
    {
        var manager = new IPhysicsManager();
        PlayerPhysics body = Player(manager, 500, 0);
        body.RotateTo(ThreeQuarterPi);
        Assert.Equal(4 * Math.PI, (double)body.RotationSpeed, 5);

        manager.update(Step);
        Assert.Equal(0.1 * Math.PI, (double)body.CurrentDirection, 6);
        for (int step = 2; step <= 7; step++)
            manager.update(Step);
        // Seven steps reach 0.7π, short of 0.75π. The eighth would go on to 0.8π, so it must stop
        // at the target itself, which is why the comparison below is exact.
        Assert.NotEqual(ThreeQuarterPi, body.CurrentDirection);
        Assert.NotEqual(FixedPoint.Zero, body.RotationSpeed);

        manager.update(Step);
        Assert.Equal(ThreeQuarterPi, body.CurrentDirection);
        Assert.Equal(FixedPoint.Zero, body.RotationSpeed);
    }

    [Fact]
    public void A_turn_through_pi_goes_the_short_way_and_lands_on_the_target()
    {
        var manager = new IPhysicsManager();
        PlayerPhysics body = Player(manager, 500, 0);
        body.CurrentDirection = ThreeQuarterPi;
        // The plain difference is −3π/2, which wraps to +π/2, so the turn is positive and takes
        // five steps.
        body.RotateTo(-ThreeQuarterPi);
        Assert.True(body.RotationSpeed > FixedPoint.Zero);
        bool passedPi = false;
        for (int step = 0; step < 10; step++)
        {
            manager.update(Step);
            // On the way the direction runs beyond π unwrapped. Only the final step puts it on
            // −3π/4 rather than the equal angle 5π/4.
            passedPi |= body.CurrentDirection > FixedPoint.Pi;
        }
        Assert.True(passedPi);
        Assert.Equal(-ThreeQuarterPi, body.CurrentDirection);
        Assert.Equal(FixedPoint.Zero, body.RotationSpeed);
    }

    [Fact]
    public void A_half_turn_goes_the_positive_way_and_no_turn_stays_put()
    {
        var manager = new IPhysicsManager();
        PlayerPhysics body = Player(manager, 500, 0);
        // The wrapped difference of a half turn is +π, so it turns positively.
        body.RotateTo(FixedPoint.Pi);
        Assert.True(body.RotationSpeed > FixedPoint.Zero);

        body.StopRotate();
        body.RotateTo(body.CurrentDirection);
        // A difference of zero falls on the negative side, so a speed is set even though there is
        // nothing to turn. The next step then ends on the target without moving.
        Assert.True(body.RotationSpeed < FixedPoint.Zero);
        FixedPoint at = body.CurrentDirection;
        manager.update(Step);
        Assert.Equal(at, body.CurrentDirection);
    }

    [Fact]
    public void A_timed_turn_is_never_slower_than_two_pi_per_second()
    {
        var manager = new IPhysicsManager();
        PlayerPhysics body = Player(manager, 500, 0);
        // 0.1 rad in one second would need only 0.1 rad per second, so the minimum applies, with
        // the sign of the turn kept. No step runs in between, so each call starts from direction
        // 0.
        body.RotateToInTime(FixedPoint.EN1, FixedPoint.One);
        Assert.Equal(FixedPoint.TwoPi, body.RotationSpeed);
        body.RotateToInTime(-FixedPoint.EN1, FixedPoint.One);
        Assert.Equal(-FixedPoint.TwoPi, body.RotationSpeed);
        // π/2 in 0.1 s needs 5π per second, which is above the minimum and is used as it is.
        body.RotateToInTime(FixedPoint.Pi / 2, FixedPoint.EN1);
        Assert.Equal((double)(FixedPoint.Pi / 2) * 10, (double)body.RotationSpeed, 4);
    }

    /// <summary>
    /// No speed can be derived from zero or negative time, so the direction is set immediately,
    /// without waiting for an `update`.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(-1)]
    public void A_timed_turn_without_time_faces_the_target_at_once(int time)
    {
        var manager = new IPhysicsManager();
        PlayerPhysics body = Player(manager, 500, 0);
        body.RotateToInTime(FixedPoint.One, time);
        Assert.Equal(FixedPoint.One, body.CurrentDirection);
        Assert.Equal(FixedPoint.Zero, body.RotationSpeed);
    }

    [Fact]
    public void Stopping_a_turn_makes_the_current_direction_the_target()
    {
        var manager = new IPhysicsManager();
        PlayerPhysics body = Player(manager, 500, 0);
        body.RotateTo(FixedPoint.One);
        manager.update(Step);
        body.StopRotate();
        // The target has to move along with the stop; with the old one left in place, a later step
        // could still treat the turn as unfinished.
        Assert.Equal(body.CurrentDirection, body.TargetDirection);
        FixedPoint at = body.CurrentDirection;
        manager.update(Step);
        Assert.Equal(at, body.CurrentDirection);
    }

    /// <summary>
    /// Builds six players and a flying ball with varied state. Speeds along x fall from 60 to −40,
    /// so the row closes up, and the weight types cycle through four values. One player is turning
    /// and another has his move-out count set, so a snapshot that misses a field is likelier to
    /// show.
    /// </summary>
    private static (IPhysicsManager, PlayerPhysics[], BallPhysics) Court()
    {
        var manager = new IPhysicsManager();
        var players = new PlayerPhysics[6];
        for (int i = 0; i < 6; i++)
        {
            players[i] = Player(manager, 700 + 50 * i, 30 * (i % 3));
            players[i].SetSpeed(new FixedVector3(60 - 20 * i, 0, 15 * i - 40));
            players[i].CollideWeightType = (Physics.WeightType)(i % 4);
        }
        BallPhysics ball = manager.RequestBallPhysics();
        ball.SetPos(new FixedVector3(800, 200, 0));
        ball.SetSpeed(new FixedVector3(100, 300, 0));
        ball.SetAcceleration(new FixedVector3(0, -700, 0));
        ball.SetActive(true);
        players[0].RotateTo(FixedPoint.Pi / 2);
        players[3].setMoveOutCount(true);
        return (manager, players, ball);
    }

    [Fact]
    public void Backup_two_steps_and_restore_give_back_every_field_of_every_body()
    {
        (IPhysicsManager manager, PlayerPhysics[] players, BallPhysics ball) = Court();
        // One step before the snapshot puts the bodies in mid-motion, so it isn't taken of freshly
        // set values.
        manager.update(Step);
        Physics[] bodies = manager.Bodies.ToArray();
        Dictionary<string, object?>[] before = bodies.Select(BodyFields.Values).ToArray();
        manager.Backup();
        Assert.True(manager.HasSnapshot);
        manager.update(Step);
        manager.update(Step);
        // Changes made directly between the steps cover fields that the simulation alone might
        // leave untouched.
        players[2].SetActive(false);
        players[4].CollisionRadius = 10;
        players[5].CurrentDirection = FixedPoint.One;
        // Guards the test itself: if nothing had moved, the comparison after the restore would
        // prove nothing.
        Assert.NotEqual(before[0]["Physics.m_vPos"], BodyFields.Values(players[0])["Physics.m_vPos"]);
        int told = 0;
        players[1].ViolentPlayerCollide += _ => told++;
        manager.Restore();

        Assert.False(manager.HasSnapshot);
        for (int i = 0; i < bodies.Length; i++)
            BodyFields.AssertSameState(before[i], bodies[i]);
        // A subscription made since the snapshot is wiring, not state: it stays.
        players[1].onViolentCollide(default);
        Assert.Equal(1, told);
    }

    [Fact]
    public void A_rolled_back_run_replays_to_the_same_state()
    {
        (IPhysicsManager straight, _, _) = Court();
        (IPhysicsManager rolled, _, _) = Court();
        for (int step = 0; step < 5; step++)
            straight.update(Step);

        // Both runs keep five steps: here 1 + 4, with three discarded in between. State missed by
        // the snapshot would make the replayed steps drift from the straight run.
        rolled.update(Step);
        rolled.Backup();
        for (int step = 0; step < 3; step++)
            rolled.update(Step);
        rolled.Restore();
        for (int step = 0; step < 4; step++)
            rolled.update(Step);

        for (int i = 0; i < straight.Bodies.Count; i++)
            BodyFields.AssertSameState(BodyFields.Values(straight.Bodies[i]), rolled.Bodies[i]);
    }

    [Fact]
    public void A_body_requested_after_the_snapshot_keeps_its_state()
    {
        (IPhysicsManager manager, _, _) = Court();
        manager.Backup();
        // This body has no entry in the snapshot, so the restore must pass over it and leave the
        // position it reached during the step.
        PlayerPhysics late = Player(manager, 100, 100);
        late.SetSpeed(new FixedVector3(10, 0, 0));
        manager.update(Step);
        FixedVector3 at = late.GetPosition();
        manager.Restore();
        Assert.Equal(at, late.GetPosition());
    }

    [Fact]
    public void Releasing_the_bodies_drops_the_snapshot_too()
    {
        (IPhysicsManager manager, _, _) = Court();
        manager.Backup();
        manager.ReleasePhysics();
        Assert.Empty(manager.Bodies);
        Assert.False(manager.HasSnapshot);

        PlayerPhysics next = Player(manager, 100, 100);
        // The old snapshot must not be applied to bodies requested after the release: the new
        // player stays where he was placed.
        manager.Restore();
        Assert.Equal(new FixedVector3(100, 0, 100), next.GetPosition());
    }

    [Fact]
    public void Restore_without_a_snapshot_changes_nothing()
    {
        (IPhysicsManager manager, PlayerPhysics[] players, _) = Court();
        manager.Backup();
        manager.update(Step);
        manager.Restore();
        manager.update(Step);
        FixedVector3 at = players[0].GetPosition();
        // The first restore used up the snapshot, so the second must not bring back the older
        // positions and undo the step between them.
        manager.Restore();
        Assert.Equal(at, players[0].GetPosition());
    }

    [Fact]
    public void Steady_state_snapshots_allocate_nothing()
    {
        (IPhysicsManager manager, _, _) = Court();
        // A warm-up round comes first, so that storage created on first use isn't counted; only
        // repeated rounds have to be free of allocations.
        manager.Backup();
        manager.Restore();
        manager.update(Step);
        Assert.Equal(0, Allocations.Least(() =>
        {
            for (int i = 0; i < 10; i++)
            {
                manager.Backup();
                manager.update(Step);
                manager.Restore();
            }
        }));
    }
}
