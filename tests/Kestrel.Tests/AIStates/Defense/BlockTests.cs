using Kestrel.AIGame;
using Kestrel.AIStates;
using Kestrel.Court;
using Kestrel.Tests.AIGame;
using Kestrel.Tests.Engine;
using Dir = Kestrel.AIStates.PS_Block.BlockDir;

namespace Kestrel.Tests.AIStates;

/// <summary>The block: which jump, its flight, the hand's reach, the knocked ball and the landing.</summary>
[Collection(EngineCollection.Name)]
public sealed class BlockTests : IDisposable
{
    private readonly AIGameFixture _f = new(realPlayers: true);

    public void Dispose() => _f.Dispose();

    private static readonly FloatVector3 Hoop = stadium.getHoopPosition().ToVector3();

    public static TheoryData<float, float, Dir, EPSAnimation> JumpRows => new()
    {
        // Blocker's ground distance from the predicted ball (cm) and direction from it (degrees; the hoop lies at 90).
        { 199f, 90f, Dir.Block_Up, EPSAnimation.PSA_Block_Jump_01 },
        { 200f, 90f, Dir.Block_Front, EPSAnimation.PSA_Block_Jump_Front_01 },
        { 100f, 46f, Dir.Block_Up, EPSAnimation.PSA_Block_Jump_01 },
        { 100f, 44f, Dir.Block_LeftHand, EPSAnimation.PSA_Block_Jump_Right_01 },
        { 100f, 0f, Dir.Block_LeftHand, EPSAnimation.PSA_Block_Jump_Right_01 },
        { 100f, 180f, Dir.Block_RightHand, EPSAnimation.PSA_Block_Jump_Left_01 },
        { 100f, 134f, Dir.Block_Up, EPSAnimation.PSA_Block_Jump_01 },
        { 100f, 136f, Dir.Block_RightHand, EPSAnimation.PSA_Block_Jump_Left_01 },
    };

    [Theory]
    [MemberData(nameof(JumpRows))]
    public void The_jump_goes_to_the_front_from_200_cm_and_else_up_or_to_the_hand_on_the_balls_side(
        float distance, float degrees, Dir dir, EPSAnimation clip)
    {
        var ball = new FloatVector3(Hoop.X - 264f, 220f, 0f);
        float a = degrees * MathF.PI / 180f;
        FloatVector3 at = new FloatVector3(ball.X, 0f, ball.Z) + distance * new FloatVector3(MathF.Sin(a), 0f, MathF.Cos(a));
        Assert.Equal((dir, clip), PS_Block.chooseJump(at, ball, Hoop));
    }

    public static TheoryData<EPSAnimation, float, float, float, float, float, float> FlightRows => new()
    {
        // Take-off, time to the top (s), jump height (cm), target z from a blocker facing +z (cm); acceleration y, start speed y, drift z.
        { EPSAnimation.PSA_Block_Jump_01, 0.5f, 75f, 200f, -600f, 300f, 75f },
        // Too steep a fall is limited: he still rises as he passes the jump height.
        { EPSAnimation.PSA_Block_Jump_01, 0.1f, 75f, 200f, -1960f, 848f, 375f },
        { EPSAnimation.PSA_Block_Jump_01, 0.5f, 75f, -200f, -600f, 300f, 0f },
        { EPSAnimation.PSA_Block_Jump_Front_01, 0.5f, 75f, 200f, -600f, 300f, 75f },
        { EPSAnimation.PSA_Block_Jump_Front_01, 0.5f, 75f, -200f, -600f, 300f, 0f },
        { EPSAnimation.PSA_Block_Jump_Left_01, 0.5f, 75f, 100f, -600f, 300f, 60f },
        // Directed jumps drift whichever way he faces, but never away from a target inside 40 cm.
        { EPSAnimation.PSA_Block_Jump_Right_01, 0.5f, 75f, -200f, -600f, 300f, -75f },
        { EPSAnimation.PSA_Block_Jump_Left_01, 0.5f, 75f, 30f, -600f, 300f, 0f },
        { EPSAnimation.PSA_Block_Jump_01, 0.5f, 75f, 10f, -600f, 300f, 0f },
        // Clips without length leave no time to fly.
        { EPSAnimation.PSA_Block_Jump_01, 0f, 75f, 200f, 0f, 0f, 0f },
    };

    [Theory]
    [MemberData(nameof(FlightRows))]
    public void The_flight_reaches_the_jump_height_at_the_top_and_drifts_toward_the_target(
        EPSAnimation takeOff, float tau, float jump, float targetZ, float ay, float vy, float hz)
    {
        (FloatVector3 acc, FloatVector3 speed) =
            PS_Block.flight(takeOff, tau, jump, FloatVector3.Zero, 0f, new FloatVector3(0f, 150f, targetZ));
        Assert.Equal(new FloatVector3(0f, ay, 0f), acc);
        Assert.Equal(vy, speed.Y, 0.01f);
        Assert.Equal(hz, speed.Z, 0.01f);
        Assert.Equal(0f, speed.X);
        if (tau > 0f)
            Assert.Equal(jump, vy * tau + ay * tau * tau / 2f, 0.01f);
    }

    [Theory]
    [InlineData(0f, 50f)]
    [InlineData(500f, 60f)]
    [InlineData(1000f, 65f)]
    public void The_hand_reaches_50_cm_and_up_to_30_more_with_the_block_ability(float ability, float reach) =>
        Assert.Equal(reach, PS_Block.getReach(ability), 0.001f);

    [Theory]
    [InlineData(Dir.Block_LeftHand, 0.7853982f)]
    [InlineData(Dir.Block_RightHand, -0.7853982f)]
    [InlineData(Dir.Block_Up, -0.7853982f)]
    [InlineData(Dir.Block_Front, -0.7853982f)]
    public void Only_the_left_hand_block_knocks_the_ball_to_the_right_of_his_facing(Dir dir, float offset) =>
        Assert.Equal(1f + offset, PS_Block.deflectDirection(dir, 1f), 0.0001f);

    /// <summary>
    /// The holder (id 0) at 264 cm in front of the hoop with the ball 220 cm up; the blocker (id 3) 100 cm nearer the
    /// hoop facing the ball, block ability 1000, his hands <paramref name="handGap"/> cm short of the ball at
    /// <paramref name="handHeight"/> cm above his feet.
    /// </summary>
    private (AIPlayer blocker, AIPlayer holder) Scene(float handGap, float handHeight = 220f)
    {
        _f.StartMatch();
        float x = Hoop.X - 264f;
        AIPlayer holder = StateScene.Standing(_f, 0, x, 0f, withBall: true);
        holder.getGOPlayer()!.Transform.Find("ball")!.LocalPosition = new FloatVector3(0f, 2.2f, 0f);
        Dispatcher.Dispatch(new Msg_B_Belong { playerID = holder.ID() }, 0f);
        AIPlayer blocker = StateScene.Standing(_f, 3, x + 100f, 0f);
        blocker.getGOPlayer()!.Init(AIGameFixture.PlayerInfoOf(1000), 0, false);
        ActionScene.Animate(blocker);
        ActionScene.Hands(blocker, new FloatVector3(0f, handHeight, 100f - handGap));
        blocker.setFaceDirection(-MathF.PI / 2f);
        StateScene.Quiet(_f);
        _f.Step();
        return (blocker, holder);
    }

    private static PS_Block Block(AIPlayer blocker) => StateScene.Enter<PS_Block>(blocker);

    [Fact]
    public void A_hit_in_the_air_knocks_the_ball_loose_sideways_once_counts_it_and_he_may_leave_after_landing()
    {
        (AIPlayer blocker, AIPlayer holder) = Scene(handGap: 60f, handHeight: 100f);
        PS_Block block = Block(blocker);
        Assert.Equal(Dir.Block_Up, block.m_BlockDir);
        Assert.Equal(EPSAnimation.PSA_Block_Jump_01, blocker.getCurrentAnimationID());
        Assert.Same(holder, block.m_blockTarget);
        Assert.False(block.getExitable());

        float top = 0f;
        _f.StepUntil(() =>
        {
            top = MathF.Max(top, blocker.getPosition().Y);
            return block.m_bIsBlocked;
        });
        Assert.InRange(blocker.getCurrentAnimationID(), EPSAnimation.PSA_Block_Jump_02, EPSAnimation.PSA_Block_Jump_03);
        Assert.True(blocker.getPosition().Y > 0f);
        Assert.Null(_f.Game.getBallHolder());
        Assert.True(_f.AIBall.getFSM().isInState<BS_NoHost>());
        FloatVector3 v = _f.AIBall.getSpeed();
        float away = blocker.getFaceDirection() - MathF.PI / 4f;
        Assert.Equal(800f * MathF.Sin(away), v.X, 1f);
        Assert.Equal(800f * MathF.Cos(away), v.Z, 1f);
        Assert.Equal(1, blocker.getStatistics().getValue(Statistics.StatType.ST_Block));
        Assert.Equal(1, holder.getStatistics().getValue(Statistics.StatType.ST_TurnOver));

        // The ball back in the holder's hands at the same spot is not hit a second time.
        _f.Game.setBallHolder(holder);
        _f.AIBall.setControllerType(EBCType.BCT_Player);
        _f.StepUntil(() =>
        {
            top = MathF.Max(top, blocker.getPosition().Y);
            return block.getProgress() == State<IPSPlayer>.completed;
        });
        // His jump ability's 150 cm at the end of the rise, and on: the fall limited to 1960 cm/s² leaves him still
        // rising there, to (150 / 0.3 + 980 × 0.3)² / 3920 = 161 cm. Then down again.
        Assert.InRange(top, 150f, 165f);
        Assert.Equal(0f, blocker.getPosition().Y);
        Assert.Same(holder, _f.Game.getBallHolder());
        Assert.Equal(1, blocker.getStatistics().getValue(Statistics.StatType.ST_Block));
        Assert.Equal(EPSAnimation.PSA_Block_Jump_05, blocker.getCurrentAnimationID());
        Assert.True(block.getExitable());
    }

    [Theory]
    [InlineData(64f, true)]
    [InlineData(66f, false)]
    public void A_hand_within_its_reach_of_the_ball_hits_it(float handGap, bool hit)
    {
        (AIPlayer blocker, AIPlayer holder) = Scene(handGap);
        PS_Block block = Block(blocker);
        Assert.Equal(hit, block.checkBlock());
        Assert.Equal(hit, block.m_bIsBlocked);
        Assert.Equal(hit ? null : holder, _f.Game.getBallHolder());
        // One hit per jump.
        Assert.False(block.checkBlock());
    }

    [Fact]
    public void Without_a_holder_he_does_not_jump_and_left_mid_air_he_is_back_on_the_floor_without_the_jumps_gravity()
    {
        (AIPlayer blocker, AIPlayer holder) = Scene(handGap: 60f);
        _f.Game.setBallHolder(null);
        PS_Block idle = Block(blocker);
        Assert.Equal(State<IPSPlayer>.completed, idle.getProgress());
        Assert.True(idle.getExitable());
        Assert.Equal(EPSAnimation.PSA_IdleHoldBall, blocker.getCurrentAnimationID());

        _f.Game.setBallHolder(holder);
        PS_Block block = Block(blocker);
        // Where a take-off leaves him a moment later.
        blocker.setPosition(new FloatVector3(blocker.getPosition().X, 50f, 0f));
        blocker.setAcceleration(new FloatVector3(0f, -1960f, 0f));
        blocker.setSpeed(new FloatVector3(20f, 300f, 0f));
        Assert.False(block.getExitable());
        blocker.getFSM().removeSubState();
        Assert.Equal(0f, blocker.getPosition().Y);
        Assert.Equal(FloatVector3.Zero, blocker.getSpeed());
        Assert.Equal(FloatVector3.Zero, blocker.getAcceleration());
    }
}
