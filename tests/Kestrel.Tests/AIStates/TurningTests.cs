/*
 * Checks two player states that turn a player on the spot or on the run: PS_TurnToDirection, which
 * turns at a fixed rate or by a clip, and PS_Autoregulation, which snaps or follows a clip. The
 * choice of clip is tested on a state that has an owner but was never entered, with the planned
 * angle written in by hand. The course of a turn is tested through the player's own state machine:
 * set the wanted facing, request the substate, then step frames until it reports completed. The
 * facing has to be set before the request, because entry already plans the turn and picks the
 * clip.
 */
using Kestrel.AIGame;
using Kestrel.AIStates;
using Kestrel.Tests.AIGame;
using Kestrel.Tests.Engine;

namespace Kestrel.Tests.AIStates;

/// <summary>Which turn a player makes for a gap, and the rate turn and re-planning as the real frame runs them.</summary>
[Collection(EngineCollection.Name)]
public sealed class TurningTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so players and facings do not
    /// carry over from one case to the next.
    /// </summary>
    private readonly AIGameFixture _f = new(realPlayers: true);

    public void Dispose() => _f.Dispose();

    private AIPlayer Standing(bool withBall)
    {
        AIPlayer p = StateScene.Standing(_f, 1, 500f, 0f, withBall);
        StateScene.Animate(p);
        return p;
    }

    /// <summary>
    /// The state machine is bypassed, so entry does not run and plans nothing; the caller must set
    /// the angles that the tested method reads.
    /// </summary>
    private static S Detached<S>(AIPlayer p) where S : IPlayerState, new()
    {
        var s = new S();
        s.setOwner(p);
        return s;
    }

    /// <summary>
    /// The threshold rows pin the boundaries as inclusive: a turn of exactly
    /// c_TurnDirectly_Threshold already runs straight, and one of exactly c_Turn90_Threshold
    /// already plays a clip. With the ball, both signs lead to the same left clip.
    /// </summary>
    public static TheoryData<bool, float, EPSAnimation, bool, bool> TurnRows => new()
    {
        // With the ball, planned turn (rad), clip that plays, rate turn, running straight.
        { false, 1.0471975f, EPSAnimation.PSA_IdleHoldBall, true, false },
        { false, PS_TurnToDirection.c_TurnDirectly_Threshold, EPSAnimation.PSA_RunStraightWithoutBall, true, true },
        { false, -2.3561940f, EPSAnimation.PSA_RunStraightWithoutBall, true, true },
        { false, PS_TurnToDirection.c_Turn90_Threshold, EPSAnimation.PSA_Turn_WithoutBall_180_Right, false, false },
        { false, -PS_TurnToDirection.c_Turn90_Threshold, EPSAnimation.PSA_Turn_WithoutBall_180_Left, false, false },
        { true, -1.0471975f, EPSAnimation.PSA_IdleHoldBall, true, false },
        { true, 2.617993f, EPSAnimation.PSA_RunStraightWithBall, true, true },
        { true, PS_TurnToDirection.c_Turn90_Threshold_WithBall, EPSAnimation.PSA_Turn_WithBall_180_Left, false, false },
        { true, -3f, EPSAnimation.PSA_Turn_WithBall_180_Left, false, false },
    };

    [Theory]
    [MemberData(nameof(TurnRows))]
    public void The_size_of_the_turn_and_the_ball_choose_the_kind_of_turn(bool withBall, float delta, EPSAnimation clip, bool byRate, bool straight)
    {
        AIPlayer p = Standing(withBall);
        var turn = Detached<PS_TurnToDirection>(p);
        turn.DeltaDirection = delta;
        turn.setAnimation();
        Assert.Equal(clip, p.getCurrentAnimationID());
        Assert.Equal(byRate, turn.m_turnWithoutAnim);
        // True only for the larger rate turns that play a running clip; a turn made by a clip
        // leaves it false.
        Assert.Equal(straight, turn.m_is90Turn);
        Assert.Equal(withBall && !byRate ? 0.8f : 1f, turn.TempPercent);
    }

    /// <summary>
    /// Movement makes the difference here: a standing player with a large turn gets the plain 180
    /// clips of TurnRows, while this one runs at 300 toward his target and gets the back clips,
    /// with the side taken from the sign.
    /// </summary>
    [Fact]
    public void A_runner_turning_his_back_on_his_target_uses_the_back_turn()
    {
        AIPlayer p = Standing(false);
        // Running toward +z, the target ahead, the wanted facing behind him.
        p.setMoveTargetPosition(new System.Numerics.Vector2(500f, 400f));
        p.setSpeed(new FloatVector3(0f, 0f, 300f));
        var turn = Detached<PS_TurnToDirection>(p);
        turn.TargetDirection = 3f;
        turn.DeltaDirection = 3f;
        turn.setAnimation();
        Assert.Equal(EPSAnimation.PSA_Turn180_WithoutBall_Back_Right, p.getCurrentAnimationID());
        turn.TargetDirection = -3f;
        turn.DeltaDirection = -3f;
        turn.setAnimation();
        Assert.Equal(EPSAnimation.PSA_Turn180_WithoutBall_Back_Left, p.getCurrentAnimationID());
    }

    [Fact]
    public void A_small_turn_runs_at_the_fixed_rate_and_stops_on_the_target()
    {
        AIPlayer p = Standing(false);
        p.setFaceTargetDirection(0.5f);
        float target = p.getFaceTargetDirection();
        p.getFSM().requestSubState<PS_TurnToDirection>(null, null);
        _f.Step();
        // 0.3 degree a millisecond over a 25 ms frame.
        Assert.Equal(0.1309f, p.getFaceDirection(), 0.01f);
        // 0.5 rad is 3.8 steps of 0.1309, so the turn needs four updates, one above and three
        // here. The last has only about 0.107 rad left and must be cut short to land exactly on
        // the target.
        int frames = _f.StepUntil(() => p.getFSM().getCurSubstate()!.getProgress() == State<IPSPlayer>.completed);
        Assert.Equal(3, frames);
        Assert.Equal(target, p.getFaceDirection());
        Assert.Equal(FloatVector3.Zero, p.getSpeed());
    }

    [Fact]
    public void A_zero_turn_completes_on_its_first_update()
    {
        AIPlayer p = Standing(true);
        p.getFSM().requestSubState<PS_TurnToDirection>(null, null);
        _f.Step();
        Assert.Equal(State<IPSPlayer>.completed, p.getFSM().getCurSubstate()!.getProgress());
        Assert.Equal(0f, p.getFaceDirection());
    }

    [Fact]
    public void A_target_swinging_to_the_other_side_replans_from_the_current_facing()
    {
        AIPlayer p = Standing(false);
        p.setFaceTargetDirection(2.5f);
        p.getFSM().requestSubState<PS_TurnToDirection>(null, null);
        var turn = (PS_TurnToDirection)p.getFSM().getCurSubstate()!;
        Assert.Equal(EPSAnimation.PSA_Turn_WithoutBall_180_Right, p.getCurrentAnimationID());
        _f.Step(3);
        Assert.NotEqual(State<IPSPlayer>.completed, turn.getProgress());
        // Read before the target moves, since the new plan must start from the facing held before
        // that frame turns him. Few frames are stepped because the shorter way to -2.5 runs left
        // only while he faces less than pi - 2.5, about 0.64 rad.
        float facing = p.getFaceDirection();
        Assert.True(facing > 0f);
        p.setFaceTargetDirection(-2.5f);
        _f.Step();
        Assert.Equal(facing, turn.BaseDirection);
        Assert.True(turn.DeltaDirection < 0f);
        Assert.Equal(EPSAnimation.PSA_Turn_WithoutBall_180_Left, p.getCurrentAnimationID());
    }

    [Fact]
    public void An_animated_turn_ends_on_the_planned_facing_and_leaving_clears_the_push()
    {
        AIPlayer p = Standing(false);
        p.setFaceTargetDirection(3f);
        float target = p.getFaceTargetDirection();
        p.getFSM().requestSubState<PS_TurnToDirection>(null, null);
        var turn = (PS_TurnToDirection)p.getFSM().getCurSubstate()!;
        _f.StepUntil(() => turn.getProgress() == State<IPSPlayer>.completed);
        Assert.Equal(target, p.getFaceDirection(), 0.02f);
        // Set after the turn has completed, so only leaving the state can clear it. The odd 7
        // shows that the vertical part survives while X and Z are zeroed.
        p.setAcceleration(new FloatVector3(50f, 7f, 50f));
        p.getFSM().removeSubState();
        Assert.Equal(new FloatVector3(0f, 7f, 0f), p.getAcceleration());
    }

    /// <summary>
    /// Without the ball the clip starts at exactly pi/4, 45 degrees: 0.785398 is just below it and
    /// gets none. With the ball, left and right share one clip.
    /// </summary>
    public static TheoryData<bool, float, EPSAnimation> StandingRows => new()
    {
        { false, MathF.PI / 4f, EPSAnimation.PSA_Turn180_WithoutBall_Back_Right },
        { false, -MathF.PI / 4f, EPSAnimation.PSA_Turn180_WithoutBall_Back_Left },
        { false, 0.785398f, EPSAnimation.PSA_None },
        { true, -2f, EPSAnimation.PSA_Dribble_Turn_Left_Stand_01 },
        { true, 2f, EPSAnimation.PSA_Dribble_Turn_Left_Stand_01 },
        { true, -0.7f, EPSAnimation.PSA_None },
    };

    [Theory]
    [MemberData(nameof(StandingRows))]
    public void A_standing_turn_plays_a_clip_from_a_quarter_turn_on(bool withBall, float delta, EPSAnimation clip)
    {
        AIPlayer p = Standing(withBall);
        var turn = Detached<PS_Autoregulation>(p);
        turn.DeltaDirection = delta;
        Assert.Equal(clip, turn.selectAnimation());
    }

    [Fact]
    public void A_small_standing_turn_snaps_and_stops_the_player_at_entry()
    {
        AIPlayer p = Standing(false);
        p.setSpeed(new FloatVector3(40f, 0f, 0f));
        p.setFaceTargetDirection(0.5f);
        float target = p.getFaceTargetDirection();
        p.getFSM().requestSubState<PS_Autoregulation>(null, null);
        State<IPSPlayer> turn = p.getFSM().getCurSubstate()!;
        // No frame has been stepped: 0.5 rad is below pi/4, so entry itself sets the facing,
        // zeroes the speed and completes.
        Assert.Equal(State<IPSPlayer>.completed, turn.getProgress());
        Assert.Equal(target, p.getFaceDirection());
        Assert.Equal(FloatVector3.Zero, p.getSpeed());
    }

    [Fact]
    public void A_large_standing_turn_follows_its_clip_to_the_wanted_facing()
    {
        AIPlayer p = Standing(false);
        p.setSpeed(new FloatVector3(100f, 0f, 0f));
        p.setFaceTargetDirection(-2f);
        float target = p.getFaceTargetDirection();
        p.getFSM().requestSubState<PS_Autoregulation>(null, null);
        State<IPSPlayer> turn = p.getFSM().getCurSubstate()!;
        Assert.Equal(EPSAnimation.PSA_Turn180_WithoutBall_Back_Left, p.getCurrentAnimationID());
        // Entry cuts the speed to a fifth, 100 to 20, instead of stopping him as the small turn
        // does.
        Assert.Equal(20f, p.getSpeed().X, 0.001f);
        _f.Step();
        // The target is negative, so this range runs from the wanted facing up to the starting 0:
        // the first frame may neither turn him the wrong way nor past the target.
        Assert.InRange(p.getFaceDirection(), target, 0f);
        _f.StepUntil(() => turn.getProgress() == State<IPSPlayer>.completed);
        Assert.Equal(target, p.getFaceDirection(), 0.0001f);
    }
}
