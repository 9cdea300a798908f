/*
 * Checks PS_MoveByDirection, which either turns the player first or runs him straight, and the
 * decisions of its child PS_MoveStraightByDir. Whole runs are requested from the FSM and stepped
 * in frames of 0.025 s; clip choice, danger test and pace are asked of a state built by Detached,
 * with no run around them. Runner supplies the common start at (500, 0), facing +z. Angles grow
 * from +z toward +x, so a quarter turn points along +x.
 */
using Kestrel.AIGame;
using Kestrel.AIStates;
using Kestrel.Tests.AIGame;
using Kestrel.Tests.Engine;

namespace Kestrel.Tests.AIStates;

/// <summary>Running along a direction: when a carrier turns first, the sliding facing, the clip and mode, the danger test, the pace.</summary>
[Collection(EngineCollection.Name)]
public sealed class StraightMovementTests : IDisposable
{
    private readonly AIGameFixture _f = new(realPlayers: true);

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// The move direction and speed target are set after Standing, which resets the direction to 0.
    /// The wanted facing also stays 0 unless the test changes it.
    /// </summary>
    private AIPlayer Runner(bool withBall, float move, EMoveMode mode)
    {
        AIPlayer p = StateScene.Standing(_f, 1, 500f, 0f, withBall);
        StateScene.Animate(p);
        p.setMoveDirection(move);
        p.getMoveTactics().setSpeedTarget(mode);
        return p;
    }

    /// <summary>
    /// Only the owner is set and the state is not entered, so a called method works from the
    /// player's present values.
    /// </summary>
    private static S Detached<S>(AIPlayer p) where S : IPlayerState, new()
    {
        var s = new S();
        s.setOwner(p);
        return s;
    }

    /// <summary>
    /// The limit lies between 134 degrees (2.3387412) and 135 degrees (2.3561945), on either side.
    /// Without the ball even a gap of 3.1 starts the run at once.
    /// </summary>
    public static TheoryData<bool, float, bool> TurnFirstRows => new()
    {
        // With the ball, gap to the wanted facing (rad), whether the turn state runs.
        { true, 2.3561945f, true },
        { true, -2.5f, true },
        { true, 2.3387412f, false },
        { false, 3.1f, false },
    };

    [Theory]
    [MemberData(nameof(TurnFirstRows))]
    public void Only_a_carrier_facing_far_away_turns_before_he_runs(bool withBall, float gap, bool turns)
    {
        AIPlayer p = Runner(withBall, 0f, EMoveMode.MM_Normal);
        p.setFaceTargetDirection(gap);
        p.getFSM().requestSubState<PS_MoveByDirection>(null, null);
        var move = (PS_MoveByDirection)p.getFSM().getCurSubstate()!;
        Assert.Equal(turns, move.isCurSubstate<PS_TurnToDirection>());
        Assert.Equal(!turns, move.isCurSubstate<PS_MoveStraightByDir>());
        // Entering already slides the facing by one frame's worth, though no frame has been
        // stepped: 300 degrees/s * 0.025 s = 7.5 degrees, or 0.1309 rad.
        if (!turns)
            Assert.Equal(MathF.Sign(gap) * 0.1309f, p.getFaceDirection(), 0.01f);
    }

    [Fact]
    public void A_carrier_runs_on_once_his_turn_is_done()
    {
        AIPlayer p = Runner(true, 0f, EMoveMode.MM_Normal);
        p.setFaceTargetDirection(3f);
        float target = p.getFaceTargetDirection();
        p.getFSM().requestSubState<PS_MoveByDirection>(null, null);
        var move = (PS_MoveByDirection)p.getFSM().getCurSubstate()!;
        _f.StepUntil(() => move.isCurSubstate<PS_MoveStraightByDir>());
        Assert.Equal(target, p.getFaceDirection(), 0.02f);
        // Facing the target now: he keeps running straight.
        _f.Step(3);
        Assert.True(move.isCurSubstate<PS_MoveStraightByDir>());
    }

    /// <summary>
    /// From 0 toward -0.3 the facing goes to -0.1309 on entry and -0.2618 after one frame. The
    /// remaining 0.038 is less than a full step, so the next frame lands on the target instead of
    /// overshooting, and the facing then stays there.
    /// </summary>
    [Fact]
    public void The_facing_slides_at_300_degrees_a_second_and_stops_on_the_target()
    {
        AIPlayer p = Runner(false, 0f, EMoveMode.MM_Normal);
        p.setFaceTargetDirection(-0.3f);
        float target = p.getFaceTargetDirection();
        p.getFSM().requestSubState<PS_MoveByDirection>(null, null);
        Assert.Equal(-0.1309f, p.getFaceDirection(), 0.01f);
        _f.Step();
        Assert.Equal(-0.2618f, p.getFaceDirection(), 0.01f);
        _f.Step();
        Assert.Equal(target, p.getFaceDirection());
        _f.Step();
        Assert.Equal(target, p.getFaceDirection());
    }

    /// <summary>
    /// The headings 1.58 and -1.6 lie just past a quarter turn (1.5708), where a carrier dribbles
    /// backwards at slow pace and a man without the ball drops from fast to normal. Breakthrough
    /// overrides both heading and speed target, so a walking carrier still gets the fast run.
    /// </summary>
    public static TheoryData<bool, float, EMoveMode, bool, EPSAnimation, EMoveMode> ClipRows => new()
    {
        // With the ball, move direction from the facing, speed target, breakthrough; clip, mode of the frame.
        { true, 0f, EMoveMode.MM_Normal, false, EPSAnimation.PSA_Dribble_Run_Fast, EMoveMode.MM_Normal },
        { true, 0f, EMoveMode.MM_Walk, false, EPSAnimation.PSA_Dribble_Walk, EMoveMode.MM_Slow },
        { true, 1.58f, EMoveMode.MM_Fast, false, EPSAnimation.PSA_Dribble_Back_Right, EMoveMode.MM_Slow },
        { true, 1.58f, EMoveMode.MM_Walk, true, EPSAnimation.PSA_Dribble_Run_Fast, EMoveMode.MM_Fast },
        { false, 0f, EMoveMode.MM_Slow, false, EPSAnimation.PSA_NoBallMoveState, EMoveMode.MM_Walk },
        { false, 0f, EMoveMode.MM_Fast, false, EPSAnimation.PSA_NoBallMoveState, EMoveMode.MM_Fast },
        { false, -1.6f, EMoveMode.MM_Fast, false, EPSAnimation.PSA_NoBallMoveState, EMoveMode.MM_Normal },
    };

    [Theory]
    [MemberData(nameof(ClipRows))]
    public void The_clip_and_mode_follow_the_ball_the_heading_and_the_speed_target(bool withBall, float move, EMoveMode target,
        bool breakthrough, EPSAnimation clip, EMoveMode mode)
    {
        AIPlayer p = Runner(withBall, move, target);
        p.setBreakthrough(breakthrough);
        var straight = Detached<PS_MoveStraightByDir>(p);
        Assert.Equal(clip, straight.getMoveStraightAnimation(withBall));
        // Read after the clip call, because that call also settles the mode.
        Assert.Equal(mode, straight.m_tempMoveMode);
    }

    /// <summary>
    /// The distance limit is exclusive: 249 counts, 250 does not. The angle limit lies between 2.35
    /// and 2.37, about 135 degrees to either side, so an opponent at 100 but almost straight behind
    /// is ignored.
    /// </summary>
    public static TheoryData<float, float, bool> DangerRows => new()
    {
        // Opponent's distance (cm) and angle off the facing (rad); whether he is the danger.
        { 250f, 0f, false },
        { 249f, 0f, true },
        { 249f, 2.35f, true },
        { 249f, -2.35f, true },
        { 200f, 2.37f, false },
        { 100f, 3.1f, false },
    };

    [Theory]
    [MemberData(nameof(DangerRows))]
    public void The_danger_is_an_opponent_close_and_not_behind(float distance, float angle, bool danger)
    {
        AIPlayer p = Runner(true, 0f, EMoveMode.MM_Normal);
        // Sine goes to x and cosine to z because angle 0 is +z: 249 at 2.35 rad puts him near
        // (677, -175). The other two opponents stand at least 900 away, out of range.
        AIPlayer e = StateScene.Standing(_f, 3, 500f + distance * MathF.Sin(angle), distance * MathF.Cos(angle));
        StateScene.Standing(_f, 4, 500f, -900f);
        StateScene.Standing(_f, 5, 1500f, -900f);
        _f.Step();
        IPSPlayer? found = Detached<PS_MoveStraightByDir>(p).getDangerEnemy();
        Assert.Equal(danger ? e : null, found);
    }

    /// <summary>
    /// Players 3 and 4 stand 100 to either side, so only their order can decide. Player 5 then
    /// comes to 80 and wins although he is last in order.
    /// </summary>
    [Fact]
    public void On_equal_distances_the_earlier_opponent_is_the_danger_and_a_nearer_one_wins()
    {
        AIPlayer p = Runner(true, 0f, EMoveMode.MM_Normal);
        AIPlayer first = StateScene.Standing(_f, 3, 600f, 0f);
        StateScene.Standing(_f, 4, 400f, 0f);
        StateScene.Standing(_f, 5, 1500f, -900f);
        _f.Step();
        Assert.Same(first, Detached<PS_MoveStraightByDir>(p).getDangerEnemy());
        AIPlayer nearer = StateScene.Standing(_f, 5, 500f, 80f);
        _f.Step();
        Assert.Same(nearer, Detached<PS_MoveStraightByDir>(p).getDangerEnemy());
    }

    /// <summary>
    /// At (1100, 100) the opponent is about 141 away, 45 degrees to the right, so the dribble goes
    /// left; mirrored to x = 900 it goes right. A fast speed target skips the protection even with
    /// the danger still there.
    /// </summary>
    [Fact]
    public void A_protecting_carrier_dribbles_sideways_away_from_the_danger_unless_he_sprints()
    {
        AIPlayer p = Runner(true, 0f, EMoveMode.MM_Normal);
        p.setPosition(new FloatVector3(1000f, 0f, 0f));
        p.enableBehavior((uint)EBehavior.Behavior_AutoProtectBall, true);
        Assert.True(p.isInProtectBallArea());
        StateScene.Standing(_f, 3, 1100f, 100f);
        StateScene.Standing(_f, 4, 500f, -900f);
        StateScene.Standing(_f, 5, 1500f, -900f);
        _f.Step();
        var straight = Detached<PS_MoveStraightByDir>(p);
        Assert.Equal(EPSAnimation.PSA_Dribble_Side_Walk_Left, straight.getMoveStraightAnimation(true));
        StateScene.Standing(_f, 3, 900f, 100f);
        _f.Step();
        Assert.Equal(EPSAnimation.PSA_Dribble_Side_Walk_Right, straight.getMoveStraightAnimation(true));
        p.getMoveTactics().setSpeedTarget(EMoveMode.MM_Fast);
        Assert.Equal(EPSAnimation.PSA_Dribble_Run_Fast, straight.getMoveStraightAnimation(true));
    }

    /// <summary>
    /// Halfway between slow and fast the result is the mean of both ends: at agility 50, (500 +
    /// 100) / 2 = 300. When slow equals fast there is no range to interpolate over, and the
    /// slow-end value is expected.
    /// </summary>
    public static TheoryData<float, float, float, float, float> AccelerationRows => new()
    {
        // Speed, slow speed, fast speed, agility; cm/s².
        { 300f, 300f, 700f, 50f, 500f },
        { 700f, 300f, 700f, 50f, 100f },
        { 500f, 300f, 700f, 50f, 300f },
        { 300f, 300f, 700f, 100f, 2500f },
        { 700f, 300f, 700f, 100f, 200f },
        { 400f, 400f, 400f, 60f, 900f },
    };

    [Theory]
    [MemberData(nameof(AccelerationRows))]
    public void Acceleration_runs_from_the_agility_base_at_slow_to_twice_the_agility_at_fast(float speed, float slow, float fast, float agility, float expected)
        => Assert.Equal(expected, PS_MoveStraightByDir.AccelerationBySpeed(speed, slow, fast, agility), 0.01f);

    /// <summary>
    /// An offset of up to 10 either way is taken over as the new speed with no push; at 100 the
    /// speed stays and an acceleration closes the gap.
    /// </summary>
    public static TheoryData<float, float, float> PaceRows => new()
    {
        // Target offset from the player's speed (cm/s); speed along the move direction afterwards, sign of the push.
        { 100f, 0f, 1f },
        { -100f, 0f, -1f },
        { 5f, 5f, 0f },
        { -10f, -10f, 0f },
    };

    [Theory]
    [MemberData(nameof(PaceRows))]
    public void A_pace_far_from_the_target_is_pushed_toward_it_and_a_near_one_is_taken(float offset, float change, float push)
    {
        AIPlayer p = Runner(false, MathF.PI / 2f, EMoveMode.MM_Normal);
        float s = p.getMoveSpeed(EMoveMode.MM_Normal);
        // The speed starts along +z while the move direction is +x, so updateSpeed has to turn it
        // without changing its size before any offset applies. The vertical -9 must survive when
        // the horizontal push is cleared.
        p.setSpeed(new FloatVector3(0f, 0f, s));
        p.setAcceleration(new FloatVector3(3f, -9f, 3f));
        Detached<PS_MoveStraightByDir>(p).updateSpeed(s + offset);
        // Turned onto the move direction (+x).
        Assert.Equal(s + change, p.getSpeed().X, 0.01f);
        Assert.Equal(0f, p.getSpeed().Z, 0.01f);
        FloatVector3 a = p.getAcceleration();
        Assert.Equal(0f, a.Z, 0.01f);
        if (push == 0f)
            Assert.Equal(new FloatVector3(0f, -9f, 0f), a);
        else
            Assert.Equal(MathF.Sign(push), MathF.Sign(a.X));
    }

    [Fact]
    public void A_runner_reaches_his_pace_along_the_move_direction_and_leaving_keeps_only_the_vertical_push()
    {
        AIPlayer p = Runner(false, MathF.PI / 2f, EMoveMode.MM_Normal);
        p.setFaceTargetDirection(MathF.PI / 2f);
        p.getFSM().requestSubState<PS_MoveByDirection>(null, null);
        _f.Step(6);
        float s = p.getMoveSpeed(EMoveMode.MM_Normal);
        Assert.Equal(s, p.getSpeed().X, 0.5f);
        // Six frames have passed, but only four frames' distance at full pace is demanded, which
        // leaves room for speeding up.
        Assert.True(p.getPosition().X > 500f + 4f * s * 0.025f);
        Assert.Equal(EPSAnimation.PSA_NoBallMoveState, p.getCurrentAnimationID());
        p.setAcceleration(new FloatVector3(30f, 2f, 30f));
        p.getFSM().removeSubState();
        Assert.Equal(new FloatVector3(0f, 2f, 0f), p.getAcceleration());
    }

    /// <summary>
    /// The tuples are compared exactly, so any state carried over from the first run, or any
    /// unseeded draw that affects the movement, would show. The gap of 2.8 is past the turning
    /// limit, so the carrier's 40 frames begin with a turn.
    /// </summary>
    [Fact]
    public void Two_runs_from_the_same_start_end_in_the_same_state()
    {
        (FloatVector3 pos, float face) Run()
        {
            using var f = new AIGameFixture(realPlayers: true);
            AIPlayer p = StateScene.Standing(f, 1, 500f, 0f, withBall: true);
            StateScene.Animate(p);
            p.setMoveDirection(2.8f);
            p.setFaceTargetDirection(2.8f);
            p.getMoveTactics().setSpeedTarget(EMoveMode.MM_Normal);
            p.getFSM().requestSubState<PS_MoveByDirection>(null, null);
            f.Step(40);
            return (p.getPosition(), p.getFaceDirection());
        }

        // The class's own fixture is closed before Run opens others, so no two are alive together.
        // xUnit disposes it again after the test, so the fixture must tolerate a second Dispose.
        _f.Dispose();
        Assert.Equal(Run(), Run());
    }
}
