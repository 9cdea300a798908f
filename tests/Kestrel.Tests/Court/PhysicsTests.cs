/*
 * Pins down how court bodies move and push each other apart, in fixed-point numbers. Tests request
 * bodies from a manager, place them, then call update for a whole step, or PlayerCollide for the
 * separation alone. Expected positions are mostly exact; a tolerance of three decimals appears
 * where the result passes through rounded arithmetic. Two player bodies touch at 80 units between
 * centres, which is the figure behind the separation results. The order in which bodies are
 * requested matters, since it decides the team and the direction of a push between coinciding
 * bodies.
 */
using System.Drawing;
using Kestrel.Court;

namespace Kestrel.Tests.Court;

public class PhysicsTests
{
    private static readonly FixedPoint Step = FixedPoint.One / 40;

    private static PlayerPhysics Player(IPhysicsManager manager, int x, int z, Physics.WeightType weight = Physics.WeightType.Move)
        => CourtBodies.Player(manager, x, z, weight);

    /// <summary>
    /// Measured on the ground plane, so a difference in height does not count.
    /// </summary>
    private static FixedPoint Distance(Physics a, Physics b) => (a.getPosition2D() - b.getPosition2D()).magnitude;

    [Fact]
    public void Player_bodies_start_active_and_ball_bodies_inactive_at_the_origin()
    {
        var manager = new IPhysicsManager();
        PlayerPhysics player = manager.RequestPlayerPhysics();
        BallPhysics ball = manager.RequestBallPhysics();
        Assert.True(player.IsActive);
        Assert.False(ball.IsActive);
        Assert.Equal(FixedVector3.zero, ball.GetPosition());
        Assert.Equal(Physics.WeightType.Move, player.CollideWeightType);
        // Bodies lists players and balls together in the order they were requested.
        Assert.Equal(new List<Physics> { player, ball }, manager.Bodies.ToList());
    }

    [Fact]
    public void The_floor_stops_a_falling_body_and_keeps_its_horizontal_speed()
    {
        var manager = new IPhysicsManager();
        PlayerPhysics body = Player(manager, 500, 0);
        body.SetPos(new FixedVector3(500, 1, 0));
        body.SetSpeed(new FixedVector3(100, -200, 40));
        // Falling at 200 for 1/40 s covers 5 units, so from height 1 the body would end near -4.
        // The floor puts it at 0 and clears the vertical speed, leaving x and z speeds as set.
        manager.update(Step);
        Assert.Equal(FixedPoint.Zero, body.GetPosition().y);
        Assert.Equal(FixedPoint.Zero, body.GetVelocity().y);
        Assert.Equal((FixedPoint)100, body.GetVelocity().x);
        Assert.Equal((FixedPoint)40, body.GetVelocity().z);
        Assert.True(body.GetPosition().x > 500);
    }

    [Fact]
    public void The_movable_rectangle_holds_a_body_unless_it_may_move_out()
    {
        var manager = new IPhysicsManager();
        PlayerPhysics body = Player(manager, 1600, 800);
        body.SetSpeed(new FixedVector3(2000, 0, 2000));
        manager.update(Step);
        // Unheld, the step would carry the body 50 units on each axis, to 1650 and 850. It stops
        // at the rectangle's edges, 1609 and 807.
        Assert.Equal(new FixedVector3(1609, 0, 807), body.GetPosition());

        // The speed is not set again, so passing the edge in the second step also shows that being
        // held there did not clear it.
        body.setMoveOutCount(true);
        Assert.True(body.canMoveOutCount());
        manager.update(Step);
        Assert.True(body.GetPosition().x > 1609);
        Assert.True(body.GetPosition().z > 807);
    }

    [Fact]
    public void A_step_is_ten_sub_steps_of_a_tenth()
    {
        var manager = new IPhysicsManager();
        PlayerPhysics body = Player(manager, 100, 0);
        body.SetPos(new FixedVector3(100, 500, 0));
        body.SetAcceleration(new FixedVector3(0, -700, 0));
        // From height 500 the exact fall is 700 / 2 = 350, ending at 150. Moving each sub-step by
        // its end speed alone would fall 385, and by its start speed alone 315, so both shortcuts
        // fail this check.
        manager.update((FixedPoint)1);
        // Ten exact sub-steps of 0.1 s under constant acceleration land where one exact 1 s step would.
        Assert.Equal(500 - 350, (double)body.GetPosition().y, 3);
        Assert.Equal(-700, (double)body.GetVelocity().y, 3);
    }

    // A step runs its sub-steps in one go; whatever it works out once must leave every field as single sub-steps do:
    // bodies still, gliding and accelerating, in the air, landing and below the floor, at and past the rectangle's
    // edges, turning either way or not at all.
    [Theory]
    [InlineData(40)]
    [InlineData(60)]
    [InlineData(1)]
    public void A_step_leaves_a_player_body_as_its_ten_single_sub_steps_do(int stepsPerSecond)
    {
        // The sub-step is derived from the already rounded step, not from 1 / (10 *
        // stepsPerSecond), because the two can differ in the last bits and the comparison below is
        // exact.
        FixedPoint step = FixedPoint.One / stepsPerSecond;
        FixedPoint subStep = step / 10;
        var random = new System.Random(stepsPerSecond);
        var manager = new IPhysicsManager();
        PlayerPhysics stepped = manager.RequestPlayerPhysics();
        PlayerPhysics single = manager.RequestPlayerPhysics();
        for (int seed = 0; seed < 400; seed++)
        {
            // Scramble comes first so that the setters below override what they need while the
            // other fields keep arbitrary values. The body is then activated, as an inactive one
            // would not move and the case would prove nothing.
            BodyFields.Scramble(stepped, seed);
            stepped.SetActive(true);
            if (seed % 2 == 0)
                stepped.SetCourtSize(stadium.getPlayerReachableRect());
            // The ranges reach past the rectangle's edges and below the floor, so some bodies
            // begin in places that normal movement would not leave them in.
            stepped.SetPos(new FixedVector3(random.Next(-2000, 2000), random.Next(-50, 300), random.Next(-1200, 1200)));
            stepped.SetSpeed(new FixedVector3(Raw(random, 1L << 44), Raw(random, 1L << 44), Raw(random, 1L << 44)));
            stepped.SetAcceleration((seed % 5) switch
            {
                0 => new FixedVector3(0, -700, 0),
                1 => FixedVector3.zero,
                _ => new FixedVector3(Raw(random, 1L << 44), Raw(random, 1L << 44), Raw(random, 1L << 44)),
            });
            // Together with the zero acceleration of seed % 5 == 1 this yields bodies at complete
            // rest, seed 6 for example.
            if (seed % 3 == 0)
                stepped.SetSpeed(FixedVector3.zero);
            // The turn time starts at one raw unit, so it is never zero, and stays below 2 s. The
            // angle argument lies within 8 units either side of zero, giving turns both ways.
            if (seed % 4 == 0)
                stepped.StopRotate();
            else
                stepped.RotateToInTime(Raw(random, 1L << 35), FixedPoint.FromRaw(random.NextInt64(1, 1L << 33)));
            // Copied after the setup is complete, so both bodies enter the step in the same state.
            // Any setter called later on one of them would break the comparison.
            single.CopyFrom(stepped);

            stepped.update(step);
            for (int i = 0; i < 10; i++)
                single._Update(subStep);

            BodyFields.AssertSameState(BodyFields.Values(single), stepped);
        }
    }

    /// <summary>
    /// The bound is in raw units with 32 fraction bits: 1L &lt;&lt; 44 means values from -4096 up
    /// to, but not including, 4096.
    /// </summary>
    private static FixedPoint Raw(System.Random random, long bound) => FixedPoint.FromRaw(random.NextInt64(-bound, bound));

    [Fact]
    public void Future_position_is_evaluated_in_fixed_point()
    {
        var manager = new IPhysicsManager();
        PlayerPhysics body = Player(manager, 1, 3);
        body.SetPos(new FixedVector3(1, 2, 3));
        body.SetSpeed(new FixedVector3(10, 0, 0));
        body.SetAcceleration(new FixedVector3(0, -700, 0));
        FixedVector3 p = body.GetFuturePos(FixedPoint.Half);
        // After half a second x is 1 + 10 * 0.5 = 6, and the fall is 700 * 0.25 / 2 = 87.5,
        // written here as raw bits. The resulting height is -85.5, so the prediction does not stop
        // at the floor.
        Assert.Equal(new FixedVector3(6, 2, 3) - new FixedVector3(0, FixedPoint.FromRaw(87L << 32 | 1L << 31), 0), p);
    }

    [Fact]
    public void Float_setters_and_getters_convert_per_component()
    {
        var manager = new IPhysicsManager();
        PlayerPhysics body = manager.RequestPlayerPhysics();
        // These values are exact in binary, so the round trip through fixed point can be compared
        // without a tolerance.
        body.SetPos(new System.Numerics.Vector3(1.5f, -2f, 3.25f));
        Assert.Equal(new FixedVector3(FixedPoint.One + FixedPoint.Half, -2, FixedPoint.FromFloat(3.25f)), body.GetPosition());
        Assert.Equal(new System.Numerics.Vector3(1.5f, -2f, 3.25f), body.GetPos());
        body.SetCourtSize(RectangleF.FromLTRB(-1.5f, -2, 3, 4));
        Assert.Equal(FixedPoint.FromFloat(-1.5f), body.MoveableRect.xMin);
        Assert.Equal((FixedPoint)4, body.MoveableRect.yMax);
    }

    [Fact]
    public void An_inactive_body_does_not_move_but_is_still_separated()
    {
        var manager = new IPhysicsManager();
        PlayerPhysics a = Player(manager, 500, 0);
        PlayerPhysics b = Player(manager, 560, 0);
        a.SetActive(false);
        a.SetSpeed(new FixedVector3(100, 0, 0));
        // Its speed alone would take a 2.5 units along +x. It ends at 490 because the overlap of
        // 80 - 60 = 20 is shared, 10 to each body, and nothing else moved it.
        manager.update(Step);
        Assert.Equal((FixedPoint)490, a.GetPosition().x);
        Assert.Equal((FixedPoint)570, b.GetPosition().x);
    }

    [Fact]
    public void Equal_weights_share_the_push_and_opponents_are_told()
    {
        var manager = new IPhysicsManager();
        PlayerPhysics a = Player(manager, 500, 100);
        PlayerPhysics b = Player(manager, 560, 100);
        var toldA = new List<Physics.Force>();
        var toldB = new List<Physics.Force>();
        a.ViolentPlayerCollide += toldA.Add;
        b.ViolentPlayerCollide += toldB.Add;

        manager.PlayerCollide();

        Assert.Equal(new FixedVector3(490, 0, 100), a.GetPosition());
        Assert.Equal(new FixedVector3(570, 0, 100), b.GetPosition());
        Physics.Force fa = Assert.Single(toldA);
        Physics.Force fb = Assert.Single(toldB);
        // The reported force points away from the other body and has the full touching distance of
        // 80 as its length, not the 10 units actually moved.
        Assert.Equal(new FixedVector3(-80, 0, 0), fa.force);
        Assert.Equal(new FixedVector3(80, 0, 0), fb.force);
        Assert.Equal(Physics.WeightType.Move, fa.weightType);
    }

    [Theory]
    [InlineData(Physics.WeightType.Stand, Physics.WeightType.Move)]
    [InlineData(Physics.WeightType.Rush, Physics.WeightType.BoxOut)]
    [InlineData(Physics.WeightType.Move, Physics.WeightType.Stand)]
    public void The_heavier_body_stays_and_the_lighter_goes_to_touching_distance(Physics.WeightType wa, Physics.WeightType wb)
    {
        var manager = new IPhysicsManager();
        PlayerPhysics a = Player(manager, 500, 0, wa);
        // The offset of (30, 40) puts the centres 50 apart, so the lighter body has to move 30
        // along a slanted line to reach 80.
        PlayerPhysics b = Player(manager, 530, 40, wb);
        var told = new List<Physics.Force>();
        a.ViolentPlayerCollide += told.Add;

        manager.PlayerCollide();

        (PlayerPhysics heavy, PlayerPhysics light) = wa > wb ? (a, b) : (b, a);
        // The enum's order is the order of weight: the greater value stays where it was placed.
        FixedVector3 heavyStart = heavy == a ? new FixedVector3(500, 0, 0) : new FixedVector3(530, 0, 40);
        Assert.Equal(heavyStart, heavy.GetPosition());
        Assert.Equal(80.0, (double)Distance(heavy, light), 3);
        Physics.Force f = Assert.Single(told);
        // The event carries the weight of the other body, so a is told wb whether a itself is the
        // heavier or the lighter one.
        Assert.Equal(wb, f.weightType);
        Assert.Equal(80.0, (double)f.force.magnitude, 3);
    }

    [Fact]
    public void Bodies_exactly_touching_are_left_alone()
    {
        var manager = new IPhysicsManager();
        PlayerPhysics a = Player(manager, 500, 0);
        // The centres are exactly 80 apart. Contact without overlap must neither move a body nor
        // raise an event.
        PlayerPhysics b = Player(manager, 580, 0);
        int told = 0;
        a.ViolentPlayerCollide += _ => told++;
        manager.PlayerCollide();
        Assert.Equal((FixedPoint)500, a.GetPosition().x);
        Assert.Equal((FixedPoint)580, b.GetPosition().x);
        Assert.Equal(0, told);
    }

    [Fact]
    public void Teammates_are_separated_without_an_event()
    {
        var manager = new IPhysicsManager();
        PlayerPhysics a = Player(manager, 500, 0);
        Player(manager, 1500, 0);
        // The far body at 1500 only takes the second place, making a and c first and third in
        // request order. Those count as teammates, while the first and second, as in the tests
        // above, are opponents.
        PlayerPhysics c = Player(manager, 560, 0);
        int told = 0;
        a.ViolentPlayerCollide += _ => told++;
        c.ViolentPlayerCollide += _ => told++;
        manager.PlayerCollide();
        Assert.Equal(80.0, (double)Distance(a, c), 3);
        Assert.Equal(0, told);
    }

    [Fact]
    public void The_ball_never_takes_part_in_separation()
    {
        var manager = new IPhysicsManager();
        PlayerPhysics a = Player(manager, 500, 0);
        BallPhysics ball = manager.RequestBallPhysics();
        ball.CollisionRadius = 200;
        // The ball lies 10 units from the player with a radius of 200, so the pair would certainly
        // be pushed apart if balls were considered.
        ball.SetPos(new FixedVector3(510, 0, 0));
        manager.PlayerCollide();
        Assert.Equal(new FixedVector3(500, 0, 0), a.GetPosition());
        Assert.Equal(new FixedVector3(510, 0, 0), ball.GetPosition());
    }

    // Two bodies on one centre have no line between them: the earlier of the list goes along +x, the later along -x,
    // by weight as anywhere else.
    [Theory]
    [InlineData(Physics.WeightType.Move, Physics.WeightType.Move, 540, 460)]
    [InlineData(Physics.WeightType.Stand, Physics.WeightType.Move, 500, 420)]
    [InlineData(Physics.WeightType.Move, Physics.WeightType.Stand, 580, 500)]
    public void Bodies_on_one_centre_are_separated_along_x_the_earlier_to_plus_x(Physics.WeightType wa, Physics.WeightType wb, int ax, int bx)
    {
        var manager = new IPhysicsManager();
        PlayerPhysics a = Player(manager, 500, 0);
        PlayerPhysics b = Player(manager, 500, 0);
        a.CollideWeightType = wa;
        b.CollideWeightType = wb;
        var told = new List<Physics.Force>();
        b.ViolentPlayerCollide += told.Add;
        // The full 80 has to be opened up: equal weights take 40 each, giving 540 and 460, while
        // with unequal weights the lighter body travels all 80 from 500.
        manager.PlayerCollide();
        Assert.Equal(new FixedVector3(ax, 0, 0), a.GetPosition());
        Assert.Equal(new FixedVector3(bx, 0, 0), b.GetPosition());
        // Of two teams: the later is told of a push from the earlier toward -x.
        Assert.Equal(new FixedVector3(-80, 0, 0), Assert.Single(told).force);
    }

    [Fact]
    public void Separation_leaves_heights_alone()
    {
        var manager = new IPhysicsManager();
        PlayerPhysics a = Player(manager, 500, 0);
        PlayerPhysics b = Player(manager, 560, 0);
        // The pair still overlaps by 20 on the ground while a is 70 higher, so a push along the
        // line through both centres in space would alter a height.
        a.SetPos(new FixedVector3(500, 70, 0));
        manager.PlayerCollide();
        Assert.Equal((FixedPoint)70, a.GetPosition().y);
        Assert.Equal(FixedPoint.Zero, b.GetPosition().y);
    }

    [Fact]
    public void Copy_takes_every_state_field_of_every_body_class_but_not_subscribers()
    {
        // The classes are found by reflection, so a new concrete body class is covered without
        // editing the test. It needs a parameterless constructor, public or not.
        Type[] bodies = typeof(Physics).Assembly.GetTypes().Where(t => t.IsSubclassOf(typeof(Physics)) && !t.IsAbstract).ToArray();
        Assert.Contains(typeof(PlayerPhysics), bodies);
        Assert.Contains(typeof(BallPhysics), bodies);
        foreach (Type type in bodies)
        {
            var src = (Physics)Activator.CreateInstance(type, nonPublic: true)!;
            var dst = (Physics)Activator.CreateInstance(type, nonPublic: true)!;
            BodyFields.Scramble(src, 1);
            BodyFields.Scramble(dst, 2);
            // The expected values are taken before the copy, and the two bodies are scrambled with
            // different seeds so that a field left out of the copy can be noticed.
            Dictionary<string, object?> expected = BodyFields.Values(src);
            dst.CopyFrom(src);
            BodyFields.AssertSameState(expected, dst);
        }

        var manager = new IPhysicsManager();
        PlayerPhysics from = manager.RequestPlayerPhysics();
        PlayerPhysics into = manager.RequestPlayerPhysics();
        int told = 0;
        // The amounts tell the outcomes apart: 1 means that into kept its own subscriber, 100 that
        // it was replaced, and 101 that both were called.
        from.ViolentPlayerCollide += _ => told += 100;
        into.ViolentPlayerCollide += _ => told++;
        into.CopyFrom(from);
        into.onViolentCollide(default);
        Assert.Equal(1, told);
    }

    [Fact]
    public void Copy_between_different_body_classes_is_refused()
    {
        // Both variables have the base type, so the mismatch is known only at run time and has to
        // be refused there with an exception.
        var manager = new IPhysicsManager();
        Physics player = manager.RequestPlayerPhysics();
        Physics ball = manager.RequestBallPhysics();
        Assert.Throws<ArgumentException>(() => player.CopyFrom(ball));
    }
}
