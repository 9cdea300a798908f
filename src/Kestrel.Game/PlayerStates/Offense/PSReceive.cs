/*
 * Aims the body once, at the ball's position on entry, then polls the ball's height each step.
 */
using Kestrel.Court;

namespace Kestrel.PlayerStates;

/// <summary>Turns toward the ball and waits until it is low.</summary>
public class PSReceive : PSIdle
{
    private static readonly FixedPoint LowBall = 50;

    public override void Enter()
    {
        base.Enter();
        PlayerPhysics body = physics;
        body.RotateTo(AngleUtil.vector2angle(Ball.Position - body.GetPosition()));
        body.CollideWeightType = Physics.WeightType.Stand;
    }

    public override void Update()
    {
        base.Update();
        // Replaces any PickupBall request from base.Update in this step; a height of exactly 50
        // keeps waiting.
        if (Ball.Position.y < LowBall)
            StateMachine.SetNextState(FSMPlayer.State.Idle);
    }
}
