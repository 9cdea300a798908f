using Kestrel.AIGame;
using Kestrel.Configuration;
using Kestrel.Court;
using Kestrel.AIStates;
using Kestrel.Shared;
using Kestrel.Tests.AIGame;
using Kestrel.Tests.Engine;

namespace Kestrel.Tests.AIStates.Passing;

/// <summary>The pass on the game's own loop: the roll, the throw at the lead point, the failed pass, the passer's turn and landing.</summary>
[Collection(EngineCollection.Name)]
public sealed class PassTests : IDisposable
{
    private readonly AIGameFixture _f = new(realPlayers: true);
    private readonly List<PSE_CatchPassBall> _announced = new();

    public PassTests() => Dispatcher.RegisterListener<PSE_CatchPassBall>(m => _announced.Add((PSE_CatchPassBall)m));

    public void Dispose() => _f.Dispose();

    /// <summary>Every pass succeeds (or fails) whatever the roll.</summary>
    private static void RollAlways(bool success) =>
        Kestrel.Configuration.Settings.AI.Pass.ShortPassBasePercentage = Kestrel.Configuration.Settings.AI.Pass.LongPassBasePercentage = success ? 200f : -200f;

    private static float Flat(FloatVector3 a, FloatVector3 b) => new System.Numerics.Vector2(a.X - b.X, a.Z - b.Z).Length();

    // ---- Values

    [Theory]
    [InlineData(600f, 0f, 500f, 80f)]           // the limit itself is a short pass
    [InlineData(300f, 1000f, 0f, 90f)]
    [InlineData(600.5f, 0f, 300f, 70f)]         // just beyond: long, strength at its base counts nothing
    [InlineData(700f, 1000f, 300f, 80f)]
    [InlineData(700f, 0f, 0f, 60f)]
    [InlineData(700f, 500f, 900f, 81.666664f)]
    public void The_success_chance_is_short_up_to_the_long_pass_distance_and_long_beyond(float distance, float accuracy, float strength, float chance)
        => Assert.Equal(chance, PS_Pass.PassChance(new PassSetting(), distance * distance, accuracy, strength), 3);

    [Theory]
    [InlineData(500f, -25f, 900f)]  // rookie and veteran
    [InlineData(500f, 0f, 650f)]    // all-star, and any user's player
    [InlineData(500f, 25f, 400f)]   // super-star
    [InlineData(1000f, -25f, 600f)]
    [InlineData(0f, 0f, 950f)]
    public void The_opponents_pick_up_delay_falls_with_agility_and_difficulty(float agility, float r, float delay)
        => Assert.Equal(delay, PS_Pass.PickBallDelay(agility, r), 3);

    // The flight's unit vector with x and z swapped, unsigned: along an axis it lands beside the expected point,
    // along x = z beyond it, along x = -z short of it; a rising flight's unit vector is shorter on the ground.
    [Theory]
    [InlineData(0f, 0f, 1000f, 100f, 0f, 0f)]                  // along z: beside, on +x
    [InlineData(1000f, 0f, 0f, 0f, 0f, 100f)]                  // along x: beside, on +z
    [InlineData(600f, 0f, 600f, 65.355339f, 0f, 65.355339f)]   // x = z: 92.43 cm beyond
    [InlineData(-600f, 0f, 600f, 65.355339f, 0f, -65.355339f)] // x = -z: 92.43 cm short
    [InlineData(0f, 300f, 400f, 60f, 0f, 0f)]                  // rising: 0.8 of 500 / 20 + 50
    [InlineData(0f, -200f, 0f, 0f, 0f, 0f)]                    // straight down: no offset at all
    [InlineData(0f, 0f, 0f, 50f, 0f, 0f)]                      // no flight: the passer's facing (+z) in its place
    public void A_failed_pass_is_offset_by_its_flight_with_x_and_z_swapped(float dx, float dy, float dz, float ox, float oy, float oz)
    {
        var from = new FloatVector3(100f, 150f, -50f);
        FloatVector3 offset = PS_Pass.FailedPassOffset(from, from + new FloatVector3(dx, dy, dz), 0f);
        Assert.Equal(ox, offset.X, 3);
        Assert.Equal(oy, offset.Y, 3);
        Assert.Equal(oz, offset.Z, 3);
    }

    /// <summary>The launch angle above the horizontal of a ball thrown at horizontal speed s over d under the pass gravity.</summary>
    private static float LaunchDegrees(FloatVector3 d, float s)
    {
        float h = MathF.Sqrt(d.X * d.X + d.Z * d.Z), t = h / s;
        return MathF.Atan((d.Y + 981f * t * t / 2f) / h) * 180f / MathF.PI;
    }

    [Theory]
    [InlineData(300f, 0f, 11f)]
    [InlineData(600f, 0f, 12f)]
    [InlineData(1200f, 0f, 14f)]
    [InlineData(600f, 150f, 12f)]    // rising: the same angle above the line of sight
    [InlineData(900f, -100f, 13f)]
    public void A_pass_leaves_10_degrees_and_a_degree_per_3_metres_above_the_line_of_sight(float h, float rise, float degrees)
    {
        var from = new FloatVector3(0f, 100f, 0f);
        var to = new FloatVector3(h * 0.6f, 100f + rise, h * 0.8f);
        float s = PS_Pass.getBestPassSpeed(from, to, FloatVector3.Zero, 0f);
        float sight = MathF.Atan(rise / h) * 180f / MathF.PI;
        Assert.Equal(sight + degrees, LaunchDegrees(to - from, s), 2);
    }

    [Theory]
    [InlineData(0.2f)]
    [InlineData(1f)]
    [InlineData(2f)]
    public void The_ball_is_never_faster_than_the_catch_time_allows(float catchTime)
    {
        var from = new FloatVector3(0f, 100f, 0f);
        var to = new FloatVector3(600f, 100f, 0f);
        float free = PS_Pass.getBestPassSpeed(from, to, FloatVector3.Zero, 0f);
        float s = PS_Pass.getBestPassSpeed(from, to, FloatVector3.Zero, catchTime);
        Assert.Equal(MathF.Min(free, 600f / catchTime), s, 2);
    }

    [Fact]
    public void The_lead_point_is_where_the_ball_and_the_running_receiver_arrive_together()
    {
        var from = new FloatVector3(500f, 100f, 0f);
        var catchPos = new FloatVector3(900f, 100f, -300f);
        var v = new FloatVector3(0f, 0f, 250f);
        const float s = 600f;
        FloatVector3 meet = PS_Pass.getBestPassPosition(from, catchPos, v, s);
        float t = (meet.Z - catchPos.Z) / v.Z;
        Assert.True(t > 0f);
        Assert.Equal(catchPos + v * t, meet);
        Assert.Equal(s * t, Flat(meet, from), 2);
    }

    public static TheoryData<string, FloatVector3, FloatVector3> NoLeadPoint => new()
    {
        { "standing", new FloatVector3(900f, 0f, 0f), FloatVector3.Zero },
        { "running away at the ball's speed", new FloatVector3(900f, 0f, 0f), new FloatVector3(600f, 0f, 0f) },
        { "running away faster", new FloatVector3(900f, 0f, 0f), new FloatVector3(800f, 0f, 0f) },
        { "meeting him off the court", new FloatVector3(900f, 0f, 700f), new FloatVector3(0f, 0f, 500f) },
    };

    [Theory]
    [MemberData(nameof(NoLeadPoint))]
    public void Without_a_lead_point_on_the_court_the_ball_goes_to_the_catch_point(string why, FloatVector3 catchPos, FloatVector3 v)
    {
        _ = why;
        Assert.Equal(catchPos, PS_Pass.getBestPassPosition(new FloatVector3(500f, 0f, 0f), catchPos, v, 600f));
    }

    // ---- Scenes

    [Fact]
    public void A_pass_is_caught_on_the_run_at_the_point_where_ball_and_receiver_meet()
    {
        RollAlways(success: true);
        PassScene.Start(_f, spots: [(0, 500f, 0f), (1, 900f, -300f)]);
        AIPlayer passer = _f.AI(0), receiver = _f.AI(1);
        PassScene.Give(_f, passer);
        List<PS_CatchPassBall> receivers = PassScene.Receive(_f);
        int looseBefore = _f.SeenOf<Msg_PostBallNoHost>().Count();
        receiver.setSpeed(new FloatVector3(0f, 0f, 200f));
        PS_Pass pass = PassScene.Pass(passer, receiver);

        PSE_CatchPassBall announced = Assert.Single(_announced);
        Assert.Equal((0, 1, true), (announced.Sender, announced.Receiver, announced.IsSuccessfulPass));
        PS_CatchPassBall catching = Assert.Single(receivers);
        Assert.False(pass.getExitable());

        PassScene.ToRelease(_f, passer);
        // Released at the clip's ball change: the ball is in its pass, aimed ahead of him on his line.
        Assert.False(passer.isHoldingBall());
        Assert.True(_f.AIBall.getFSM().isInState<BS_Pass>());
        Assert.Equal(1, _f.AIBall.getPassState_Receiver());
        FloatVector3 lead = receiver.getPassPosition();
        Assert.Equal(900f, lead.X, 2);
        Assert.True(lead.Z > receiver.getPosition().Z + 50f);

        float closest = float.MaxValue, frameFlight = 0f;
        FloatVector3 last = _f.AIBall.getPosition();
        _f.StepUntil(() =>
        {
            if (!receiver.isHoldingBall())
            {
                closest = MathF.Min(closest, Flat(_f.AIBall.getPosition(), lead));
                frameFlight = MathF.Max(frameFlight, Flat(_f.AIBall.getPosition(), last));
                last = _f.AIBall.getPosition();
            }
            return receiver.isHoldingBall();
        }, 80);
        // Seen a frame apart: the last look before the hands take it is at most one frame's flight short of the point.
        Assert.True(closest < frameFlight, "the ball went by the lead point " + closest + " cm off");
        // His hands took it there, on the run: his catch clip's reach from where he is.
        FloatVector3 reach = receiver.getBallPosWhenScaleChanged(receiver.getCurrentAnimationID(), -2f * MathF.PI);
        Assert.True(Flat(receiver.getPosition() + reach, lead) < 30f);
        Assert.True(receiver.getSpeed().Z > 100f, "caught on the run");
        Assert.Same(receiver, _f.Game.getBallHolder());
        _f.Step();
        Assert.Equal(1, _f.AIBall.getBelongState_Carrier());
        Assert.Contains(_f.SeenOf<Msg_B_Belong>(), m => m.playerID == 1);

        _f.StepUntil(() => catching.getProgress() == State<IPSPlayer>.completed && pass.getProgress() == State<IPSPlayer>.completed, 80);
        Assert.True(pass.getExitable());
        Assert.Equal(looseBefore, _f.SeenOf<Msg_PostBallNoHost>().Count());
    }

    [Fact]
    public void A_failed_pass_flies_wide_of_the_standing_receiver_and_goes_loose()
    {
        RollAlways(success: false);
        PassScene.Start(_f, spots: [(0, 500f, 0f), (1, 500f, 500f)]);
        AIPlayer passer = _f.AI(0), receiver = _f.AI(1);
        PassScene.Give(_f, passer);
        List<PS_CatchPassBall> receivers = PassScene.Receive(_f);
        int looseBefore = _f.SeenOf<Msg_PostBallNoHost>().Count();
        PS_Pass pass = PassScene.Pass(passer, receiver);
        Assert.False(Assert.Single(_announced).IsSuccessfulPass);
        PassScene.ToRelease(_f, passer);

        // The receiver expects it at his catch point, his hands where he stands; the ball is thrown beside it.
        FloatVector3 expected = receiver.getPassPosition();
        Assert.Equal(pass.getReceiverCatchPosition(pass.HighBall), expected);
        float closest = float.MaxValue;
        _f.StepUntil(() =>
        {
            closest = MathF.Min(closest, (_f.AIBall.getPosition() - expected).Length());
            return receivers[0].getProgress() == State<IPSPlayer>.completed;
        }, 80);
        Assert.True(closest > 40f, "the failed pass came within " + closest + " cm");
        Assert.False(receiver.isHoldingBall());
        Assert.Null(_f.Game.getBallHolder());
        Assert.True(_f.AIBall.getFSM().isInState<BS_NoHost>());
        Assert.True(_f.SeenOf<Msg_PostBallNoHost>().Count() > looseBefore);
        Assert.True(receivers[0].getExitable());
        _f.StepUntil(() => pass.getProgress() == State<IPSPlayer>.completed, 40);
    }

    [Fact]
    public void The_opponents_may_not_pick_up_the_ball_for_a_while_after_the_release()
    {
        RollAlways(success: true);
        PassScene.Start(_f, spots: [(0, 500f, 0f), (1, 500f, 500f)]);
        PassScene.Give(_f, _f.AI(0));
        PassScene.Receive(_f);
        PassScene.Pass(_f.AI(0), _f.AI(1));
        PassScene.ToRelease(_f, _f.AI(0));
        float released = ISingleton.getGameTime();
        // Veteran difficulty, agility 500 on the scale to 1000: 900 ms.
        int frames = _f.StepUntil(() => _f.AI(3).isTheTimeAutoPickBall(), 60);
        Assert.InRange(ISingleton.getGameTime() - released, 900f, 925.01f);
        Assert.True(frames > 30);
        Assert.All([4, 5], id => Assert.True(_f.AI(id).isTheTimeAutoPickBall()));
        // The passer's own team is not held back.
        Assert.True(_f.AI(2).isTheTimeAutoPickBall());
    }

    [Fact]
    public void A_receiver_running_away_faster_than_the_ball_is_stopped_and_waits_at_his_catch_point()
    {
        RollAlways(success: true);
        PassScene.Start(_f, spots: [(0, 300f, 0f), (1, 700f, 0f)]);
        AIPlayer receiver = _f.AI(1);
        PassScene.Give(_f, _f.AI(0));
        PassScene.Receive(_f);
        receiver.setSpeed(new FloatVector3(3000f, 0f, 0f));
        PassScene.Pass(_f.AI(0), receiver);
        Assert.Equal(EPSAnimation.PSA_RunStraightWithoutBall, receiver.getCurrentAnimationID());
        int frames = PassScene.ToRelease(_f, _f.AI(0));
        Assert.Equal(FloatVector3.Zero, receiver.getSpeed());
        Assert.Equal(EPSAnimation.PSA_IdleWithoutBall, receiver.getCurrentAnimationID());
        // Aimed where he was at the release, his catch point, after running on through the wind-up.
        Assert.Equal(700f + frames * 3000f / 40f, receiver.getPassPosition().X, 1);
    }

    [Fact]
    public void A_failed_pass_to_a_receiver_right_under_the_ball_drops_it_on_him_with_a_finite_speed()
    {
        RollAlways(success: false);
        // Straight ahead of the passer's facing, so the pass turns him not at all and the ball stays in his hands' place.
        PassScene.Start(_f, spots: [(0, 500f, 0f), (1, 500f, 400f)]);
        PassScene.Give(_f, _f.AI(0));
        PassScene.Receive(_f);
        PS_Pass pass = PassScene.Pass(_f.AI(0), _f.AI(1));
        Assert.Equal(0f, pass.DeltaDirection);
        _f.Step();
        // The receiver's hands right under the ball in the passer's hands: no distance to time the throw by.
        FloatVector3 hands = pass.getReceiverCatchPosition(pass.HighBall) - _f.AI(1).getPosition();
        FloatVector3 ball = _f.AIBall.getPosition();
        StateScene.Standing(_f, 1, ball.X - hands.X, ball.Z - hands.Z);
        PassScene.ToRelease(_f, _f.AI(0));
        FloatVector3 v = _f.AIBall.getSpeed();
        Assert.True(float.IsFinite(v.Length()));
        // A vertical flight has no ground component to swap: the failed ball falls where a good one would.
        Assert.Equal(0f, new System.Numerics.Vector2(v.X, v.Z).Length(), 1);
    }

    [Fact]
    public void A_ball_taken_away_during_the_wind_up_is_not_thrown_and_the_pass_still_ends_with_its_clip()
    {
        RollAlways(success: true);
        PassScene.Start(_f, spots: [(0, 500f, 0f), (1, 500f, 500f), (4, 600f, 100f)]);
        PassScene.Give(_f, _f.AI(0));
        PassScene.Receive(_f);
        PS_Pass pass = PassScene.Pass(_f.AI(0), _f.AI(1));
        _f.Step(5);
        PassScene.Give(_f, _f.AI(4));
        _f.StepUntil(() => pass.getProgress() == State<IPSPlayer>.completed, 40);
        Assert.Same(_f.AI(4), _f.Game.getBallHolder());
        Assert.False(_f.AIBall.getFSM().isInState<BS_Pass>());
        Assert.Equal(entity_id.id_invalid, _f.AIBall.getLastPasser());
    }

    [Fact]
    public void A_pass_throws_once_a_ball_handed_back_to_the_passer_before_he_leaves_it_stays_with_him()
    {
        RollAlways(success: false);
        PassScene.Start(_f, spots: [(0, 500f, 0f), (1, 500f, 500f)]);
        AIPlayer passer = _f.AI(0);
        PassScene.Give(_f, passer);
        PassScene.Receive(_f);
        PS_Pass pass = PassScene.Pass(passer, _f.AI(1));
        PassScene.ToRelease(_f, passer);
        // His clip has let go of the ball; he gets it back while his pass is still the state he is in.
        _f.Step(2);
        int passes = 0;
        Dispatcher.RegisterListener<Msg_B_Pass>(_ => passes++);
        PassScene.Give(_f, passer);
        _f.StepUntil(() => pass.getProgress() == State<IPSPlayer>.completed, 40);
        _f.Step(10);
        Assert.Same(pass, passer.getFSM().getCurSubstate());
        Assert.Equal(0, passes);
        Assert.Same(passer, _f.Game.getBallHolder());
    }

    [Theory]
    [InlineData("a player who lost the ball", 2, 1)]
    [InlineData("nobody to throw to", 0, 17)]
    [InlineData("himself as the receiver", 0, 0)]
    public void A_pass_with_no_ball_or_no_other_receiver_ends_at_once_and_tells_nobody(string why, int holder, int receiver)
    {
        _ = why;
        PassScene.Start(_f, spots: [(0, 500f, 0f), (1, 500f, 500f)]);
        PassScene.Give(_f, _f.AI(holder));
        AIPlayer passer = _f.AI(0);
        EPSAnimation before = passer.getCurrentAnimationID();
        passer.getFSM().requestSubState<PS_Pass>(null, new EventArgsWithPlayer { playerID = receiver });
        var pass = (PS_Pass)passer.getFSM().getCurSubstate()!;
        Assert.Equal(State<IPSPlayer>.completed, pass.getProgress());
        Assert.True(pass.getExitable());
        Assert.Empty(_announced);
        Assert.Equal(before, passer.getCurrentAnimationID());
        Assert.Same(_f.AI(holder), _f.Game.getBallHolder());
        // Leaving it does not turn him: there was no turn.
        passer.setFaceDirection(1f);
        passer.getFSM().removeSubState();
        Assert.Equal(AIPlayer.trimPlayerDirection(1f), passer.getFaceDirection());
    }

    [Fact]
    public void The_passer_turns_with_the_wind_up_stops_on_the_ground_and_ends_facing_the_whole_turn()
    {
        RollAlways(success: true);
        PassScene.Start(_f, spots: [(0, 500f, 0f), (1, 1000f, -100f)]);
        AIPlayer passer = _f.AI(0), receiver = _f.AI(1);
        PassScene.Give(_f, passer);
        PassScene.Receive(_f);
        passer.setSpeed(new FloatVector3(0f, 0f, 100f));
        PS_Pass pass = PassScene.Pass(passer, receiver);
        // Running, receiver to his right: the running side pass.
        Assert.Equal(EPSAnimation.PSA_Pass_Right_Run, passer.getCurrentAnimationID());
        Assert.Equal(0f, pass.BaseDirection, 3);
        float whole = pass.DeltaDirection;
        Assert.InRange(whole, MathF.PI / 2f, 3f * MathF.PI / 4f);
        float length = PassScene.Length(EPSAnimation.PSA_Pass_Right_Run);

        _f.Step(4);
        // The frame turns him by the share of the clip played when it starts.
        float p = passer.getCurrentAnimationPercent();
        _f.Step();
        Assert.True(passer.isHoldingBall());
        Assert.InRange(p, 0.15f, 0.25f);
        Assert.Equal(AIPlayer.trimPlayerDirection(whole * p), passer.getFaceDirection(), 4);
        // The hands let go of the ball at the clip's ball change (200 of its 533 ms), seen the frame after.
        _f.StepUntil(() => !passer.isHoldingBall(), 20);
        float release = AIPlayer.getLengthWhenBallChanged(EPSAnimation.PSA_Pass_Right_Run) / length;
        Assert.InRange(passer.getCurrentAnimationPercent(), release, release + 2f / (40f * length));
        _f.StepUntil(() => pass.getProgress() == State<IPSPlayer>.completed, (int)(length * 40f) + 5);
        Assert.Equal(FloatVector3.Zero, passer.getSpeed());
        passer.getFSM().requestSubState<PS_Idle>(null, null);
        Assert.Equal(AngleUtil.trimAngle(AIPlayer.trimPlayerDirection(whole)), passer.getFaceDirection());
    }

    [Fact]
    public void A_jump_pass_plays_its_three_parts_and_lands()
    {
        RollAlways(success: true);
        PassScene.Start(_f, spots: [(0, 500f, 0f), (1, 1000f, -100f)]);
        AIPlayer passer = _f.AI(0), receiver = _f.AI(1);
        PassScene.Give(_f, passer);
        PassScene.Receive(_f);
        passer.setPosition(new FloatVector3(500f, 50f, 0f));
        // On his way up: in the air long enough for the take-off and the throw (0.93 s).
        passer.setSpeed(new FloatVector3(0f, 400f, 0f));
        PS_Pass pass = PassScene.Pass(passer, receiver);
        // In the air, receiver more than a quarter turn to his right: the right jump pass, a quarter turn taken off.
        Assert.Equal(EPSAnimation.PSA_Jump_Pass_Right_01, passer.getCurrentAnimationID());
        // Toward the hands of the standing receiver, where his catch clip meets the ball.
        FloatVector3 hands = pass.getReceiverCatchPosition(pass.HighBall) - passer.getPosition();
        float toReceiver = MathF.Atan2(hands.X, hands.Z);
        Assert.Equal(toReceiver - MathF.PI / 2f, pass.DeltaDirection, 3);
        Assert.Equal(-981f, passer.getAcceleration().Y, 3);

        var parts = new List<EPSAnimation> { passer.getCurrentAnimationID() };
        EPSAnimation releasedIn = EPSAnimation.PSA_None;
        bool releasedInAir = false;
        _f.StepUntil(() =>
        {
            if (passer.getCurrentAnimationID() != parts[^1])
                parts.Add(passer.getCurrentAnimationID());
            if (releasedIn == EPSAnimation.PSA_None && !passer.isHoldingBall())
                (releasedIn, releasedInAir) = (passer.getCurrentAnimationID(), passer.getPosition().Y > 0f);
            return pass.getProgress() == State<IPSPlayer>.completed;
        }, 120);
        // The ball leaves in the flight, not at the take-off nor the landing.
        Assert.Equal(EPSAnimation.PSA_Jump_Pass_Right_02, releasedIn);
        Assert.True(releasedInAir);
        Assert.Equal([EPSAnimation.PSA_Jump_Pass_Right_01, EPSAnimation.PSA_Jump_Pass_Right_02, EPSAnimation.PSA_Jump_Pass_Right_03], parts);
        Assert.Equal(0f, passer.getPosition().Y);
        Assert.False(passer.isHoldingBall());
    }
}
