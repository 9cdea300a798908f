/*
 * Checks how players without the ball behave in the Freedom state, for automatic and human
 * control. A typical test adds players, requests Freedom and steps once so that the state is
 * entered, then fixes the ball with HoldStill and steps again to see one decision. Results are
 * read from the body's velocity, weight and radius and from the machine's current state. The order
 * matters: a ball placed before the first step could already be acted on. Key tests also depend on
 * the step order, in which movement comes before the key handling.
 */
using Kestrel.Court;
using Kestrel.Menus;
using Kestrel.PlayerStates;
using Kestrel.Tests.Engine;
using static Kestrel.PlayerStates.InputHandler;
using static Kestrel.Tests.PlayerStates.LooseBall.LooseKit;

namespace Kestrel.Tests.PlayerStates.LooseBall;

/// <summary>The free-ball states: who chases, when the automatic player jumps, the human's steering, keys and box-out.</summary>
[Collection(EngineCollection.Name)]
public sealed class FreeBallTests : CourtTests
{
    private FSMPlayer Machine(Player p) => _court.MachineOf(p);

    /// <summary>
    /// The distances are taken along z from a ball at (800, 0): 100 against 100 is a tie and goes
    /// to player 0, while 101 against 100 goes to player 2.
    /// </summary>
    [Theory]
    // Team 0 is players 0 and 2; equal distances go to the earlier one of the list.
    [InlineData(100, 100, true, false)]
    [InlineData(101, 100, false, true)]
    [InlineData(100, 101, true, false)]
    public void Only_the_teammate_nearest_to_the_ball_chases_it(int z0, int z2, bool first, bool second)
    {
        Player p0 = _court.AddPlayer(800, -z0);
        // An opponent fills the second place so that the next player added falls into team 0; he
        // does not enter the comparison.
        _court.AddPlayer(1200, 0);
        Player p2 = _court.AddPlayer(800, z2);
        FixedVector3 ball = V(800, 0, 0);

        Assert.Equal(first, State<PSFreedomAuto>(_court, p0, FSMPlayer.State.Freedom).NeedCatchBall(ball));
        Assert.Equal(second, State<PSFreedomAuto>(_court, p2, FSMPlayer.State.Freedom).NeedCatchBall(ball));
    }

    [Fact]
    public void The_nearest_player_runs_at_the_predicted_ball_and_a_tied_teammate_stays()
    {
        // Both teammates are equally far from (1000, 0), 400 along x and 100 along z, so the list
        // order alone decides.
        Player p0 = _court.AddPlayer(600, -100);
        Player p2Opponent = _court.AddPlayer(1500, 700);
        Player p2 = _court.AddPlayer(600, 100);
        _court.RequestAll(FSMPlayer.State.Freedom);
        _court.Step();
        HoldStill(_court.Ball, V(1000, 11, 0));

        // Read before stepping, because the expected generator state belongs to the frame that the
        // next step simulates.
        int frame = _court.Frame;
        _court.Step();

        FixedVector3 v = p0.physics!.GetVelocity();
        // Adding a half before the cast rounds to the nearest whole number, since a fixed-point
        // magnitude may fall just short of the full speed.
        Assert.Equal(State<PSFreedomAuto>(_court, p0, FSMPlayer.State.Freedom).MaxMoveSpeed, (int)(v.magnitude + FixedPoint.Half));
        Assert.True(v.x > FixedPoint.Zero, "runs toward the ball");
        Assert.Equal(FixedVector3.zero, p2.physics!.GetVelocity());
        Assert.Equal(FSMPlayer.State.Freedom, Machine(p0).CurrentKey);
        // One draw for each chaser's way around the others: the two nearest of both teams.
        Assert.NotEqual(FixedVector3.zero, p2Opponent.physics!.GetVelocity());
        Assert.Equal(Draws.After(frame, 2), Kestrel.Engine.Random.State);
    }

    /// <summary>
    /// The ball must be 50 to 150 cm above his head, both ends included, and less than 100 cm away
    /// horizontally: 250 and 350 jump, 249 and 351 do not, and offset 99 jumps where 100 does not.
    /// </summary>
    [Theory]
    // Ball height relative to a 200 cm player, horizontal offset; whether he jumps.
    [InlineData(249, 50, false)]
    [InlineData(250, 50, true)]
    [InlineData(350, 50, true)]
    [InlineData(351, 50, false)]
    [InlineData(300, 99, true)]
    [InlineData(300, 100, false)]
    public void The_automatic_player_jumps_only_for_a_ball_coming_down_within_reach(int y, int dx, bool jumps)
    {
        Player p = _court.AddPlayer(900, 0);
        _court.RequestAll(FSMPlayer.State.Freedom);
        _court.Step();
        HoldStill(_court.Ball, V(900 + dx, y, 0));

        _court.Step();

        Assert.Equal(jumps ? FSMPlayer.State.Rebound : FSMPlayer.State.Freedom, Machine(p).CurrentKey);
        // Zero velocity goes with the jump alone; in the other rows he keeps running at the ball.
        Assert.Equal(jumps, p.physics!.GetVelocity() == FixedVector3.zero);
    }

    [Fact]
    public void A_ball_above_the_ring_or_not_free_is_chased_not_jumped_for()
    {
        Player p = _court.AddPlayer(1520, 0);
        _court.RequestAll(FSMPlayer.State.Freedom);
        _court.Step();
        FixedVector3 hoop = stadium.getHoopPosition();
        // A height of 300 lies within the jump band of the theory above, so height is not what
        // keeps him on the ground here.
        HoldStill(_court.Ball, new FixedVector3(hoop.x, 300, hoop.z));

        _court.Step();
        Assert.Equal(FSMPlayer.State.Freedom, Machine(p).CurrentKey);
        Assert.True(p.physics!.GetVelocity().x > FixedPoint.Zero);

        HoldStill(_court.Ball, V(1400, 300, 0));
        _court.Ball.state = Ball.State.Shoot;
        _court.Step();
        Assert.Equal(FSMPlayer.State.Freedom, Machine(p).CurrentKey);
    }

    [Fact]
    public void With_ball_chasing_switched_off_the_automatic_player_does_nothing()
    {
        Player p = _court.AddPlayer(900, 0);
        _court.RequestAll(FSMPlayer.State.Freedom);
        _court.Step();
        PSFreedomAuto s = State<PSFreedomAuto>(_court, p, FSMPlayer.State.Freedom);
        // In pick-up reach and worth a rebound jump alike would be taken at once with the switch on.
        HoldStill(_court.Ball, V(900, 50, 20));
        // The switch is static and outlives the test, so the finally block must put it back even
        // when an assertion fails.
        TestMode.EnableAIGetBall = false;
        try
        {
            int frame = _court.Frame;
            int stateFrame = s.FrameCounter;
            _court.Step(3);
            Assert.Equal(FSMPlayer.State.Freedom, Machine(p).CurrentKey);
            // The state's own frame counter must stand still too, not just the body.
            Assert.Equal(stateFrame, s.FrameCounter);
            Assert.Equal(FixedVector3.zero, p.physics!.GetVelocity());
            // Three steps from frame end with frame + 2, and the generator must be as it is in
            // that frame before a draw.
            Assert.Equal(Draws.After(frame + 2, 0), Kestrel.Engine.Random.State);
        }
        finally
        {
            TestMode.EnableAIGetBall = true;
        }
        // With the switch back on, a single step picks the ball up, which proves it was in reach
        // all along.
        _court.Step();
        Assert.Equal(FSMPlayer.State.PickupBall, Machine(p).CurrentKey);
    }

    [Fact]
    public void Leaving_the_automatic_free_ball_state_stops_the_body()
    {
        Player p = _court.AddPlayer(600, 0);
        _court.RequestAll(FSMPlayer.State.Freedom);
        _court.Step();
        HoldStill(_court.Ball, V(1200, 11, 0));
        _court.Step();
        // Makes sure he was moving, so that the zero velocity below is the effect of leaving.
        Assert.NotEqual(FixedVector3.zero, p.physics!.GetVelocity());

        // SetNextState only files a request; the following step carries out the change and with it
        // the exit from Freedom.
        Machine(p).SetNextState(FSMPlayer.State.TimeUp);
        _court.Step();
        Assert.Equal(FixedVector3.zero, p.physics.GetVelocity());
    }

    // ---- The human

    private Player Human(out InputHandler input)
    {
        // Returns a player who has already entered Freedom, so the caller's next step is his first
        // with the given input. The type check ensures that manual control selected the human's
        // version of the state.
        Player p = _court.AddPlayer(900, 0, Control.Manual);
        input = _court.InputOf(p);
        _court.RequestAll(FSMPlayer.State.Freedom);
        _court.Step();
        Assert.IsType<PSFreedomManual>(Machine(p).currState);
        return p;
    }

    private static FixedVector2 StickAt(int degrees)
    {
        // Court direction (cos, 0, sin) of the angle from +x; the stick's y is court x, its −x court z.
        FixedPoint a = degrees * FixedPoint.Deg2Rad;
        // Inverts the stick-to-court mapping (y, 0, −x). At 0° it gives (0, 1), straight along +x;
        // a positive angle makes x negative and so leans toward +z.
        return new FixedVector2(-FixedMath.Sin(a), FixedMath.Cos(a));
    }

    /// <summary>
    /// The ball lies exactly along +x from him, so the stick angle is also the angle off the ball.
    /// At 10° the sideways part vanishes completely, at 20° it is kept, and both signs behave
    /// alike.
    /// </summary>
    [Theory]
    [InlineData(10, true)]
    [InlineData(-10, true)]
    [InlineData(20, false)]
    [InlineData(-20, false)]
    public void A_stick_within_15_degrees_of_a_loose_ball_steers_straight_at_it(int degrees, bool straight)
    {
        Player p = Human(out InputHandler input);
        HoldStill(_court.Ball, V(1300, 11, 0));
        input.Axis = StickAt(degrees);

        _court.Step();

        FixedVector3 v = p.physics!.GetVelocity();
        Assert.True(v.x > FixedPoint.Zero);
        Assert.Equal(straight, v.z == FixedPoint.Zero);
    }

    [Fact]
    public void Holding_C_boxes_out_from_the_second_step_and_letting_go_restores_speed_and_radius()
    {
        Player p = Human(out InputHandler input);
        // The ball lies behind him to the side, 135° from the stick direction, so steering toward
        // it cannot bend the run and x holds his full speed.
        HoldStill(_court.Ball, V(300, 11, 600));
        PlayerPhysics body = p.physics!;
        int full = State<PSFreedomManual>(_court, p, FSMPlayer.State.Freedom).MaxMoveSpeed;
        input.Axis = new FixedVector2(0, 1);

        // The first step sees Press, which does not box out; the second sees Hold, which does.
        input.KeyDown(Key.C);
        _court.Step();
        Assert.Equal(Physics.WeightType.Move, body.CollideWeightType);
        Assert.Equal(40, body.CollisionRadius);

        _court.Step();
        Assert.Equal(Physics.WeightType.BoxOut, body.CollideWeightType);
        Assert.Equal(60, body.CollisionRadius);
        // Movement ran before the key was handled in this step, so weight and radius have changed
        // but the speed is still full. The halving shows one step later.
        Assert.Equal((FixedPoint)full, body.GetVelocity().x);

        _court.Step();
        Assert.Equal((FixedPoint)(full / 2), body.GetVelocity().x);
        Assert.Equal(Physics.WeightType.BoxOut, body.CollideWeightType);

        input.KeyUp(Key.C);
        _court.Step();
        // This step's movement still ran at half speed and set the weight; the key branch restores the rest.
        Assert.Equal(Physics.WeightType.Move, body.CollideWeightType);
        Assert.Equal(40, body.CollisionRadius);
        Assert.Equal((FixedPoint)(full / 2), body.GetVelocity().x);

        _court.Step();
        Assert.Equal((FixedPoint)full, body.GetVelocity().x);
        // With the stick at rest the movement part chooses the standing weight instead of the
        // moving one.
        input.Axis = FixedVector2.zero;
        _court.Step();
        Assert.Equal(Physics.WeightType.Stand, body.CollideWeightType);
    }

    [Fact]
    public void Leaving_while_boxing_out_restores_the_normal_body()
    {
        Player p = Human(out InputHandler input);
        HoldStill(_court.Ball, V(300, 11, 600));
        input.KeyDown(Key.C);
        // Two steps are needed to get from Press to Hold. C is not released afterwards, so only
        // leaving the state can restore the body.
        _court.Step(2);
        Assert.Equal(60, p.physics!.CollisionRadius);
        Assert.Equal(Physics.WeightType.BoxOut, p.physics.CollideWeightType);

        Machine(p).SetNextState(FSMPlayer.State.TimeUp);
        _court.Step();

        Assert.Equal(40, p.physics.CollisionRadius);
        // Checks only that the box-out weight is gone, leaving open which weight applies after the
        // change.
        Assert.NotEqual(Physics.WeightType.BoxOut, p.physics.CollideWeightType);
    }

    /// <summary>
    /// Keys pressed in the same step are ranked: B wins over A whatever the order of the events,
    /// and a fresh C does not hold back A's jump.
    /// </summary>
    [Theory]
    [InlineData(new[] { Key.B }, FSMPlayer.State.PickupBall)]
    [InlineData(new[] { Key.A }, FSMPlayer.State.Rebound)]
    [InlineData(new[] { Key.B, Key.A }, FSMPlayer.State.PickupBall)]
    [InlineData(new[] { Key.A, Key.C }, FSMPlayer.State.Rebound)]
    public void B_picks_up_before_A_jumps(Key[] keys, FSMPlayer.State expected)
    {
        Player p = Human(out InputHandler input);
        // The ball is about 849 cm away, so the human's keys start these states without the reach
        // that the automatic player needs.
        HoldStill(_court.Ball, V(300, 11, 600));
        foreach (Key k in keys)
            input.KeyDown(k);
        _court.Step();
        Assert.Equal(expected, Machine(p).CurrentKey);
    }
}
