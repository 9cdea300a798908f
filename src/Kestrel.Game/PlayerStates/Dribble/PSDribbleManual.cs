using Kestrel.Court;

namespace Kestrel.PlayerStates;

/// <summary>The ball handler of a human: the stick moves him, A scores, B passes, C drives in.</summary>
public class PSDribbleManual : PSDribble
{
    private static readonly FixedPoint DunkReach = 200;
    private const int DunkRate = 100;
    private const float TweenSpeed = 10f;

    public override void Update()
    {
        base.Update();
        if (!HoldsBall)
            return;
        if (Owner.HasDribbled)
            TweenAnimatorFloat("dribble_state", IsBlockedByEnemy() ? 2f : 1f, TweenSpeed);
        InputHandler input = Input;
        // Every step, so a stick at rest dribbles on the spot.
        DribbleByDirection(input.CourtDirection, MaxDribbleMoveSpeed);
        if (!Ball.needMoveOut && input.IsKeyPressedOrHold(InputHandler.Key.A))
        {
            if (canDunk(DunkReach, DunkRate, true))
                StateMachine.SetNextState(FSMPlayer.State.Dunk);
            else if (CanLayup())
                StateMachine.SetNextState(FSMPlayer.State.Layup);
            else
                StateMachine.SetNextState(FSMPlayer.State.Shoot);
        }
        else if (input.IsKeyPressedOrHold(InputHandler.Key.B))
        {
            ManualPass();
        }
        else if (input.IsKeyPressedOrHold(InputHandler.Key.C))
        {
            StateMachine.SetNextState(FSMPlayer.State.DriveIn);
        }
    }
}
