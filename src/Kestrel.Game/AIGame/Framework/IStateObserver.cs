namespace Kestrel.AIGame;

/// <summary>Told of the switches and updates of a behaviour tree it was given to (<see cref="State{T}.setObserver"/>).</summary>
public interface IStateObserver<T> where T : class
{
    /// <summary>After <paramref name="state"/> has been entered as a running child.</summary>
    void OnEntered(State<T> state);

    /// <summary>After <paramref name="state"/> has left the running chain, its parent's exit call returned.</summary>
    void OnLeft(State<T> state);

    /// <summary>Before <paramref name="state"/> runs an update.</summary>
    void OnUpdated(State<T> state);
}
