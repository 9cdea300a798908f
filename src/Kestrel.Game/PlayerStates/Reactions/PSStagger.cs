namespace Kestrel.PlayerStates;

/// <summary>A dribbler pushed back by a collision; he keeps the ball. The request's argument is the push vector.</summary>
public class PSStagger : PSBase
{
    private static readonly FixedPoint Four = 4;

    public override void Enter()
    {
        base.Enter();
        SetAnimatorTrigger("stagger");
        InvokeWhenAnimOver("dribble_stagger", nameof(OnAnimOver));
        FixedVector3 push = param is FixedVector3 v ? v : FixedVector3.zero;
        physics.SetSpeed(push * (FixedPoint)MaxDribbleMoveSpeed / Four);
    }

    public void OnAnimOver()
    {
        StateMachine.SetNextState(FSMPlayer.State.Dribble);
    }

    public override void Exit()
    {
        physics.SetSpeed(FixedVector3.zero);
        base.Exit();
    }
}
