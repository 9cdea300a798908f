namespace Kestrel.PlayerStates;

/// <summary>The ball holder who has just been robbed.</summary>
public class PSLoseBall : PSBase
{
    public override void Enter()
    {
        base.Enter();
        SetAnimatorTrigger("lose_ball");
        InvokeWhenAnimOver("lose_ball_dribble", nameof(OnAnimOver));
    }

    public void OnAnimOver()
    {
        StateMachine.SetNextState(FSMPlayer.State.Idle);
    }
}
