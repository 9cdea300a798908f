/*
 * Pins the contract of the static Dispatcher: who receives a message, in what order, and what
 * happens when handlers change the bus while it is delivering. Dispatch with delay 0 and Discharge
 * call the listeners before they return. Dispatch with a positive delay queues the message until
 * DispatchDelayedMessages runs at a later AIGameClock time. Most tests register handlers that
 * append to a log and then compare the whole log, so a missing, extra or misplaced call fails
 * alike. The last two tests also measure that repeated deliveries and listener changes allocate no
 * memory.
 */
using Kestrel.AIGame;
using Kestrel.Tests.Engine;
using Kestrel.Tests.Support;

namespace Kestrel.Tests.AIGame;

/// <summary>
/// The bus and the game time are reached through static members, so these tests share them with
/// other code. Being in one xUnit collection keeps them from running in parallel with the
/// collection's other classes.
/// </summary>
[Collection(EngineCollection.Name)]
public sealed class DispatcherTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so the clock and the log start
    /// afresh and Dispose ends the clock even after a failed assertion.
    /// </summary>
    private readonly AIGameClock _clock = new();
    private readonly List<string> _log = new();

    public void Dispose() => _clock.Dispose();

    /// <summary>A listener object whose handlers log their name and the message's player.</summary>
    private sealed class Listener(string name, List<string> log)
    {
        /// <summary>
        /// The log shows the payload as well as the call: "a:3" for a message with a player, plain
        /// "a" for one without.
        /// </summary>
        public void On(EventArgs message) =>
            log.Add(message is EventArgsWithPlayer p ? $"{name}:{p.playerID}" : name);
    }

    [Fact]
    public void Listeners_are_chosen_by_exact_class_in_registration_order_duplicates_included()
    {
        var a = new Listener("a", _log);
        var b = new Listener("b", _log);
        var basis = new Listener("base", _log);
        Dispatcher.RegisterListener<Msg_B_Belong>(a.On);
        Dispatcher.RegisterListener<Msg_B_Belong>(b.On);
        Dispatcher.RegisterListener<Msg_B_Belong>(a.On);
        // Registered for the base class of Msg_B_Belong. A lookup that also walked up to base
        // classes would add "base:3" to the log.
        Dispatcher.RegisterListener<EventArgsWithPlayer>(basis.On);

        Dispatcher.Dispatch(new Msg_B_Belong { playerID = 3 }, 0f);
        Dispatcher.Dispatch(new Msg_G_GetBall { playerID = 4 }, 0f); // nobody listens: dropped

        Assert.Equal(new[] { "a:3", "b:3", "a:3" }, _log);
    }

    [Fact]
    public void Unregistering_removes_the_last_equal_handler_only()
    {
        // The list becomes a, b, a. Taking out the last a leaves a, b, while taking out the first
        // would leave b, a, so the order in the log tells which one went.
        var a = new Listener("a", _log);
        var b = new Listener("b", _log);
        Dispatcher.RegisterListener<Msg_B_NoHost>(a.On);
        Dispatcher.RegisterListener<Msg_B_NoHost>(b.On);
        Dispatcher.RegisterListener<Msg_B_NoHost>(a.On);

        // A handler made afresh from the same object and method is equal to the registered one.
        Dispatcher.UnregisterListener<Msg_B_NoHost>(new Dispatcher.Handler(a.On));
        Dispatcher.UnregisterListener<Msg_B_NoHost>(new Listener("a", _log).On); // another object: nothing
        Dispatcher.UnregisterListener<Msg_B_DeadBall>(a.On); // a class never registered: nothing
        Dispatcher.Discharge(new Msg_B_NoHost());
        Assert.Equal(new[] { "a", "b" }, _log);

        Dispatcher.UnregisterListener<Msg_B_NoHost>(a.On);
        Dispatcher.UnregisterListener<Msg_B_NoHost>(b.On);
        // The list is already empty here, so this second removal of b must pass quietly.
        Dispatcher.UnregisterListener<Msg_B_NoHost>(b.On);
        Dispatcher.Discharge(new Msg_B_NoHost()); // the emptied entry delivers to nobody
        Assert.Equal(new[] { "a", "b" }, _log);
    }

    [Fact]
    public void A_delivery_calls_the_list_in_force_when_it_started()
    {
        var late = new Listener("late", _log);
        var second = new Listener("second", _log);
        void First(EventArgs m)
        {
            _log.Add("first");
            // Both changes hit the list being delivered. The running delivery still calls second
            // and does not call late; the next one uses the changed list.
            Dispatcher.UnregisterListener<Msg_OnYourMark>(second.On);
            Dispatcher.RegisterListener<Msg_OnYourMark>(late.On);
        }
        Dispatcher.RegisterListener<Msg_OnYourMark>(First);
        Dispatcher.RegisterListener<Msg_OnYourMark>(second.On);

        Dispatcher.Dispatch(new Msg_OnYourMark(), 0f);
        Assert.Equal(new[] { "first", "second" }, _log);

        _log.Clear();
        // Naming the local function again makes a new delegate, which still matches the registered
        // one because target and method are equal. Only late is left.
        Dispatcher.UnregisterListener<Msg_OnYourMark>(First);
        Dispatcher.Dispatch(new Msg_OnYourMark(), 0f);
        Assert.Equal(new[] { "late" }, _log);
    }

    [Fact]
    public void A_message_sent_by_a_handler_reaches_all_its_listeners_before_the_outer_delivery_goes_on()
    {
        var inner1 = new Listener("inner1", _log);
        var inner2 = new Listener("inner2", _log);
        var outer2 = new Listener("outer2", _log);
        Dispatcher.RegisterListener<Msg_G_GetBall>(m =>
        {
            _log.Add("outer1");
            // Delay 0 delivers inside this call, so both inner listeners have run before outer2
            // gets its turn. Queuing the message instead would put outer2 ahead of them.
            Dispatcher.Dispatch(new Msg_B_Belong { playerID = ((Msg_G_GetBall)m).playerID }, 0f);
        });
        Dispatcher.RegisterListener<Msg_G_GetBall>(outer2.On);
        Dispatcher.RegisterListener<Msg_B_Belong>(inner1.On);
        Dispatcher.RegisterListener<Msg_B_Belong>(inner2.On);

        Dispatcher.Dispatch(new Msg_G_GetBall { playerID = 5 }, 0f);

        Assert.Equal(new[] { "outer1", "inner1:5", "inner2:5", "outer2:5" }, _log);
    }

    [Fact]
    public void Delayed_messages_come_by_due_time_newest_first_among_equals_and_only_after_their_due_time()
    {
        Dispatcher.RegisterListener<Msg_FastDefense>(m => _log.Add("msg" + ((Msg_FastDefense)m).playerID));
        AIGameClock.SetTime(0f);
        Dispatcher.Dispatch(new Msg_FastDefense { playerID = 1 }, 100f);
        Dispatcher.Dispatch(new Msg_FastDefense { playerID = 2 }, 50f);
        Dispatcher.Dispatch(new Msg_FastDefense { playerID = 3 }, 50f);

        var delivered = new List<string>();
        // The due times are 100, 50 and 50. At 50 nothing comes, because the time must be past the
        // due time, so messages 3 and 2 come at 75 and message 1 at 125. The empty entries show
        // that nothing is early or delivered twice.
        foreach (var t in new[] { 0f, 25f, 50f, 75f, 100f, 125f, 150f })
        {
            AIGameClock.SetTime(t);
            Dispatcher.DispatchDelayedMessages();
            delivered.Add($"{t}:{string.Join(",", _log)}");
            _log.Clear();
        }

        Assert.Equal(new[] { "0:", "25:", "50:", "75:msg3,msg2", "100:", "125:msg1", "150:" }, delivered);
        Assert.Equal(0, Dispatcher.DelayedCount);
    }

    [Fact]
    public void A_handler_may_queue_and_clear_while_the_delayed_messages_are_delivered()
    {
        AIGameClock.SetTime(0f);
        Dispatcher.RegisterListener<Msg_P_StopMoving>(m =>
        {
            var id = ((Msg_P_StopMoving)m).playerID;
            _log.Add("stop" + id);
            if (id == 1)
                Dispatcher.Dispatch(new Msg_P_StopMoving { playerID = 9 }, 25f); // due 100, ahead of the queued 100
            if (id == 7)
                Dispatcher.Clear();
        });
        Dispatcher.Dispatch(new Msg_P_StopMoving { playerID = 1 }, 50f);
        Dispatcher.Dispatch(new Msg_P_StopMoving { playerID = 2 }, 100f);

        // At 75 message 1 (due 50) is delivered and its handler queues 9 for 75 + 25 = 100. That
        // ties with message 2, and the newer one goes first at 125.
        AIGameClock.SetTime(75f);
        Dispatcher.DispatchDelayedMessages();
        AIGameClock.SetTime(125f);
        Dispatcher.DispatchDelayedMessages();
        Assert.Equal(new[] { "stop1", "stop9", "stop2" }, _log);

        Dispatcher.Dispatch(new Msg_P_StopMoving { playerID = 7 }, 25f);
        Dispatcher.Dispatch(new Msg_P_StopMoving { playerID = 8 }, 25f);
        AIGameClock.SetTime(175f);
        Dispatcher.DispatchDelayedMessages(); // 8 first (newest), then 7 clears the bus and the queue
        Assert.Equal(new[] { "stop1", "stop9", "stop2", "stop8", "stop7" }, _log);
        Assert.Equal(0, Dispatcher.DelayedCount);
    }

    [Fact]
    public void Reset_forgets_the_listeners_but_keeps_the_queue_and_clear_drops_both()
    {
        var before = new Listener("before", _log);
        var after = new Listener("after", _log);
        AIGameClock.SetTime(0f);
        Dispatcher.RegisterListener<Msg_TimeOutTimeUp>(before.On);
        // The message is queued while before is listening but is delivered to after: listeners are
        // looked up at delivery, not when the message is queued.
        Dispatcher.Dispatch(new Msg_TimeOutTimeUp(), 25f);

        Dispatcher.Reset();
        Dispatcher.Discharge(new Msg_TimeOutTimeUp());
        Assert.Empty(_log);

        Dispatcher.RegisterListener<Msg_TimeOutTimeUp>(after.On);
        AIGameClock.SetTime(50f);
        Dispatcher.DispatchDelayedMessages();
        Assert.Equal(new[] { "after" }, _log);

        Dispatcher.Dispatch(new Msg_TimeOutTimeUp(), 25f);
        Dispatcher.Clear();
        // Clear dropped after as well. It is registered again so that the unchanged log proves the
        // queue was emptied, not merely that nobody was listening.
        Dispatcher.RegisterListener<Msg_TimeOutTimeUp>(after.On);
        AIGameClock.SetTime(1000f);
        Dispatcher.DispatchDelayedMessages();
        Assert.Equal(new[] { "after" }, _log);
    }

    [Fact]
    public void Delivering_a_message_allocates_nothing()
    {
        var count = 0;
        void Count(EventArgs m) => count++;
        Dispatcher.RegisterListener<Msg_B_Score>(Count);
        Dispatcher.RegisterListener<Msg_B_Score>(Count);
        var message = new Msg_B_Score { playerID = 2 };
        // A first delivery outside the measurement, so that one-time costs such as JIT compilation
        // are not counted.
        Dispatcher.Discharge(message);

        Assert.Equal(2, count);

        long allocated = Allocations.Least(() =>
        {
            // Reset inside the measured action, so the total stays 1000 messages times 2
            // registrations = 2000 even if the action is run more than once.
            count = 0;
            for (var i = 0; i < 1000; i++)
                Dispatcher.Dispatch(message, 0f);
        });

        Assert.Equal(0, allocated);
        Assert.Equal(2000, count);
    }

    [Fact]
    public void Listeners_that_come_and_go_during_deliveries_cost_nothing_once_the_lists_have_grown_and_keep_the_delivery_order()
    {
        // The capacity is set ahead and the delegates below are made once, so the test's own code
        // adds no allocations to the measured rounds.
        var calls = new List<int>(1024);
        var inner = new Msg_B_NoHost();
        var nested = false;
        Dispatcher.Handler first = _ => calls.Add(1), second = _ => calls.Add(2), late = _ => calls.Add(3);
        Dispatcher.Handler changer = _ =>
        {
            calls.Add(0);
            // Changes while the outer delivery of the class runs, and a nested one of the same class.
            Dispatcher.UnregisterListener<Msg_B_NoHost>(second);
            Dispatcher.RegisterListener<Msg_B_NoHost>(late);
            // The nested delivery calls changer again. Without this flag it would start another
            // delivery each time and never end.
            if (!nested)
            {
                nested = true;
                Dispatcher.Discharge(inner);
            }
        };
        void Round()
        {
            calls.Clear();
            nested = false;
            Dispatcher.RegisterListener<Msg_B_NoHost>(changer);
            Dispatcher.RegisterListener<Msg_B_NoHost>(first);
            Dispatcher.RegisterListener<Msg_B_NoHost>(second);
            Dispatcher.Discharge(inner);
            // Drops the late registrations, two per round, so that each round starts from the same
            // empty list.
            Dispatcher.Reset();
        }
        // Two rounds before measuring let the lists grow to the size that the nested changes need.
        Round();
        Round();

        long allocated = Allocations.Least(() =>
        {
            for (var i = 0; i < 200; i++)
                Round();
        });

        Assert.Equal(0, allocated);
        // Outer: changer, then first and second as registered at its start. Nested: the list after the change.
        Assert.Equal(new[] { 0, 0, 1, 3, 1, 2 }, calls);
    }
}
