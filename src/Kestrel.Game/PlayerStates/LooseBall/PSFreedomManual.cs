using Kestrel.Court;
using static Kestrel.PlayerStates.InputHandler;

namespace Kestrel.PlayerStates;

/// <summary>A human player while the ball is free: moves with the stick, picks up with B, jumps with A, boxes out holding C.</summary>
public class PSFreedomManual : PSIdle
{
    /// <summary>A stick within 15° of a loose ball steers straight at it.</summary>
    private static readonly FixedPoint SteerCone = FixedMath.Cos(FixedPoint.Pi / 12);

    private const int BoxOutRadius = 60;
    private const int NormalRadius = 40;
    private const float MoveStateTweenSpeed = 5f;

    public override void Update()
    {
        base.Update();

        InputHandler input = Input;
        FixedVector3 dir = input.CourtDirection.normalized;
        Ball ball = Ball;
        if (ball.Holder == null)
        {
            FixedVector3 b = ball.Position;
            FixedVector3 p = Owner.Position;
            FixedVector3 toBall = FlatOffset(p, b).normalized;
            if (FixedVector3.Dot(dir, toBall) > SteerCone)
                dir = toBall;
        }
        MoveByDirection(dir, (FixedPoint)_moveSpeed, false);

        if (input.IsKeyPressed(Key.B))
        {
            StateMachine.SetNextState(FSMPlayer.State.PickupBall);
        }
        else if (input.IsKeyPressed(Key.A))
        {
            StateMachine.SetNextState(FSMPlayer.State.Rebound);
        }
        else if (input.IsKeyHold(Key.C))
        {
            TweenAnimatorFloat("move_state", 1f, MoveStateTweenSpeed);
            PlayerPhysics body = physics;
            body.CollideWeightType = Physics.WeightType.BoxOut;
            body.CollisionRadius = BoxOutRadius;
            _moveSpeed = MaxMoveSpeed / 2;
        }
        else
        {
            TweenAnimatorFloat("move_state", 0f, MoveStateTweenSpeed);
            _moveSpeed = MaxMoveSpeed;
            physics.CollisionRadius = NormalRadius;
        }
    }

    /// <summary>Leaving while boxing out must not carry the wide, heavy body into the next state.</summary>
    public override void Exit()
    {
        PlayerPhysics body = physics;
        body.CollisionRadius = NormalRadius;
        if (body.CollideWeightType == Physics.WeightType.BoxOut)
            body.CollideWeightType = Physics.WeightType.Stand;
        base.Exit();
    }
}
