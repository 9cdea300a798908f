namespace Kestrel.PlayerStates;

/// <summary>A reaction that plays one clip and returns to Idle when it is over.</summary>
public class PSNormal : PSBase
{
    /// <summary>The animator trigger that starts the clip.</summary>
    protected string _trigger = "";

    /// <summary>The clip whose length the state lasts.</summary>
    protected string _animName = "";

    public override void Enter()
    {
        base.Enter();
        SetAnimatorTrigger(_trigger);
        InvokeWhenAnimOver(_animName, nameof(OnAnimOver));
    }

    public void OnAnimOver()
    {
        StateMachine.SetNextState(FSMPlayer.State.Idle);
    }
}
