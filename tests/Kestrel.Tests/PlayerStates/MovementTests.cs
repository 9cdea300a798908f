/*
 * Calls the movement operations and the choice of a free spot straight on a player's state object
 * and reads the outcome from the return value and the player's physics. No court step is run, so
 * players stay where the test put them and successive calls start from the same point. Where
 * chance plays a part, a test fixes the next draw or compares the state of the static generator to
 * tell how many numbers were used. That count matters because an extra or missing draw shifts the
 * random numbers that follow.
 */
using Kestrel.Court;
using Kestrel.Matches.Simulation;
using Kestrel.PlayerStates;
using Kestrel.Tests.Engine;
using S = Kestrel.PlayerStates.FSMPlayer.State;

namespace Kestrel.Tests.PlayerStates;

/// <summary>The movement operations of the state base and the choice of the best free spot.</summary>
[Collection(EngineCollection.Name)]
public sealed class MovementTests : CourtTests
{
    private static readonly FixedPoint Speed = 240;

    /// <summary>
    /// The time-up state serves as a plain way to reach the base-class operations: it has the same
    /// class for each kind of control, and it is not entered here.
    /// </summary>
    private static PSBase StateOf(CourtFixture court, Player p) => court.MachineOf(p).GetState(S.TimeUp)!;

    [Fact]
    public void Running_by_direction_sets_speed_turn_and_weight_and_a_flat_direction_stops()
    {
        Player p = _court.AddPlayer(500, 0);
        PSBase s = StateOf(_court, p);
        p.physics!.SetAcceleration(new FixedVector3(5, 0, 5));
        // The height is dropped before scaling: (3, 7, 4) becomes (0.6, 0, 0.8), which at 240
        // gives a velocity of (144, 0, 192).
        Assert.True(s.MoveByDirection(new FixedVector3(3, 7, 4), Speed, enableCross: false));
        Assert.Equal(new FixedVector3(3, 0, 4).normalized * Speed, p.physics.GetVelocity());
        Assert.Equal(FixedVector3.zero, p.physics.GetAcceleration());
        Assert.Equal(AngleUtil.vector2angle(new FixedVector3(3, 0, 4)), p.physics.TargetDirection);
        Assert.Equal(Physics.WeightType.Move, p.physics.CollideWeightType);

        // With the height dropped, nothing is left of this direction, so the call reports no
        // movement and stops the player.
        Assert.False(s.MoveByDirection(new FixedVector3(0, 5, 0), Speed, enableCross: true));
        Assert.Equal(FixedVector3.zero, p.physics.GetVelocity());
        Assert.Equal(FixedPoint.Zero, p.physics.RotationSpeed);
        Assert.Equal(Physics.WeightType.Stand, p.physics.CollideWeightType);
    }

    [Fact]
    public void Moving_to_a_point_never_overshoots_it_and_stops_on_it()
    {
        Player p = _court.AddPlayer(500, 0);
        PSBase s = StateOf(_court, p);
        // The target is 1 cm away and its height is ignored. Full speed covers about 6 cm per
        // step, so the speed is cut to what lands on the point in one step, about 40 cm/s.
        Assert.True(s.MoveToPosition(new FixedVector3(501, 30, 0), Speed, false));
        FixedPoint oneStep = FixedPoint.One / Consts.TIME_PER_FRAME;
        Assert.Equal(new FixedVector3(oneStep, 0, 0), p.physics!.GetVelocity());
        Assert.True(oneStep > 39 && oneStep < 41);

        Assert.True(s.MoveToPosition(new FixedVector3(900, 0, 0), Speed, false));
        Assert.Equal(new FixedVector3(Speed, 0, 0), p.physics.GetVelocity());

        Assert.False(s.MoveToPosition(new FixedVector3(500, 80, 0), Speed, false));
        Assert.Equal(FixedVector3.zero, p.physics.GetVelocity());
        Assert.Equal(Physics.WeightType.Stand, p.physics.CollideWeightType);
    }

    [Fact]
    public void Moving_to_a_destination_within_the_collision_radius_stops_without_a_draw()
    {
        Player p = _court.AddPlayer(500, 0);
        PSBase s = StateOf(_court, p);
        p.physics!.SetSpeed(new FixedVector3(100, 0, 0));
        Kestrel.Engine.Random.InitState(7);
        RandomState before = Kestrel.Engine.Random.State;
        // 39 cm lies within the collision radius, while 40 cm already counts as outside. The
        // untouched generator state shows that the early stop picks no spot.
        Assert.False(s.MoveToDestination(new FixedVector3(539, 0, 0), Speed, false));
        Assert.Equal(before, Kestrel.Engine.Random.State);
        Assert.Equal(FixedVector3.zero, p.physics.GetVelocity());

        RandomState after = Draws.AfterNext(1);
        Assert.True(s.MoveToDestination(new FixedVector3(540, 0, 0), Speed, false));
        Assert.Equal(after, Kestrel.Engine.Random.State);
        Assert.Equal(new FixedVector3(Speed, 0, 0), p.physics.GetVelocity());
    }

    [Fact]
    public void Dribbling_by_direction_keeps_the_acceleration_and_stops_at_rest()
    {
        Player p = _court.AddPlayer(500, 0);
        PSBase s = StateOf(_court, p);
        var acceleration = new FixedVector3(1, 0, 2);
        p.physics!.SetAcceleration(acceleration);
        s.DribbleByDirection(new FixedVector3(0, 9, -2), 220);
        Assert.Equal(new FixedVector3(0, 0, -220), p.physics.GetVelocity());
        // Running by direction clears the acceleration; dribbling leaves it alone.
        Assert.Equal(acceleration, p.physics.GetAcceleration());
        Assert.Equal(Physics.WeightType.Move, p.physics.CollideWeightType);
        s.DribbleByDirection(FixedVector3.zero, 220);
        Assert.Equal(FixedVector3.zero, p.physics.GetVelocity());
        Assert.Equal(Physics.WeightType.Stand, p.physics.CollideWeightType);
    }

    [Fact]
    public void With_nobody_near_the_best_spot_is_straight_on_and_one_number_is_drawn()
    {
        Player p = _court.AddPlayer(500, 100);
        _court.AddPlayer(1500, -700);
        PSBase s = StateOf(_court, p);
        foreach (int seed in new[] { 1, 2, 3 })
        {
            Kestrel.Engine.Random.InitState(seed);
            RandomState after = Draws.AfterNext(1);
            // This is one 80 cm stride from z = 100 toward z = 900, and the three seeds show that
            // the draw does not sway it.
            Assert.Equal(new FixedVector3(500, 0, 180), s.GetBestDestination(new FixedVector3(500, 0, 900)));
            Assert.Equal(after, Kestrel.Engine.Random.State);
        }
    }

    [Theory]
    // facing (radians × 100 of π/2), draw → the diagonal taken (+1: z + 80, −1: z − 80)
    [InlineData(0, 1, -1)]
    [InlineData(0, 0, 1)]
    [InlineData(2, 1, 1)]
    [InlineData(2, 0, -1)]
    public void An_opponent_straight_ahead_sends_the_player_diagonally_by_draw_and_facing(int facingHalfPis, int draw, int side)
    {
        // Facing +z (0) gives the cross term k = +0.1, facing −z (π) gives −0.1; heading +x.
        FixedPoint facing = facingHalfPis == 0 ? FixedPoint.Zero : FixedPoint.Pi;
        Player p = _court.AddPlayer(500, 0, direction: facing);
        _court.AddPlayer(580, 0);
        PSBase s = StateOf(_court, p);
        Draws.NextIs(2, draw);
        // The draw picks a side relative to the facing, so the same draw of 1 leads to z - 80 when
        // facing +z and to z + 80 when facing -z.
        Assert.Equal(new FixedVector3(580, 0, 80 * side), s.GetBestDestination(new FixedVector3(1000, 0, 0)));
    }

    [Theory]
    [InlineData(10)]
    [InlineData(79)]
    public void A_teammate_within_80_cm_of_a_spot_adds_three_whatever_the_distance(int offset)
    {
        Player p = _court.AddPlayer(500, 0);
        _court.AddPlayer(1500, 700);
        // The third player is the teammate; the second is put far away so that he adds no cost.
        _court.AddPlayer(580 + offset, 0);
        PSBase s = StateOf(_court, p);
        Draws.NextIs(2, 1);
        // Straight on costs 4 now; the diagonal on the cheaper side (1.3) wins.
        Assert.Equal(new FixedVector3(580, 0, -80), s.GetBestDestination(new FixedVector3(1000, 0, 0)));
    }

    [Fact]
    public void At_the_court_end_the_player_keeps_his_spot()
    {
        Player p = _court.AddPlayer(1650, 0);
        PSBase s = StateOf(_court, p);
        // A stride of 80 cm would lead to x = 1730, so the player's own position is returned
        // instead.
        Assert.Equal(new FixedVector3(1650, 0, 0), s.GetBestDestination(new FixedVector3(1700, 0, 0)));
    }

    [Fact]
    public void Toward_his_own_spot_the_player_stays_and_still_draws_once()
    {
        Player p = _court.AddPlayer(500, 20);
        PSBase s = StateOf(_court, p);
        // Taken before the call: the expected state lies one draw ahead, although the direction
        // has zero length and leaves no side to choose.
        RandomState after = Draws.AfterNext(1);
        Assert.Equal(new FixedVector3(500, 0, 20), s.GetBestDestination(new FixedVector3(500, 0, 20)));
        Assert.Equal(after, Kestrel.Engine.Random.State);
    }
}
