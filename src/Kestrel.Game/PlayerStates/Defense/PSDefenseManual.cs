using static Kestrel.PlayerStates.InputHandler;

namespace Kestrel.PlayerStates;

/// <summary>A human defender: the stick moves him, B steals, A blocks, C speeds up.</summary>
public class PSDefenseManual : PSDefense
{
    private static readonly FixedPoint StickAtRestSq = FixedPoint.EN3;

    public override void Update()
    {
        InputHandler input = Input;
        MoveByDirection(input.CourtDirection, _moveSpeed, _guarding);
        if (input.IsKeyPressed(Key.B))
            StateMachine.SetNextState(FSMPlayer.State.Steal);
        else if (input.IsKeyPressed(Key.A))
            StateMachine.SetNextState(FSMPlayer.State.Block);
        else if (input.IsKeyPressed(Key.C))
            SpeedUp();
        base.Update();
    }

    /// <summary>While sped up he guards only with the stick at rest, so a sprint is not turned toward the man.</summary>
    public override bool NeedGuard()
        => base.NeedGuard() && (!isSpeedUp || Input.CourtDirection.sqrMagnitude < StickAtRestSq);
}
