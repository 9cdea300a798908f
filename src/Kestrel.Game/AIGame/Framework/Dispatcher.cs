using Kestrel.Configuration;

namespace Kestrel.AIGame;

/// <summary>
/// The AI game model's message bus. Listeners are chosen by the message's exact class; delivery is synchronous
/// (a handler's own dispatches are delivered nested, before the remaining handlers run) unless a delay in game
/// milliseconds is given, in which case the game frame delivers the message once its due time has passed.
/// </summary>
public static class Dispatcher
{
    public delegate void Handler(EventArgs message);

    /// <summary>Orders the delayed queue by due time and, among equal due times, the pair queued last first.</summary>
    private sealed class DuplicateKeyComparer : IComparer<DelayedMessage>
    {
        public static readonly DuplicateKeyComparer Instance = new();

        // The queue position is unique, so only an entry compares equal to itself and lookups find it.
        public int Compare(DelayedMessage x, DelayedMessage y)
        {
            int byTime = x.DueTime.CompareTo(y.DueTime);
            return byTime != 0 ? byTime : y.Sequence.CompareTo(x.Sequence);
        }
    }

    /// <summary>A queued message with its due time in game milliseconds.</summary>
    private readonly record struct DelayedMessage(float DueTime, long Sequence, EventArgs Message);

    // An immutable multicast per class: a delivery invokes the list in force when it started, without copying.
    private static Dictionary<Type, Handler?> _eventDic = new();
    private static readonly List<DelayedMessage> _priorityQ = new();
    private static long _queuedCount;

    /// <summary>Adds the handler at the end of the listener list of <typeparamref name="M"/>.</summary>
    public static void RegisterListener<M>(Handler handler) where M : EventArgs
    {
        _eventDic.TryGetValue(typeof(M), out var list);
        _eventDic[typeof(M)] = list + handler;
    }

    /// <summary>Removes the last registration of an equal handler (same object and method); the class's entry stays.</summary>
    public static void UnregisterListener<M>(Handler handler) where M : EventArgs
    {
        if (_eventDic.TryGetValue(typeof(M), out var list))
            _eventDic[typeof(M)] = list - handler;
    }

    /// <summary>Delivers at once with a delay of 0 or less, otherwise queues the message for game time now + delay.</summary>
    public static void Dispatch(EventArgs message, float delay)
    {
        if (delay <= 0f)
        {
            Discharge(message);
            return;
        }
        var entry = new DelayedMessage(ISingleton.getGameTime() + delay, _queuedCount++, message);
        int index = _priorityQ.BinarySearch(entry, DuplicateKeyComparer.Instance);
        _priorityQ.Insert(index < 0 ? ~index : index, entry);
    }

    /// <summary>Delivers the message now to the listeners of its exact class, in registration order.</summary>
    public static void Discharge(EventArgs message)
    {
        if (_eventDic.TryGetValue(message.GetType(), out var list))
            list?.Invoke(message);
    }

    /// <summary>Delivers, in queue order, every queued message whose due time lies strictly before the game time.</summary>
    public static void DispatchDelayedMessages()
    {
        float now = ISingleton.getGameTime();
        while (_priorityQ.Count > 0 && now > _priorityQ[0].DueTime)
        {
            var entry = _priorityQ[0];
            Discharge(entry.Message);
            // A handler may have queued messages ahead of this one; remove this very entry, wherever it now is.
            int index = _priorityQ.BinarySearch(entry, DuplicateKeyComparer.Instance);
            if (index >= 0)
                _priorityQ.RemoveAt(index);
        }
    }

    /// <summary>Forgets every listener. Messages already queued stay and are delivered when due.</summary>
    public static void Reset() => _eventDic = new Dictionary<Type, Handler?>();

    /// <summary>Forgets every listener and drops the queued messages, so that nothing of a finished match reaches the next one.</summary>
    public static void Clear()
    {
        Reset();
        _priorityQ.Clear();
        _queuedCount = 0;
    }

    /// <summary>Every registered listener as its message class and the object its handler runs on; for checks, not for play.</summary>
    public static IEnumerable<(Type Message, object? Target)> Listeners()
    {
        foreach (var (message, list) in _eventDic)
        {
            if (list == null)
                continue;
            foreach (Delegate handler in list.GetInvocationList())
                yield return (message, handler.Target);
        }
    }

    /// <summary>The number of queued messages.</summary>
    internal static int DelayedCount => _priorityQ.Count;
}
