namespace Kestrel.PlayerStates;

/// <summary>
/// A flat state machine. A transition is only ever requested (<see cref="nextState"/>) and performed at the next
/// <see cref="Update"/>, so at most one transition happens per step and the last request before the step wins.
/// </summary>
public class FSM<T> where T : class
{
    public T Owner;

    /// <summary>The running state; empty only before the first transition.</summary>
    public FSMState<T>? currState;

    /// <summary>The state entered at the next <see cref="Update"/>.</summary>
    public FSMState<T>? nextState;

    public FSM(T owner)
    {
        Owner = owner;
    }

    /// <summary>
    /// One step: the running state's update unless a transition is pending; then the pending transition, if any
    /// (also one requested by that update). A request made during the old state's exit is the one entered; one made
    /// during the new state's enter stays pending for the next step.
    /// </summary>
    public void Update()
    {
        if (currState != null && nextState == null)
            currState.Update();
        if (nextState != null)
        {
            currState?.Exit();
            // Read again: the exit may have requested another state.
            currState = nextState;
            nextState = null;
            currState.Enter();
        }
    }

    /// <summary>Exits the running state; the machine is not used afterwards.</summary>
    public virtual void Dispose()
    {
        currState?.Exit();
    }

    /// <summary>Whether the running state is an <typeparamref name="A"/> (derived classes count).</summary>
    public bool IsInState<A>() where A : FSMState<T> => currState is A;

    /// <summary>Whether the running state is an <typeparamref name="A"/> or a <typeparamref name="B"/> (derived classes count).</summary>
    public bool IsInState<A, B>() where A : FSMState<T> where B : FSMState<T> => currState is A || currState is B;

    /// <summary>The running state's class name, or "null"; a diagnostic.</summary>
    public string getCurStateName() => currState?.ToString() ?? "null";
}
