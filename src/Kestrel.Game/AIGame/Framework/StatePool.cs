using Kestrel.Engine;
using Kestrel.Shared;

namespace Kestrel.AIGame;

/// <summary>
/// The state objects of the trees of one thread's game, kept by class for their next requests, across owners and
/// matches. A request takes an object that
/// left earlier and makes it as its constructor leaves it (<see cref="FreshState{T}"/>), or constructs one. An object
/// that left is taken again only in a later game frame, once no code of the frame it left in can still run on it,
/// and only if it kept no running child. A watched tree (<see cref="State{T}.setObserver"/>) takes the same path: a
/// watcher's check of a left state holds for the rest of the frame it left in, and a state taken again is a new one.
/// </summary>
public sealed class StatePool<T> where T : class
{
    private sealed class Slot
    {
        public readonly Stack<State<T>> Free = new();
        // Left objects with the game time they left at, oldest first.
        public readonly Queue<(State<T> State, float LeftAt)> Left = new();
        // Why the class cannot be reused; none while it can.
        public string? Refusal;
    }

    [ThreadStatic]
    private static StatePool<T>? t_Shared;

    private readonly Dictionary<Type, Slot> _slots = new();

    /// <summary>The pool of this thread's trees.</summary>
    public static StatePool<T> Shared => t_Shared ??= new StatePool<T>();

    /// <summary>Why objects of <paramref name="type"/> are built afresh at every request; none when they are reused (or none was built yet).</summary>
    public string? RefusalOf(Type type) => _slots.TryGetValue(type, out var slot) ? slot.Refusal : null;

    /// <summary>How many objects of <paramref name="type"/> wait to be taken again (left, or free).</summary>
    public int KeptCount(Type type) => _slots.TryGetValue(type, out var slot) ? slot.Free.Count + slot.Left.Count : 0;

    /// <summary>An object of <typeparamref name="S"/> as its constructor leaves it, with the constructor's draws made now.</summary>
    public S Take<S>() where S : State<T>, new()
    {
        if (!_slots.TryGetValue(typeof(S), out var slot))
        {
            slot = new Slot();
            _slots[typeof(S)] = slot;
        }
        float now = ISingleton.getGameTime();
        while (slot.Left.Count > 0 && slot.Left.Peek().LeftAt != now)
        {
            State<T> left = slot.Left.Dequeue().State;
            // One that went on to run a child after it left is not taken again: the child may still run.
            if (left.getCurSubstate() != null)
                continue;
            if (left.TakeWaiting() is { } waiting)
                Return(waiting);
            // It keeps nothing of the game it ran in while it waits.
            left.Forget();
            slot.Free.Push(left);
        }
        if (slot.Free.Count > 0)
        {
            var state = (S)slot.Free.Pop();
            state.Refresh();
            return state;
        }
        return Construct<S>(slot);
    }

    private static S Construct<S>(Slot slot) where S : State<T>, new()
    {
        if (slot.Refusal != null)
            return new S();
        var steps = new List<Regulator.Step>();
        RandomState before = Engine.Random.State;
        var previous = Regulator.Record(steps);
        S state;
        try
        {
            state = new S();
        }
        finally
        {
            Regulator.Record(previous);
        }
        RandomState after = Engine.Random.State;
        FreshState<T>? fresh = StateLayout<T>.For(typeof(S), state).Capture(state, steps.ToArray(), out string? reason);
        if (fresh != null)
            reason = CheckReplay(fresh, before, after);
        if (reason != null)
        {
            slot.Refusal = reason;
            return state;
        }
        state.SetFresh(fresh);
        return state;
    }

    /// <summary>
    /// Makes the constructor's regulator calls again from the generator's state before it ran: they must end in the
    /// same regulator values and the same generator state, or the constructor did something a reuse cannot repeat.
    /// </summary>
    private static string? CheckReplay(FreshState<T> fresh, RandomState before, RandomState after)
    {
        var built = fresh.RegulatorValues();
        Engine.Random.State = before;
        fresh.RestartRegulators();
        bool same = Engine.Random.State == after && built.AsSpan().SequenceEqual(fresh.RegulatorValues());
        Engine.Random.State = after;
        return same ? null : "the constructor draws from the shared generator outside its own regulators";
    }

    /// <summary>Keeps <paramref name="state"/>, which has left its parent or was never entered, for a request in a later frame.</summary>
    internal void Return(State<T> state)
    {
        if (!_slots.TryGetValue(state.GetType(), out var slot) || !state.TryKeep())
            return;
        slot.Left.Enqueue((state, ISingleton.getGameTime()));
    }
}
