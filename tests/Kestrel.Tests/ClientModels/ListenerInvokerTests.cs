/*
 * Checks that a listener list can be walked while the listeners called change it. Each listener
 * writes its name to a shared journal and then runs its optional During action, which adds or
 * removes listeners in mid-walk. The journal shows who was called and in what order, and the list
 * shows who is left.
 */
using Kestrel.ClientModels;

namespace Kestrel.Tests.ClientModels;

/// <summary>The walk over a listener list while listeners come and go.</summary>
public sealed class ListenerInvokerTests
{
    /// <summary>
    /// Supplies only the list; adding, removing and invoking are extension methods on the
    /// interface.
    /// </summary>
    private sealed class Invoker : IListenerInvoker<Listener>
    {
        public List<Listener> Listeners { get; set; } = [];
    }

    private sealed class Listener(string name, List<string> journal)
    {
        public Action? During;

        public void Call()
        {
            journal.Add(name);
            During?.Invoke();
        }
    }

    private readonly Invoker _invoker = new();
    private readonly List<string> _journal = [];

    private Listener Add(string name)
    {
        var listener = new Listener(name, _journal);
        _invoker.AddListener(listener);
        return listener;
    }

    [Fact]
    public void Calls_last_added_first_and_a_twice_added_listener_twice()
    {
        var a = Add("a");
        Add("b");
        _invoker.AddListener(a);

        _invoker.InvokeListeners(l => l.Call());

        Assert.Equal(["a", "b", "a"], _journal);
        _invoker.RemoveListener(a);
        // One removal takes out one entry, the earliest. The list a, b, a becomes b, a, so a is
        // now at index 1.
        Assert.Equal(2, _invoker.Listeners.Count);
        Assert.Same(a, _invoker.Listeners[1]);
    }

    [Fact]
    public void A_listener_may_remove_itself_and_one_added_meanwhile_waits_for_the_next_walk()
    {
        Add("a");
        var b = Add("b");
        var c = Add("c");
        c.During = () => _invoker.RemoveListener(c);
        // The walk runs from the end to the start, so an entry appended now lies behind the
        // current position and is not reached.
        b.During = () => Add("late");

        _invoker.InvokeListeners(l => l.Call());
        Assert.Equal(["c", "b", "a"], _journal);

        _journal.Clear();
        // Without this, b would add another "late" during the second walk.
        b.During = null;
        _invoker.InvokeListeners(l => l.Call());
        Assert.Equal(["late", "b", "a"], _journal);
    }

    [Fact]
    public void Listeners_removing_several_others_do_not_break_the_walk()
    {
        var a = Add("a");
        var b = Add("b");
        var c = Add("c");
        // The first call empties the list, so the walk must cope with its next position no longer
        // existing.
        c.During = () =>
        {
            _invoker.RemoveListener(c);
            _invoker.RemoveListener(b);
            _invoker.RemoveListener(a);
        };

        _invoker.InvokeListeners(l => l.Call());

        Assert.Equal(["c"], _journal);
        Assert.Empty(_invoker.Listeners);
        // Removing one that is gone already is no fault and brings nothing back.
        _invoker.RemoveListener(a);
        Assert.Empty(_invoker.Listeners);
    }
}
