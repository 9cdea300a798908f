/*
 * Makes the body a wider, heavier obstacle on entry and lets a frame timer request Idle, while the
 * inherited idle update can still leave earlier for a loose ball.
 */
using Kestrel.Court;

namespace Kestrel.PlayerStates;

/// <summary>A screen: the player stands as a wider, heavier obstacle for a while.</summary>
public class PSPickAndRoll : PSIdle
{
    private const int ScreenFrames = 100;
    private const int ScreenRadius = 60;
    private const int BodyRadius = 40;

    public override void Enter()
    {
        base.Enter();
        SetAnimatorBool("pick_and_roll", true);
        registerTimer(ScreenFrames, nameof(OnPickAndRollOver));
        PlayerPhysics body = physics;
        body.CollisionRadius = ScreenRadius;
        // Must follow base.Enter, which sets the weight to Stand.
        body.CollideWeightType = Physics.WeightType.BoxOut;
    }

    public void OnPickAndRollOver()
    {
        StateMachine.SetNextState(FSMPlayer.State.Idle);
    }

    public override void Exit()
    {
        SetAnimatorBool("pick_and_roll", false);
        // Restored here rather than in the timer handler, so an early exit also narrows the body.
        physics.CollisionRadius = BodyRadius;
        base.Exit();
    }
}
