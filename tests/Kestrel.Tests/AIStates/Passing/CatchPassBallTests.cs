using Kestrel.AIGame;
using Kestrel.AIStates;
using Kestrel.Tests.AIGame;
using Kestrel.Tests.Engine;

namespace Kestrel.Tests.AIStates.Passing;

/// <summary>The receiver of a pass: waiting, the catch window, the turn with the ball, early exit, interceptions.</summary>
[Collection(EngineCollection.Name)]
public sealed class CatchPassBallTests : IDisposable
{
    private readonly AIGameFixture _f = new(realPlayers: true);

    public void Dispose() => _f.Dispose();

    private static void RollAlways(bool success) =>
        Kestrel.Configuration.Settings.AI.Pass.ShortPassBasePercentage = success ? 200f : -200f;

    private static bool Collides(AIPlayer p) => p.isBehaviorEnabled(EBehavior.Behavior_Collide);

    /// <summary>Player 1 waits for a pass from player 0 that is already in the air, the ball resting far from him.</summary>
    private PS_CatchPassBall Waiting(bool success, EPSAnimation catchAnim = EPSAnimation.PSA_None)
    {
        PassScene.Start(_f, spots: [(0, 500f, 0f), (1, 900f, 0f)]);
        _f.Game.setBallHolder(null);
        _f.AIBall.setPosition(new FloatVector3(100f, 12f, -500f));
        _f.AIBall.setSpeed(FloatVector3.Zero);
        AIPlayer r = _f.AI(1);
        r.setCatchAnimation(catchAnim);
        r.getFSM().requestSubState<PS_CatchPassBall>(null, new PSE_CatchPassBall { Sender = 0, Receiver = 1, IsSuccessfulPass = success });
        Dispatcher.Dispatch(new Msg_B_Pass { Sender = 0, Receiver = 1, passPos = _f.AI(0).getPosition() }, 0f);
        return (PS_CatchPassBall)r.getFSM().getCurSubstate()!;
    }

    [Theory]
    // A good pass: within 10 cm, or gone past the point.
    [InlineData(true, 9.99f, 0f, 0f, 1f, true)]
    [InlineData(true, 10f, 0f, 0f, 1f, false)]
    [InlineData(true, 20f, 0f, 1f, 0f, true)]      // moving away from the point: past it
    [InlineData(true, -20f, 0f, 1f, 0f, false)]    // coming toward it
    // A failed pass: only within about 31.6 cm, never for having gone past.
    [InlineData(false, 31.6f, 0f, 0f, 1f, true)]
    [InlineData(false, 31.63f, 0f, 0f, 1f, false)]
    [InlineData(false, 40f, 0f, 1f, 0f, false)]
    [InlineData(false, 0f, 31.6f, 1f, 0f, true)]
    public void The_ball_is_at_the_expected_point_within_10_cm_or_past_it_on_a_good_pass_and_within_32_cm_on_a_failed_one(
        bool success, float dx, float dy, float vx, float vz, bool near)
    {
        PS_CatchPassBall state = Waiting(success);
        var p = new FloatVector3(900f, 100f, 0f);
        _f.AI(1).setPassPosition(p);
        _f.AIBall.setSpeed(new FloatVector3(vx * 500f, 0f, vz * 500f));
        Assert.Equal(near, state.isBallNearTarget(p + new FloatVector3(dx, dy, 0f)));
    }

    [Fact]
    public void While_the_passer_winds_up_the_receiver_waits_without_collisions_and_gets_them_back_on_exit()
    {
        RollAlways(success: true);
        PassScene.Start(_f, spots: [(0, 500f, 0f), (1, 500f, 500f), (2, 900f, 0f)]);
        PassScene.Give(_f, _f.AI(0));
        List<PS_CatchPassBall> receivers = PassScene.Receive(_f);
        _f.AI(1).setSpeed(new FloatVector3(100f, 0f, 0f));
        PassScene.Pass(_f.AI(0), _f.AI(1));
        PS_CatchPassBall moving = receivers[0];
        Assert.Equal(EPSAnimation.PSA_RunStraightWithoutBall, _f.AI(1).getCurrentAnimationID());

        // A second pass to a standing receiver, once the first is over.
        _f.StepUntil(() => moving.getProgress() == State<IPSPlayer>.completed, 120);
        _f.AI(1).getFSM().removeSubState();
        Assert.True(Collides(_f.AI(1)));
        Assert.Equal(EPSAnimation.PSA_None, _f.AI(1).getCatchAnimation());
        Assert.Equal(FloatVector3.Zero, _f.AI(1).getAcceleration());
        _f.AI(1).getFSM().requestSubState<PS_Pass>(null, new EventArgsWithPlayer { playerID = 2 });
        PS_CatchPassBall standing = receivers[1];
        Assert.Equal(EPSAnimation.PSA_IdleWithoutBall, _f.AI(2).getCurrentAnimationID());
        // Still in the wind-up: the clip lets go at its ball change, 8 frames in.
        _f.Step(5);
        Assert.True(_f.AI(1).isHoldingBall());
        Assert.False(Collides(_f.AI(2)));
        Assert.False(standing.getExitable());
        Assert.Equal(State<IPSPlayer>.active, standing.getProgress());
    }

    [Fact]
    public void A_caught_ball_lets_him_leave_past_the_middle_of_the_catch_once_the_user_names_the_next_receiver()
    {
        RollAlways(success: true);
        PassScene.Start(_f, spots: [(0, 500f, 0f), (1, 500f, 500f)]);
        AIPlayer receiver = _f.AI(1);
        PassScene.Give(_f, _f.AI(0));
        List<PS_CatchPassBall> receivers = PassScene.Receive(_f);
        PassScene.Pass(_f.AI(0), receiver);
        _f.StepUntil(receiver.isHoldingBall, 60);
        PS_CatchPassBall state = receivers[0];
        Assert.False(state.getExitable());
        receiver.setNextReceiverFlag((2 << 16) | 0xFFFF);
        _f.StepUntil(state.getExitable, 40);
        // Past the middle between the clip's catch moment and its end (the state reads the percent of the frame before).
        EPSAnimation k = receiver.getCurrentAnimationID();
        float length = AIPlayer.getAnimLength(k), middle = AIPlayer.getLengthWhenBallChanged(k) / length * 0.5f + 0.5f;
        Assert.True(middle > 0.5f, k + " catches at its start");
        Assert.InRange(receiver.getCurrentAnimationPercent(), middle, middle + 2f / (40f * length) + 0.001f);
        Assert.NotEqual(State<IPSPlayer>.completed, state.getProgress());
    }

    [Theory]
    [InlineData(500f, 500f)]      // straight down the lane, a normal pass
    [InlineData(900f, -300f)]     // off to the side
    public void A_standing_receiver_takes_a_pass_at_his_catch_clips_catch_moment_in_his_hands_not_at_his_feet(float x, float z)
    {
        RollAlways(success: true);
        PassScene.Start(_f, spots: [(0, 500f, 0f), (1, x, z)]);
        AIPlayer receiver = _f.AI(1);
        PassScene.Give(_f, _f.AI(0));
        List<PS_CatchPassBall> receivers = PassScene.Receive(_f);
        PassScene.Pass(_f.AI(0), receiver);
        PassScene.ToRelease(_f, _f.AI(0));
        EPSAnimation k = receiver.getCatchAnimation();
        // Aimed where his clip has his hands at its catch moment: chest high, before him.
        FloatVector3 hands = receiver.getBallPosWhenScaleChanged(k, -2f * MathF.PI);
        Assert.InRange(hands.Y, 100f, 250f);
        Assert.Equal(receiver.getPosition() + hands, receiver.getPassPosition());

        int started = _f.StepUntil(() => receiver.getCurrentAnimationID() == k, 80);
        int taken = _f.StepUntil(receiver.isHoldingBall, 40);
        // The hands close on the ball at the clip's catch moment (the frame it starts in counts from its start).
        float catchFrames = AIPlayer.getLengthWhenBallChanged(k) * 40f;
        Assert.True(catchFrames >= 4f, k + " catches at " + catchFrames + " frames");
        Assert.InRange(taken, catchFrames - 1f, catchFrames + 2f);
        Assert.True(started > 1, "the catch starts before the ball is there");
        Assert.NotEqual(State<IPSPlayer>.completed, receivers[0].getProgress());
        // In his hands, in the air where the clip has them.
        Assert.True((_f.AIBall.getPosition() - receiver.getPassPosition()).Length() < 30f,
            "taken at " + _f.AIBall.getPosition() + " for hands at " + receiver.getPassPosition());
        Assert.InRange(_f.AIBall.getPosition().Y, 100f, 250f);
    }

    [Theory]
    [InlineData(EPSAnimation.PSA_Catchball_Normal_Turn180_Right_Back, 1f)]
    [InlineData(EPSAnimation.PSA_Catchball_Normal_Turn180_Left_Run, -1f)]
    public void A_half_turn_catch_turns_him_half_a_turn_as_he_reaches(EPSAnimation anim, float sense)
    {
        PS_CatchPassBall state = Waiting(success: true, anim);
        AIPlayer r = _f.AI(1);
        r.setFaceDirection(0f);
        state.LastFaceDirection = 0f;
        r.setAnimation(anim, false, 1f);
        _f.Step(8);
        float p = r.getCurrentAnimationPercent();
        _f.Step();
        Assert.False(r.isHoldingBall());
        Assert.Equal(AIPlayer.trimPlayerDirection(sense * MathF.PI * p), r.getFaceDirection(), 4);
    }

    [Fact]
    public void A_catch_played_out_with_empty_hands_ends_the_pass_and_frees_the_ball()
    {
        PS_CatchPassBall state = Waiting(success: true, EPSAnimation.PSA_Catchball_Normal_Front);
        AIPlayer r = _f.AI(1);
        r.setAnimation(EPSAnimation.PSA_Catchball_Normal_Front, false, 1f);
        int loose = _f.SeenOf<Msg_PostBallNoHost>().Count();
        _f.StepUntil(() => state.getProgress() == State<IPSPlayer>.completed, 40);
        Assert.True(r.isCurrentAnimationOver());
        Assert.True(state.getExitable());
        Assert.True(_f.AIBall.getFSM().isInState<BS_NoHost>());
        Assert.Equal(loose + 1, _f.SeenOf<Msg_PostBallNoHost>().Count());
    }

    [Fact]
    public void A_pass_stays_in_the_air_while_somebody_catches_it_and_turns_loose_for_a_rebound_when_nobody_does()
    {
        Waiting(success: true, EPSAnimation.PSA_Catchball_Normal_Front);
        _f.Step(3);
        Assert.True(_f.AIBall.getFSM().isInState<BS_Pass>());
        Assert.Equal(0, _f.AIBall.getPassState_Passer());
        _f.AI(1).getFSM().removeSubState();
        _f.Step();
        Assert.True(_f.AIBall.getFSM().isInState<BS_NoHost>());
        Assert.True(_f.AIBall.isWaitRebounded());
        Assert.Equal(entity_id.id_invalid, _f.AIBall.getPassState_Passer());
        Assert.Equal(0, _f.AIBall.getLastPasser());
    }

    [Fact]
    public void An_intercepted_pass_ends_the_catch_without_freeing_the_ball()
    {
        PS_CatchPassBall state = Waiting(success: true, EPSAnimation.PSA_Catchball_Normal_Front);
        int loose = _f.SeenOf<Msg_PostBallNoHost>().Count();
        _f.Step();
        // The defender farthest from the hoop: the ball changes teams, and he dribbles it out of the arc himself
        // rather than passing it on at once.
        PassScene.Give(_f, _f.AI(5));
        _f.Step();
        Assert.Equal(State<IPSPlayer>.completed, state.getProgress());
        Assert.Equal(loose, _f.SeenOf<Msg_PostBallNoHost>().Count());
        Assert.Same(_f.AI(5), _f.Game.getBallHolder());
    }

    [Fact]
    public void With_somebody_holding_the_ball_and_not_passing_there_is_nothing_to_catch()
    {
        PassScene.Start(_f, spots: [(0, 500f, 0f), (1, 900f, 0f)]);
        PassScene.Give(_f, _f.AI(3));
        AIPlayer r = _f.AI(1);
        r.getFSM().requestSubState<PS_CatchPassBall>(null, new PSE_CatchPassBall { Sender = 0, Receiver = 1, IsSuccessfulPass = true });
        var state = (PS_CatchPassBall)r.getFSM().getCurSubstate()!;
        Assert.Equal(State<IPSPlayer>.completed, state.getProgress());
        Assert.True(state.getExitable());
        Assert.True(Collides(r));
    }
}
