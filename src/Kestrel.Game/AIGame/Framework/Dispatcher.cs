using Kestrel.Shared;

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

    /// <summary>
    /// The handlers of one message class in registration order. A delivery reads the list in force when it started:
    /// a change while any delivery of the class runs goes to a copy, and the list read stays as it was until every
    /// delivery reading it has returned; lists no longer read are kept for later copies, so steady play allocates none.
    /// </summary>
    private sealed class HandlerList
    {
        public Handler[] Items = [];
        public int Count;
        public int Readers;
    }

    /// <summary>The class's list in force, and the lists given up while still read, or since, for reuse.</summary>
    private sealed class Listening
    {
        public HandlerList Current = new();

        // Lists replaced while being read, until their last reader returns; then spare.
        private readonly List<HandlerList> _spare = new();

        /// <summary>The list to change: the current one, or, while a delivery reads it, a copy put in its place.</summary>
        public HandlerList Writable()
        {
            HandlerList current = Current;
            if (current.Readers == 0)
                return current;
            HandlerList copy;
            if (_spare.Count > 0)
            {
                copy = _spare[^1];
                _spare.RemoveAt(_spare.Count - 1);
            }
            else
            {
                copy = new HandlerList();
            }
            if (copy.Items.Length < current.Items.Length)
                copy.Items = new Handler[current.Items.Length];
            Array.Copy(current.Items, copy.Items, current.Count);
            copy.Count = current.Count;
            Current = copy;
            return copy;
        }

        /// <summary>Forgets every handler; a delivery under way goes on with the list it read.</summary>
        public void Clear()
        {
            HandlerList list = Writable();
            Array.Clear(list.Items, 0, list.Count);
            list.Count = 0;
        }

        /// <summary>After a delivery read <paramref name="list"/>: a replaced list with no reader left becomes spare.</summary>
        public void Release(HandlerList list)
        {
            if (--list.Readers > 0 || ReferenceEquals(list, Current))
                return;
            Array.Clear(list.Items, 0, list.Count);
            list.Count = 0;
            _spare.Add(list);
        }
    }

    private static Dictionary<Type, Listening> _eventDic = new();
    private static readonly List<DelayedMessage> _priorityQ = new();
    private static long _queuedCount;

    /// <summary>Adds the handler at the end of the listener list of <typeparamref name="M"/>.</summary>
    public static void RegisterListener<M>(Handler handler) where M : EventArgs
    {
        if (handler == null)
            return;
        if (!_eventDic.TryGetValue(typeof(M), out var listening))
        {
            listening = new Listening();
            _eventDic[typeof(M)] = listening;
        }
        HandlerList list = listening.Writable();
        if (list.Count == list.Items.Length)
            Array.Resize(ref list.Items, Math.Max(4, list.Items.Length * 2));
        list.Items[list.Count++] = handler;
    }

    /// <summary>Removes the last registration of an equal handler (same object and method); the class's entry stays.</summary>
    public static void UnregisterListener<M>(Handler handler) where M : EventArgs
    {
        if (handler == null || !_eventDic.TryGetValue(typeof(M), out var listening))
            return;
        int index = LastIndexOf(listening.Current, handler);
        if (index < 0)
            return;
        HandlerList list = listening.Writable();
        list.Count--;
        Array.Copy(list.Items, index + 1, list.Items, index, list.Count - index);
        list.Items[list.Count] = null!;
    }

    private static int LastIndexOf(HandlerList list, Handler handler)
    {
        for (int i = list.Count - 1; i >= 0; i--)
        {
            if (list.Items[i].Equals(handler))
                return i;
        }
        return -1;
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
        if (!_eventDic.TryGetValue(message.GetType(), out var listening))
            return;
        HandlerList list = listening.Current;
        if (list.Count == 0)
            return;
        list.Readers++;
        try
        {
            Handler[] items = list.Items;
            for (int i = 0; i < list.Count; i++)
                items[i](message);
        }
        finally
        {
            listening.Release(list);
        }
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
    public static void Reset()
    {
        // The classes' entries stay, emptied, so that the next match's listeners need no new ones.
        foreach (Listening listening in _eventDic.Values)
            listening.Clear();
    }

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
        foreach (var (message, listening) in _eventDic)
        {
            HandlerList list = listening.Current;
            for (int i = 0; i < list.Count; i++)
                yield return (message, list.Items[i].Target);
        }
    }

    /// <summary>The number of queued messages.</summary>
    internal static int DelayedCount => _priorityQ.Count;
}
