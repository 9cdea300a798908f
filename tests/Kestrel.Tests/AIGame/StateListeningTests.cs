using Kestrel.AIGame;
using Kestrel.Tests.Engine;

namespace Kestrel.Tests.AIGame;

/// <summary>The messages a state hears while it runs: from its entry to its exit, as a new and as a reused object.</summary>
[Collection(EngineCollection.Name)]
public sealed class StateListeningTests : IDisposable
{
    private readonly AIGameClock _clock = new();

    public void Dispose()
    {
        Dispatcher.Reset();
        _clock.Dispose();
    }

    // Kept outside the state: a state with a list of its own is built afresh, never reused.
    private static readonly List<string> Heard = [];

    private sealed class Hearing : State<object>
    {
        public Hearing()
        {
            listenWhileRunning<Msg_B_Belong>(_ => Heard.Add("belong"));
            listenWhileRunning<Msg_OnYourMark>(_ => Heard.Add("mark"));
        }
    }

    private static void Send()
    {
        Dispatcher.Dispatch(new Msg_B_Belong { playerID = 1 }, 0f);
        Dispatcher.Dispatch(new Msg_OnYourMark(), 0f);
    }

    [Fact]
    public void A_state_hears_its_messages_only_between_its_entry_and_its_exit_and_once_however_often_it_is_reused()
    {
        Heard.Clear();
        var pool = new StatePool<object>();
        AIGameClock.SetTime(1000f);
        var state = pool.Take<Hearing>();
        Send();
        Assert.Empty(Heard);

        state.onEnter();
        Send();
        Assert.Equal(["belong", "mark"], Heard);

        state.onExit();
        Send();
        Assert.Equal(2, Heard.Count);

        // Taken again in a later frame: it listens as a new object does, not twice.
        pool.Return(state);
        AIGameClock.SetTime(2000f);
        var again = pool.Take<Hearing>();
        Assert.Same(state, again);
        Heard.Clear();
        again.onEnter();
        Send();
        Assert.Equal(["belong", "mark"], Heard);
        again.onExit();
    }
}
