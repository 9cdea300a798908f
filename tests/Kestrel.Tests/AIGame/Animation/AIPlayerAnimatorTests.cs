using System.Numerics;
using Kestrel.AIGame;
using Kestrel.AIStates;
using Kestrel.Court;
using Kestrel.Engine.Animation;
using Kestrel.Tests.AIStates;
using Kestrel.Tests.AIStates.Passing;
using Kestrel.Tests.AIStates.Scoring;
using Kestrel.Tests.Engine;

namespace Kestrel.Tests.AIGame.Animation;

/// <summary>The production animator of the AI players: "BallCtrl" over a clip, and a jump shot played with it.</summary>
[Collection(EngineCollection.Name)]
public sealed class AIPlayerAnimatorTests : IDisposable
{
    private const float Frame = 0.025f;

    private AIGameFixture _f = new(realPlayers: true);

    public void Dispose() => _f.Dispose();

    public static TheoryData<string, bool, bool, int, bool> Clips => new()
    {
        // Clip, mirrored twin; held at the start; the change (ms) where it flips, -1 for none; held after the end.
        { "jump_shoot_03", false, true, 150, false },
        { "jump_shoot_03", true, true, 150, false },
        { "jump_shoot_01", false, true, -1, true },
        { "hook_shoot_left90_02", true, true, 359, false },
        { "layup_normal_b", false, true, 666, false },
        { "pick_up_ball_run", false, false, 266, true },
        { "stand_withball", false, true, -1, true },
        // A catch takes the ball at its change and keeps it, a rebound jump from the top on; a pass lets it go at its change.
        { "catchball_normal_right", true, false, 200, true },
        { "catchball_high_right_far", false, false, 214, true },
        { "rebound_jump_high_02", false, false, -1, false },
        { "rebound_jump_high_03", false, true, -1, true },
        { "pass_normal_left", true, true, 200, false },
        { "run", false, false, -1, false },
        { "jump_shoot_05", false, false, -1, false },
    };

    [Theory]
    [MemberData(nameof(Clips))]
    public void BallCtrl_follows_the_clips_ball_data_frame_by_frame(string clip, bool mirrored, bool atStart, int change, bool afterEnd)
    {
        var go = new GameObject("figure");
        Animator a = go.AddComponent<Animator>();
        a.RuntimeAnimatorController = AIPlayerAnimator.Build();
        // Start from a value no clip gives, so the clip must set it.
        a.SetFloat(AIPlayerAnimator.BallCtrl, 0.7f);
        a.Play(mirrored ? clip + GOPlayer.MirroredSuffix : clip, 0, 0f);
        a.Update(0f);
        float length = AIPlayerAnimator.ClipSeconds(clip);
        for (int frame = 0; frame * Frame < length + 0.2f; frame++)
        {
            float ms = frame * Frame * 1000f;
            float value = a.GetFloat(AIPlayerAnimator.BallCtrl);
            Assert.True(value is 0f or 1f, $"{clip}: {value}");
            // The frame on the change itself may fall either side of it.
            if (change < 0 || MathF.Abs(ms - change) >= 1f)
                Assert.True((change >= 0 && ms > change ? !atStart : atStart) == (value > 0.5f), $"{clip} at {ms:F0} ms");
            a.Update(Frame);
        }
        Assert.Equal(afterEnd, a.GetFloat(AIPlayerAnimator.BallCtrl) > 0.5f);
    }

    /// <summary>A shooter 600 cm out facing the basket, animated by the production controller; returns him and his first clip.</summary>
    private AIPlayer Shooter(out EPSAnimation first, float distance = 600f)
    {
        Vector2 at = ScoringScene.FromBasket(distance);
        // The ball node where the match's figures have it at rest, at the hips: the clips must raise it.
        AIPlayer p = ScoringScene.Shooter(_f, 0, at.X, at.Y, ScoringScene.TowardBasket(at), PassScene.FigureBallRest);
        p.getGOPlayer()!.GameObject.GetComponent<Animator>()!.RuntimeAnimatorController = AIPlayerAnimator.Build();
        p.setAnimation(EPSAnimation.PSA_IdleHoldBall, true, 1f);
        p.getInfo()!.jump = 500;
        p.setScoreState(EScoreState.ES_MustGoal);
        _f.Step();
        first = p.getShootAnimation(false, false);
        return p;
    }

    /// <summary>Plays the shot to its release: the frame, the clip, the time played in it and the player's point.</summary>
    private (int frame, EPSAnimation clip, float played, FloatVector3 at) ShootToRelease()
    {
        AIPlayer p = Shooter(out _);
        StateScene.Enter<PS_Shoot>(p);
        int frame = _f.StepUntil(() => !p.isHoldingBall());
        EPSAnimation clip = p.getCurrentAnimationID();
        return (frame, clip, p.getCurrentAnimationPercent() * AIPlayer.getAnimLength(clip), p.getPosition());
    }

    [Fact]
    public void A_jump_shot_lets_the_ball_go_in_the_air_at_its_release_clips_ball_change()
    {
        AIPlayer p = Shooter(out EPSAnimation first);
        Assert.True(p.isAnimationControlingBall());
        var shot = StateScene.Enter<PS_Shoot>(p);
        // Through the take-off the hands keep the ball, and the feet stay down.
        _f.StepUntil(() => p.getCurrentAnimationID() != first);
        Assert.True(p.isHoldingBall());
        Assert.Equal(first + 1, p.getCurrentAnimationID());
        Assert.True(p.getSpeed().Y > 0f);

        _f.StepUntil(() => !p.isHoldingBall());
        EPSAnimation release = p.getCurrentAnimationID();
        Assert.Equal(first + 2, release);
        // The frame after the clip passed its change (150 ms), the player high in his jump (apex 50 cm).
        float played = p.getCurrentAnimationPercent() * AIPlayer.getAnimLength(release);
        float change = AIPlayer.getLengthWhenBallChanged(release);
        Assert.InRange(played, change, change + 2 * Frame);
        Assert.InRange(p.getPosition().Y, 20f, 50.5f);
        Assert.True(_f.AIBall.getFSM().isInState<BS_Score>());
        // The ball leaves the raised hands, where the clip lets it go (254 cm over the feet), not from the hips.
        float scale = p.getGOPlayer()!.Transform.LocalScale.Y;
        Assert.InRange(_f.AIBall.getPosition().Y - p.getPosition().Y, 250f * scale, 262f * scale);

        // Then down through the descent to the landing, over once.
        _f.StepUntil(() => shot.getProgress() == State<IPSPlayer>.completed);
        Assert.Equal(first + 4, p.getCurrentAnimationID());
        Assert.Equal(0f, p.getPosition().Y, 3);
    }

    [Fact]
    public void The_same_shot_twice_lets_go_in_the_same_frame_at_the_same_point()
    {
        var once = ShootToRelease();
        _f.Dispose();
        _f = new AIGameFixture(realPlayers: true);
        var twice = ShootToRelease();
        Assert.Equal(once, twice);
    }

    [Theory]
    [InlineData(150f)]
    [InlineData(300f)]
    [InlineData(450f)]
    [InlineData(600f)]
    [InlineData(720f)]
    public void A_made_jump_shot_from_the_clips_hands_goes_in(float distance)
    {
        AIPlayer p = Shooter(out _, distance);
        int before = AIGameFixture.Score(_f.HomeTeam);
        // The jump shot itself, wherever the choice of shot would rather lay up or dunk.
        var shot = StateScene.Enter<PS_Shoot>(p);
        _f.StepUntil(() => !p.isHoldingBall());
        _f.StepUntil(() => shot.getProgress() == State<IPSPlayer>.completed);
        _f.Settle();
        Assert.Equal(EGoalResult.GR_Goal, _f.AIBall.getGoalResult());
        Assert.True(AIGameFixture.Score(_f.HomeTeam) > before);
    }
}
