namespace Kestrel.PlayerStates;

/// <summary>A state of a <see cref="FSM{T}"/>; created once per machine and reused for every stay.</summary>
public class FSMState<T> where T : class
{
    public T Owner = null!;

    /// <summary>The argument of the last request for this state; kept until the next request overwrites it.</summary>
    public object? param;

    /// <summary>Whether the state is subscribed to its events (exactly while it runs).</summary>
    public bool Active;

    public virtual void Enter()
    {
    }

    public virtual void Update()
    {
    }

    public virtual void Exit()
    {
    }

    /// <summary>A field-by-field copy.</summary>
    public virtual FSMState<T> Clone() => (FSMState<T>)MemberwiseClone();

    public virtual void SetActive(bool active)
    {
        Active = active;
    }

    public override string ToString() => GetType().Name;
}
