using Kestrel.Court;

namespace Kestrel.PlayerStates;

/// <summary>A ball handler who has ended his dribble: he may turn, shoot, dunk or pass, but not move.</summary>
public class PSDoubleDribble : PSDribble
{
    public override void Enter()
    {
        base.Enter();
        SetAnimatorBool("movable", false);
        SetAnimatorFloat("dribble_state", 0f);
        physics.SetSpeed(FixedVector3.zero);
        physics.CollideWeightType = Physics.WeightType.Stand;
    }

    public override void Exit()
    {
        SetAnimatorBool("movable", true);
        base.Exit();
    }

    /// <summary>He stands still, so a push is no head-on run into it: nothing happens.</summary>
    public override void Physics_ViolentPlayerCollide(Physics.Force physicsForce)
    {
    }

    /// <summary>
    /// True while he still holds the ball; otherwise the ended dribble is over too and he rejoins the play as his
    /// team's state says.
    /// </summary>
    protected bool KeepsBallOrLeaves()
    {
        if (HoldsBall)
            return true;
        StateMachine.SetNextState(FSMPlayer.State.Idle);
        return false;
    }
}
