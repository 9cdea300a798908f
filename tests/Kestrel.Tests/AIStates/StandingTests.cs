/*
 * Drives player 1 through PS_Idle and PS_HoldBallToDirection and checks the child state, clip,
 * facing and speed that result. Tests that need time to pass request the state from the player's
 * FSM and advance it with Step or StepUntil; tests of a single decision build the state through
 * Detached and call its method directly. xUnit creates the class anew for each fact or row, so
 * each runs on its own fixture, and the shared collection keeps tests from running in parallel
 * over static engine state.
 */
using Kestrel.AIGame;
using Kestrel.AIStates;
using Kestrel.Tests.AIGame;
using Kestrel.Tests.Engine;
using Hold = Kestrel.AIStates.PS_HoldBallToDirection.EHoldBallDirection;
using Fake = Kestrel.AIStates.PS_HoldBallToDirection.EFakeType;
using Stick = Kestrel.AIGame.CAnalogStickState.EBehavior;

namespace Kestrel.Tests.AIStates;

/// <summary>Standing: stopping and facing, protecting the ball on the pivot foot, the stick's steps and the fakes.</summary>
[Collection(EngineCollection.Name)]
public sealed class StandingTests : IDisposable
{
    private readonly AIGameFixture _f = new(realPlayers: true);

    public void Dispose() => _f.Dispose();

    private AIPlayer Stander(float x = 500f, float z = 0f, bool withBall = false)
    {
        AIPlayer p = StateScene.Standing(_f, 1, x, z, withBall);
        StateScene.Animate(p);
        return p;
    }

    /// <summary>
    /// The state gets its owner but is not entered through the FSM, so the caller must set what the
    /// method under test reads, as with m_forwardAngle below.
    /// </summary>
    private static S Detached<S>(AIPlayer p) where S : IPlayerState, new()
    {
        var s = new S();
        s.setOwner(p);
        return s;
    }

    /// <summary>
    /// He starts with a speed and a move target 400 away, so entering PS_Idle must pull the target
    /// back under his feet and the first frame must stop him. The two turns use different children:
    /// PS_Autoregulation on entry, PS_TurnToDirection when the target later moves by 0.4 rad.
    /// </summary>
    [Fact]
    public void A_stander_stops_turns_to_his_facing_and_turns_again_when_it_moves()
    {
        AIPlayer p = Stander();
        p.setSpeed(new FloatVector3(200f, 0f, 0f));
        p.setMoveTargetPosition(new System.Numerics.Vector2(900f, 0f));
        p.setFaceTargetDirection(2f);
        float first = p.getFaceTargetDirection();
        p.getFSM().requestSubState<PS_Idle>(null, null);
        var idle = (PS_Idle)p.getFSM().getCurSubstate()!;
        Assert.True(idle.isCurSubstate<PS_Autoregulation>());
        Assert.Equal(new System.Numerics.Vector2(500f, 0f), p.getMoveTargetPosition());
        _f.Step();
        Assert.Equal(FloatVector3.Zero, p.getSpeed());
        _f.StepUntil(() => idle.getCurSubstate() == null);
        Assert.Equal(first, p.getFaceDirection(), 0.0001f);
        _f.Step();
        Assert.Equal(EPSAnimation.PSA_NoBallMoveState, p.getCurrentAnimationID());
        Assert.Null(idle.getCurSubstate());

        p.setFaceTargetDirection(2.4f);
        float second = p.getFaceTargetDirection();
        _f.Step();
        Assert.True(idle.isCurSubstate<PS_TurnToDirection>());
        _f.StepUntil(() => idle.getCurSubstate() == null);
        Assert.Equal(second, p.getFaceDirection());
        Assert.Equal(FloatVector3.Zero, p.getSpeed());
    }

    /// <summary>
    /// The ball and Move_Cannot are set before the request because PS_Idle picks its child on
    /// entry: the child is checked with no frame in between.
    /// </summary>
    [Fact]
    public void A_holder_who_may_not_move_protects_the_ball_without_contact_until_it_is_gone()
    {
        AIPlayer p = Stander(withBall: true);
        p.holdBall(true);
        p.setMoveState(EMoveState.Move_Cannot);
        p.getFSM().requestSubState<PS_Idle>(null, null);
        var idle = (PS_Idle)p.getFSM().getCurSubstate()!;
        Assert.True(idle.isCurSubstate<PS_HoldBallToDirection>());
        Assert.Equal(EPSAnimation.PSA_IdleHoldBall, p.getCurrentAnimationID());
        Assert.False(p.isBehaviorEnabled(EBehavior.Behavior_Collide));
        _f.Step(5);
        Assert.True(idle.isCurSubstate<PS_HoldBallToDirection>());
        Assert.Equal(new FloatVector3(500f, 0f, 0f), p.getPosition());

        // Letting go works in two stages: the next frame ends the child and restores collision,
        // and the standing clip is checked one frame later.
        p.holdBall(false);
        _f.Step();
        Assert.Null(idle.getCurSubstate());
        Assert.True(p.isBehaviorEnabled(EBehavior.Behavior_Collide));
        _f.Step();
        Assert.Equal(EPSAnimation.PSA_NoBallMoveState, p.getCurrentAnimationID());
    }

    /// <summary>
    /// Zero counts as left, and a stick exactly at plus or minus BackStickAngle still gives a side
    /// step; only angles beyond it, such as 2.2 or -3, give the back pose.
    /// </summary>
    public static TheoryData<float, Hold> StickRows => new()
    {
        // Stick direction from the forward angle; the pose it asks for.
        { 0f, Hold.HoldBall_Left },
        { -1f, Hold.HoldBall_Left },
        { 1f, Hold.HoldBall_Right },
        { PS_HoldBallToDirection.BackStickAngle, Hold.HoldBall_Right },
        { -PS_HoldBallToDirection.BackStickAngle, Hold.HoldBall_Left },
        { 2.2f, Hold.HoldBall_Back },
        { -3f, Hold.HoldBall_Back },
    };

    /// <summary>
    /// The forward angle of 0.5 shows that only the difference counts: the -3 row sends a stick
    /// direction of -2.5, and -2.5 - 0.5 = -3 asks for the back pose.
    /// </summary>
    [Theory]
    [MemberData(nameof(StickRows))]
    public void The_users_stick_chooses_the_pivot_step(float direction, Hold pose)
    {
        AIPlayer p = Stander(withBall: true);
        var input = new CPSKeyInput();
        p.onBeControlled(input, true);
        var hold = Detached<PS_HoldBallToDirection>(p);
        hold.m_forwardAngle = 0.5f;
        input.setAnalogStickState(new CAnalogStickState { Behavior = Stick.Hold, Direction = 0.5f + direction, Length = 1f });
        input.UpdateKey();
        Assert.Equal(pose, hold.computeHoldDir());
        // The direction is unchanged, so it is the free stick alone that brings the pose back to
        // idle.
        input.setAnalogStickState(new CAnalogStickState { Behavior = Stick.Free, Direction = 0.5f + direction });
        input.UpdateKey();
        Assert.Equal(Hold.HoldBall_Idle, hold.computeHoldDir());
    }

    /// <summary>
    /// Swinging the stick from 1 to -1 does not jump across: RIGHT_BACK plays first with the
    /// direction already idle, and LEFT_OUT starts only after it.
    /// </summary>
    [Fact]
    public void A_step_out_holds_and_a_new_direction_goes_back_to_idle_first()
    {
        AIPlayer p = Stander(withBall: true);
        p.holdBall(true);
        p.setMoveState(EMoveState.Move_Cannot);
        var input = new CPSKeyInput();
        p.onBeControlled(input, true);
        p.getFSM().requestSubState<PS_HoldBallToDirection>(null, null);
        var hold = (PS_HoldBallToDirection)p.getFSM().getCurSubstate()!;
        input.setAnalogStickState(new CAnalogStickState { Behavior = Stick.Hold, Direction = 1f, Length = 1f });
        input.UpdateKey();
        hold.onUpdate();
        Assert.Equal(EPSAnimation.PSA_PIVOT_MOVE_RIGHT_OUT, p.getCurrentAnimationID());
        Assert.Equal(Hold.HoldBall_Right, hold.m_HoldBallDir);
        _f.StepUntil(() => p.getCurrentAnimationID() == EPSAnimation.PSA_PIVOT_MOVE_RIGHT_HOLD);
        Assert.Equal(0f, p.getFaceDirection());

        input.setAnalogStickState(new CAnalogStickState { Behavior = Stick.Hold, Direction = -1f, Length = 1f });
        input.UpdateKey();
        hold.onUpdate();
        Assert.Equal(EPSAnimation.PSA_PIVOT_MOVE_RIGHT_BACK, p.getCurrentAnimationID());
        Assert.Equal(Hold.HoldBall_Idle, hold.m_HoldBallDir);
        _f.StepUntil(() => p.getCurrentAnimationID() == EPSAnimation.PSA_PIVOT_MOVE_LEFT_OUT);
        Assert.Equal(Hold.HoldBall_Left, hold.m_HoldBallDir);
    }

    /// <summary>
    /// Disabled fakes win even over a double team, which itself needs neither the hoop near nor an
    /// opponent in line. A front fake works far from the hoop too, if the opponent ahead is close.
    /// A back fake needs both: 100 behind at 300 from the hoop passes, while 160 at 300 and 100 at
    /// 700 fail.
    /// </summary>
    public static TheoryData<bool, bool, float, bool, float, Fake> FakeRows => new()
    {
        // Fakes on, double-teamed, distance to the hoop, facing it, an opponent this far ahead (+) or behind (-), 0 none.
        { false, true, 300f, true, 100f, Fake.EF_None },
        { true, true, 700f, false, 0f, Fake.EF_DoubleTeamed },
        { true, false, 700f, true, 100f, Fake.EF_Front },
        { true, false, 300f, true, 199f, Fake.EF_Front },
        { true, false, 700f, true, 210f, Fake.EF_None },
        { true, false, 700f, true, 0f, Fake.EF_None },
        { true, false, 300f, false, -100f, Fake.EF_Back },
        { true, false, 300f, false, -160f, Fake.EF_None },
        { true, false, 700f, false, -100f, Fake.EF_None },
    };

    [Theory]
    [MemberData(nameof(FakeRows))]
    public void Fakes_come_at_the_hoop_or_under_pressure(bool fakes, bool doubleTeamed, float toHoop, bool facingHoop, float opponent, Fake fake)
    {
        FloatVector3 hoop = AIGameFixture.Hoop;
        float x = hoop.X - toHoop;
        AIPlayer p = Stander(x, hoop.Z, withBall: true);
        p.setFaceDirection(facingHoop ? MathF.PI / 2f : -MathF.PI / 2f);
        if (fakes)
            p.enableBehavior((uint)EBehavior.Behavior_AutoFakeMove, false);
        else
            p.disableBehavior((uint)EBehavior.Behavior_AutoFakeMove, false);
        p.setDoubleTeamed(doubleTeamed);
        float ahead = facingHoop ? 1f : -1f;
        // The hoop lies toward +x. With the row 300, false, -100 he faces -x, so ahead is -1 and
        // the opponent lands at x + 100, behind his back on the hoop side. An opponent value of 0
        // parks player 3 900 to the side instead.
        StateScene.Standing(_f, 3, opponent == 0f ? x : x + ahead * opponent, opponent == 0f ? hoop.Z - 900f : hoop.Z);
        StateScene.Standing(_f, 4, x, hoop.Z + 900f);
        StateScene.Standing(_f, 5, x - 900f, hoop.Z + 900f);
        _f.Step();
        var hold = Detached<PS_HoldBallToDirection>(p);
        Assert.Equal(fake, hold.getFakeType());
        EPSAnimation restart = hold.getAnimAccordingDir(Hold.HoldBall_Idle, true);
        if (fake == Fake.EF_None)
            Assert.Equal(EPSAnimation.PSA_IdleHoldBall, restart);
        else if (fake == Fake.EF_DoubleTeamed)
            Assert.Equal(EPSAnimation.PSA_Fake_Move_B, restart);
        else if (fake == Fake.EF_Back)
            Assert.Equal(EPSAnimation.PSA_Fake_Move_E, restart);
    }
}
