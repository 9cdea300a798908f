using Kestrel.Court;

namespace Kestrel.PlayerStates;

/// <summary>The human ball handler after his dribble: turns with the stick, shoots or dunks on A, passes on B.</summary>
public class PSDoubleDribbleManual : PSDoubleDribble
{
    private static readonly FixedPoint DunkReach = 100;
    private const int DunkRate = 80;
    private static readonly FixedPoint TurnThresholdSq = FixedPoint.EN3;

    public override void Update()
    {
        base.Update();
        if (!KeepsBallOrLeaves())
            return;
        InputHandler input = Input;
        FixedVector3 direction = input.CourtDirection;
        if (direction.sqrMagnitude > TurnThresholdSq)
            physics.RotateTo(AngleUtil.vector2angle(direction));
        if (!Ball.needMoveOut && input.IsKeyPressedOrHold(InputHandler.Key.A))
            StateMachine.SetNextState(canDunk(DunkReach, DunkRate, true) ? FSMPlayer.State.Dunk : FSMPlayer.State.Shoot);
        else if (input.IsKeyPressedOrHold(InputHandler.Key.B))
            ManualPass();
    }
}
