using Kestrel.Court;

namespace Kestrel.PlayerStates;

/// <summary>
/// The pass to the receiver given with the request: a chest pass to a near receiver, an overhead pass to a far one,
/// released at the clip's ball-control event toward a point above the receiver where he is at that moment.
/// </summary>
public class PSPass : PSBase
{
    private static readonly FixedPoint OverheadDistanceSq = 700 * 700;
    private static readonly FixedVector3 ChestAim = new(FixedPoint.Zero, 140, FixedPoint.Zero);

    /// <summary>The receiver of the current pass.</summary>
    protected Player? _receiver;

    /// <summary>The clip of the current pass.</summary>
    protected string _animName = "pass_normal_front";

    /// <summary>Offset from the receiver's position to the aim point.</summary>
    protected FixedVector3 _targetPos;

    public override void Enter()
    {
        base.Enter();
        _receiver = param as Player;
        PlayerPhysics body = physics;
        body.SetSpeed(FixedVector3.zero);
        body.CollideWeightType = Physics.WeightType.Stand;
        Player? receiver = _receiver;
        if (receiver == null)
        {
            // Nobody to throw to: hand control back at once instead of playing a pass at no one.
            Team? team = Owner.Team;
            bool keepsBall = Ball.Holder == Owner && (team == null || team.state != Team.State.TimeUp);
            StateMachine.SetNextState(keepsBall ? FSMPlayer.State.Dribble : FSMPlayer.State.Idle);
            return;
        }

        if (FixedVector3.SqrDistance(Owner.Position, receiver.Position) < OverheadDistanceSq)
        {
            _animName = "pass_normal_front";
            SetAnimatorInteger("pass_type", 1);
            _targetPos = ChestAim;
        }
        else
        {
            _animName = "pass_overhead_front";
            SetAnimatorInteger("pass_type", 2);
            _targetPos = new FixedVector3(FixedPoint.Zero, receiver.Ability.height, FixedPoint.Zero);
        }
        // He faces the receiver when the ball leaves the hand.
        FixedPoint angle = AngleUtil.vector2angle(receiver.Position - body.GetPosition());
        body.RotateToInTime(angle, Player.GetLengthAtEvent(_animName, "SetBallCtrl"));
        InvokeWhenEventTrigger(_animName, "SetBallCtrl", nameof(OnPass));
        InvokeWhenAnimOver(_animName, nameof(OnAnimOver));
    }

    /// <summary>The release: the ball leaves the hand toward the aim point above the receiver where he is now.</summary>
    public void OnPass()
    {
        Ball ball = Ball;
        Player? receiver = _receiver;
        // The ball may have been taken before the release.
        if (ball.Holder != Owner || receiver == null)
            return;
        ball.Holder = null;
        ball.Position = Owner.GetBallPosWhenHoldChangled(_animName);
        FixedVector3 target = receiver.Position + _targetPos;
        ball.pass(target, receiver);
    }

    public void OnAnimOver()
    {
        StateMachine.SetNextState(FSMPlayer.State.Idle);
    }

    private void SetAnimatorInteger(string name, int value) => Owner.Animator?.SetInteger(name, value);
}
