namespace Kestrel.PlayerStates;

/// <summary>The standstill while play is stopped; only a request from outside ends it.</summary>
public class PSTimeup : PSBase
{
    public override void Enter()
    {
        base.Enter();
        if (Ball.Holder == Owner)
            SetAnimatorBool("movable", false);
        else
            SetAnimatorTrigger("idle");
        physics.SetSpeed(FixedVector3.zero);
    }
}
