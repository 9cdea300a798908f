using Kestrel.Court;

namespace Kestrel.PlayerStates;

/// <summary>A human attacking teammate: runs with the stick, changes stance with B, asks for a rebound with A or sets a screen with C.</summary>
public class PSSupportManual : PSIdle
{
    private const float TweenSpeed = 5f;

    public override void Update()
    {
        base.Update();
        InputHandler input = Input;
        MoveByDirection(input.CourtDirection, _moveSpeed, false);
        if (input.IsKeyPressedOrHold(InputHandler.Key.B))
        {
            TweenAnimatorFloat("move_state", -1f, TweenSpeed);
            Player? holder = Ball.Holder;
            if (holder != null)
            {
                FixedVector3 r = holder.Position - Owner.Position;
                FixedVector3 c = FixedVector3.Cross(Owner.Direction, new FixedVector3(r.x, FixedPoint.Zero, r.z));
                // The stance opens toward the holder's side.
                TweenAnimatorFloat("cross_wise", c.y > FixedPoint.Zero ? -1f : 1f, TweenSpeed);
            }
        }
        else
        {
            TweenAnimatorFloat("move_state", 0f, TweenSpeed);
        }
        // Either key replaces a pick-up requested above in this step.
        if (input.IsKeyPressedOrHold(InputHandler.Key.A))
            StateMachine.SetNextState(FSMPlayer.State.Rebound);
        else if (input.IsKeyPressedOrHold(InputHandler.Key.C))
            StateMachine.SetNextState(FSMPlayer.State.PickAndRoll);
    }
}
