using Kestrel.Court;

namespace Kestrel.PlayerStates;

/// <summary>
/// A player knocked down by a collision (the request's argument is the push vector): he slides until he lands,
/// gets up, and returns to Idle; a ball holder loses the ball to his side.
/// </summary>
public class PSStumble : PSBase
{
    private static readonly FixedPoint LooseBallOffset = 100;
    private static readonly FixedPoint LooseBallThrow = 150;

    /// <summary>The fall clip.</summary>
    protected string _animName = "stumble";

    public override void Enter()
    {
        base.Enter();
        SetAnimatorTrigger("stumble");
        InvokeWhenEventTrigger(_animName, "onLand", nameof(OnLand));
        // One conversion of the summed lengths, so the get-up ends on the frame of the whole time.
        InvokeWithDelay(Player.GetAnimLength(_animName) + Player.GetAnimLength("get_up"), nameof(OnGetupOver));
        FixedVector3 v = param is FixedVector3 push ? push : FixedVector3.zero;
        PlayerPhysics body = physics;
        body.SetSpeed(v * (FixedPoint)MaxDribbleMoveSpeed);
        body.CollideWeightType = Physics.WeightType.Stand;
        // He falls facing against the push.
        body.RotateTo(AngleUtil.vector2angle(-v));

        Ball ball = Ball;
        if (ball.Holder != Owner)
            return;
        FixedVector3 f = Owner.Direction;
        var side = new FixedVector3(-f.z, FixedPoint.Zero, f.x);
        FixedVector3 start = Owner.Position + new FixedVector3(-f.z * LooseBallOffset, LooseBallOffset, f.x * LooseBallOffset);
        ball.Holder = null;
        ball.Position = start;
        ball.Throw(start + side * LooseBallThrow);
    }

    public void OnLand()
    {
        physics.SetSpeed(FixedVector3.zero);
    }

    public void OnGetupOver()
    {
        StateMachine.SetNextState(FSMPlayer.State.Idle);
    }
}
