namespace Kestrel.Net;

/// <summary>Work posted from any thread and run on the main thread, first in, first out.</summary>
public sealed class TaskQueue
{
    private readonly Queue<Action> _actions = new();

    /// <summary>Queues an action; safe from any thread.</summary>
    public void Post(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        lock (_actions)
            _actions.Enqueue(action);
    }

    /// <summary>
    /// Runs every queued action on the calling (main) thread. Actions posted meanwhile by the main thread
    /// run in this call; other threads wait for the lock and their actions run in a later call.
    /// A failing action leaves this call; the actions after it stay queued.
    /// </summary>
    public void Execute()
    {
        lock (_actions)
        {
            while (_actions.Count > 0)
                _actions.Dequeue()();
        }
    }
}
