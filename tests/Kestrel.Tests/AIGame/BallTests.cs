/*
 * Checks the ball's flight and its part in match rules: shots, dunks, passes, bounce passes, the
 * three-point clearing rule and the hand-over between a holder's view and the physics body. The
 * pure flight tests place the ball with setPosition, then set a target, then read speed and
 * acceleration; that order matters because the velocity is worked out from where the ball is.
 * Match tests call StartMatch first, hand the ball over with Give, and let Step or Settle run
 * before they read a result. Lengths are in centimetres, and shots go towards x = 1564.
 */
using Kestrel.AIGame;
using Kestrel.Court;
using Kestrel.Tests.Engine;
using EngineRandom = Kestrel.Engine.Random;

namespace Kestrel.Tests.AIGame;

[Collection(EngineCollection.Name)]
public sealed class BallTests : IDisposable
{
    /// <summary>
    /// Not readonly: the close-shot test swaps in a new fixture for each shot, and Dispose then
    /// releases the one currently held here.
    /// </summary>
    private AIGameFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Elevation of a velocity above the floor plane, from its height over its horizontal length.
    /// For (3, 5, 4) the horizontal length is 5, so the result is 45°; a falling ball gives a
    /// negative angle.
    /// </summary>
    private static float Degrees(FloatVector3 v) => MathF.Atan2(v.Y, MathF.Sqrt(v.X * v.X + v.Z * v.Z)) * 180f / MathF.PI;

    /// <summary>
    /// The rows fit two curves that meet at 600 cm: 72 / (1 + distance / 1000) up to there, so 300
    /// gives 72 / 1.3 = 55.3846, and beyond it one degree less per 600 cm, so 3000 gives 45 − 2400
    /// / 600 = 41.
    /// </summary>
    [Theory]
    [InlineData(0f, 72f)]
    [InlineData(300f, 55.3846f)]
    [InlineData(600f, 45f)]
    [InlineData(1200f, 44f)]
    [InlineData(3000f, 41f)]
    public void Shots_leave_at_the_launch_angle_of_their_distance(float distance, float degrees)
    {
        Assert.Equal(degrees, AIBall.LaunchAngle(distance), 3);
        // At distance zero there is no horizontal direction to throw in, so only the angle itself
        // can be compared.
        if (distance == 0f)
            return;
        // Aimed at a target level with the ball, the velocity leaves at that angle.
        _f.AIBall.setPosition(new FloatVector3(1564f - distance, 305f, 0f));
        _f.AIBall.setTargetByAngle(new FloatVector3(1564f, 305f, 0f));
        // Compared in whole degrees, looser than the three decimals above, because this angle is
        // recovered from a velocity.
        Assert.Equal(degrees, Degrees(_f.AIBall.getSpeed()), 0);
    }

    [Fact]
    public void Made_shots_aim_within_15_cm_and_misses_beside_the_rim_but_never_in_front()
    {
        // A fixed seed makes the 2000 draws the same on each run, so a failure can be repeated.
        EngineRandom.InitState(3);
        for (int i = 0; i < 2000; i++)
        {
            FloatVector3 make = AIBall.getShootOffset(true);
            Assert.True(make.Length() <= 15.0001f, $"make {make}");
            Assert.Equal(0f, make.Y);

            FloatVector3 miss = AIBall.getShootOffset(false);
            float r = miss.Length();
            // A miss lands 22.5 to 28.5 cm from the aim point, clear of the 15 cm a made shot may
            // stray; the extra 0.0001 only absorbs float rounding.
            Assert.InRange(r, 22.4999f, 28.5001f);
            // With X as the first argument the angle counts from +z, and +x is 90°. The assertion
            // therefore rejects a 120° wedge centred on +x, from 30° to 150°.
            float a = MathF.Atan2(miss.X, miss.Z) * 180f / MathF.PI;
            Assert.False(a > 30.001f && a < 149.999f, $"miss at {a}°");
        }
    }

    public static TheoryData<float, float, float> CloseShotRows => new()
    {
        // The ball let go this far from the ring's axis (cm), this far round from straight in front of it (degrees), at
        // this height: below the ring, close enough that the distance's launch angle alone could not reach it.
        { 41f, 0f, 250f },
        { 50f, 40f, 200f },
        { 70f, -30f, 290f },
        { 120f, 0f, 180f },
        { 3f, 0f, 270f },
    };

    [Theory]
    [MemberData(nameof(CloseShotRows))]
    public void A_shot_from_below_close_to_the_ring_drops_onto_it_and_ends_as_decided(float fromAxis, float degrees, float height)
    {
        FloatVector3 target = AIPlayer.getShootPreciseTarget();
        float a = degrees * MathF.PI / 180f;
        // Straight in front means smaller x than the ring, and a positive angle turns towards +z.
        // The row with 50 cm and 40° starts about 38 cm short in x and 32 cm aside in z.
        var from = new FloatVector3(target.X - fromAxis * MathF.Cos(a), height, target.Z + fromAxis * MathF.Sin(a));
        for (int draw = 0; draw < 6; draw++)
        {
            foreach (bool isScore in new[] { true, false })
            {
                if (isScore == false && fromAxis < 22.5f)
                    continue; // Right under the ring a miss aims beside the rim it starts within: not a shot anyone takes.
                // Each shot in a match of its own, in play.
                _f.Dispose();
                _f = new AIGameFixture();
                _f.StartMatch();
                FixturePlayer shooter = _f.Player(1);
                // Seeded after the match is set up, so numbers drawn during set-up cannot shift
                // the shot; the made and the missed shot of a draw begin from the same seed.
                EngineRandom.InitState(100 + draw);
                // The shooter takes the ball and lets it go before it is placed, because a held
                // ball follows its holder's view and would not stay at the chosen point.
                _f.Give(shooter);
                _f.Game.setBallHolder(null);
                _f.AIBall.setPosition(from);
                _f.AIBall.setControllerType(EBCType.BCT_Physics);
                _f.AIBall.shoot(target, isScore, shooter, PlayerConsts.ScoreType.st_Shoot);
                // Up over the ring first: its apex a ball's size or more above the target.
                FloatVector3 v = _f.AIBall.getSpeed();
                // The sign is turned so that g is positive and the rise above the release point is
                // v² / 2g; with g = 700, a vertical speed of 700 climbs 350 cm. The half
                // centimetre in the assertion is rounding slack.
                float g = -(float)BallPhysics.fArgument[3];
                Assert.True(from.Y + v.Y * v.Y / (2f * g) >= target.Y + ShotArc.MinimumDrop - 0.5f, $"draw {draw}: {v}");
                _f.Settle();
                Assert.Equal(isScore ? EGoalResult.GR_Goal : EGoalResult.GR_Miss, _f.AIBall.getGoalResult());
            }
        }
    }

    [Fact]
    public void Shots_follow_the_scripted_outcome_and_a_dead_ball_shot_flies_without_counting()
    {
        _f.StartMatch();
        FixturePlayer shooter = _f.Player(1);
        _f.Give(shooter);
        // The outcome is fixed when the ball leaves, so the result read after Settle must be the
        // miss asked for here.
        _f.Shoot(shooter, isScore: false);
        Assert.True(_f.AIBall.getFSM().isInState<BS_Score>());
        Assert.Equal(shooter.ID(), _f.AIBall.getScoreState_Shooter());
        _f.Settle();
        Assert.Equal(EGoalResult.GR_Miss, _f.AIBall.getGoalResult());

        Dispatcher.Dispatch(new Msg_B_DeadBall(), 0f);
        // Counted after the dead ball and before the second shot, so that the comparison isolates
        // whatever that shot would add.
        int scores = _f.SeenOf<Msg_B_Score>().Count();
        _f.Shoot(shooter, isScore: true);
        Assert.Equal(scores, _f.SeenOf<Msg_B_Score>().Count());
        // The state stays BS_DeadBall while the vertical speed is upwards: the ball still flies,
        // but it never enters the scoring state.
        Assert.True(_f.AIBall.getFSM().isInState<BS_DeadBall>());
        Assert.True(_f.AIBall.getSpeed().Y > 0f);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Dunks_leave_the_hands_at_500_down_when_made_and_up_when_missed(bool made)
    {
        _f.StartMatch();
        _f.Give(_f.Player(0));
        for (int i = 0; i < 20; i++)
        {
            // The ball is not handed back between rounds, so each dunk has to set the full
            // velocity afresh, whatever the previous one left.
            _f.AIBall.dunk(made, 0);
            FloatVector3 v = _f.AIBall.getSpeed();
            Assert.Equal(500f, v.Length(), 0);
            Assert.True(made ? v.Y < 0f : v.Y > 0f);
            Assert.Equal(PlayerConsts.ScoreType.st_Dunk, _f.SeenOf<Msg_B_Score>().Last().scoreType);
        }
    }

    [Fact]
    public void Passes_and_lobs_land_on_their_target()
    {
        var target = new FloatVector3(900f, 100f, 300f);
        _f.AIBall.setPosition(new FloatVector3(500f, 150f, -100f));
        _f.AIBall.setTargetBySpeed(target, 800f);
        Assert.Equal(new FloatVector3(0f, -981f, 0f), _f.AIBall.getAcceleration());
        // The 800 is horizontal speed: 400 cm in both x and z is 565.7 cm along the floor, so the
        // flight takes about 0.707 s.
        AssertLands(target, 400f * MathF.Sqrt(2f) / 800f);

        // Straight above the ball: no horizontal way to go, so no velocity.
        _f.AIBall.setPosition(new FloatVector3(500f, 150f, -100f));
        _f.AIBall.setTargetBySpeed(new FloatVector3(500f, 400f, -100f), 800f);
        Assert.Equal(FloatVector3.Zero, _f.AIBall.getSpeed());

        // An apex below the start: the ball leaves horizontally and drops onto the target.
        _f.AIBall.setPosition(new FloatVector3(500f, 250f, 0f));
        _f.AIBall.setTargetHeight(new FloatVector3(700f, 100f, 0f), 50f);
        // The requested apex is 50 cm above a target at 100, which is 150 and below the start at
        // 250. The ball falls 150 cm with no initial climb, in about 0.553 s.
        Assert.Equal(0f, _f.AIBall.getSpeed().Y, 3);
        AssertLands(new FloatVector3(700f, 100f, 0f), MathF.Sqrt(2f * 150f / 981f));

        // A real apex: the ball rises to 120 cm above the target.
        _f.AIBall.setPosition(new FloatVector3(500f, 150f, 0f));
        _f.AIBall.setTargetHeight(new FloatVector3(800f, 150f, 0f), 120f);
        // Time to the apex is speed over gravity, and the height gained is half of speed times
        // that time. A rise of 120 cm needs about 485 cm/s for 0.495 s. Start and target are
        // level, so the rise counts from either.
        float rise = _f.AIBall.getSpeed().Y / 981f;
        Assert.Equal(120f, _f.AIBall.getSpeed().Y * rise / 2f, 1);
    }

    /// <summary>
    /// Evaluates p + vt + at² / 2 from the ball's present state instead of stepping the match, so
    /// call it right after setting the target, before anything moves the ball. It allows half a
    /// centimetre of error.
    /// </summary>
    private void AssertLands(FloatVector3 target, float seconds)
    {
        FloatVector3 p0 = _f.AIBall.getPosition(), v = _f.AIBall.getSpeed(), a = _f.AIBall.getAcceleration();
        FloatVector3 at = p0 + v * seconds + a * seconds * seconds / 2f;
        Assert.True(FloatVector3.Distance(target, at) < 0.5f, $"lands at {at}, not {target}");
    }

    [Fact]
    public void A_bounce_pass_goes_down_to_the_floor_without_gravity_and_reaches_the_target_after_the_bounce()
    {
        var from = new FloatVector3(500f, 120f, 0f);
        var target = new FloatVector3(1100f, 100f, 0f);
        _f.AIBall.setPosition(from);
        _f.AIBall.setTargetByBounce(target, 600f);
        FloatVector3 v = _f.AIBall.getSpeed();
        Assert.Equal(FloatVector3.Zero, _f.AIBall.getAcceleration());
        // The pass takes 600 / 600 = 1 s in all. Going down takes 120 / speed and coming up 100 /
        // (0.6 × speed), so the two times stand as 72 to 100: t1 is 72 / 172 = 0.419 s and t2 is
        // 0.581 s, with a downward speed near 287.
        float k = 0.6f, t = 1f, t1 = t * k * 120f / (100f + k * 120f), t2 = t - t1;
        Assert.Equal(-120f / t1, v.Y, 0);
        // After the bounce the body keeps 0.6 of x and of the vertical speed: the target is met at the total time.
        Assert.Equal(600f, v.X * t1 + 0.6f * v.X * t2, 0);
        Assert.Equal(100f, -v.Y * k * t2, 0);
    }

    [Fact]
    public void The_move_out_rule_follows_team_changes_and_clears_outside_the_three_point_line()
    {
        _f.StartMatch();
        FixturePlayer home = _f.Player(0), away = _f.Player(3);
        home.MoveTo(1400f, 0f);
        away.MoveTo(1450f, 100f);
        Assert.False(_f.AIBall.NeedToGoOutOf3PointsArea());
        // Possession goes home, away, home while both players stand well inside the line; the flag
        // was still down before the first hand-over.
        _f.Give(home);
        _f.Give(away);
        _f.Give(home);
        Assert.True(_f.AIBall.NeedToGoOutOf3PointsArea());
        Assert.True(_f.Ball.moveOutText!.ActiveSelf);
        // The ball view follows the holder's hand: still inside, so the flag stays.
        _f.Step(3);
        Assert.True(_f.AIBall.NeedToGoOutOf3PointsArea());
        // From 164 cm to 964 cm away from x = 1564. The flag is read only after further steps,
        // since the ball has to follow its holder out first.
        home.MoveTo(600f, 0f);
        _f.Step(2);
        Assert.False(_f.AIBall.NeedToGoOutOf3PointsArea());
        Assert.False(_f.Ball.moveOutText.ActiveSelf);
    }

    [Fact]
    public void The_holders_view_carries_the_ball_and_a_release_hands_it_to_the_body()
    {
        _f.StartMatch();
        FixturePlayer p = _f.Player(2);
        p.MoveTo(800f, 250f);
        // The hand node is in engine units of 100 cm: 0.2 and 1.1 become 20 and 110, which added
        // to the player at (800, 250) give the expected (820, 110, 250).
        p.View.GetBallNode()!.LocalPosition = new FloatVector3(0.2f, 1.1f, 0f);
        _f.Give(p);
        Assert.Equal(EBCType.BCT_Player, _f.AIBall.getControllerType());
        Assert.Equal(p.View, _f.Ball.Holder);
        Assert.False(_f.AIBall.haveCollide());
        _f.Ball.UpdateFrame();
        _f.Step();
        Assert.True(FloatVector3.Distance(new FloatVector3(820f, 110f, 250f), _f.AIBall.getPosition()) < 0.5f);

        // Letting go keeps the ball where the hand had it. Only the controller changes, and free
        // flight then pulls at 700, not at the 981 of an aimed pass.
        _f.Game.setBallHolder(null);
        Assert.Equal(EBCType.BCT_Physics, _f.AIBall.getControllerType());
        Assert.Null(_f.Ball.Holder);
        Assert.Equal(-700f, _f.AIBall.getAcceleration().Y, 3);
        Assert.True(FloatVector3.Distance(new FloatVector3(820f, 110f, 250f), _f.AIBall.getPosition()) < 0.5f);
    }
}
