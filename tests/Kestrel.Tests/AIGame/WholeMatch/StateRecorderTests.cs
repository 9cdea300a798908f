using Kestrel.AIGame;
using Kestrel.AIStates;
using Kestrel.Tests.Engine;

namespace Kestrel.Tests.AIGame.WholeMatch;

/// <summary>The record of the state families a match entered, and the catch of states left running past their exit.</summary>
[Collection(EngineCollection.Name)]
public sealed class StateRecorderTests : IDisposable
{
    private readonly AIGameFixture _f = new(realPlayers: true);

    public void Dispose() => _f.Dispose();

    [Fact]
    public void Every_player_state_class_has_its_family_and_every_family_has_a_class()
    {
        Type[] states = typeof(IPlayerState).Assembly.GetTypes()
            .Where(t => t.IsSubclassOf(typeof(IPlayerState)) && !t.IsAbstract).ToArray();
        Assert.All(states, t => Assert.NotEqual(StateFamily.None, StateFamilyTable.Of(t)));
        Assert.Equal(states.Length, StateFamilyTable.States.Count());
        StateFamily covered = states.Aggregate(StateFamily.None, (all, t) => all | StateFamilyTable.Of(t));
        Assert.Equal(StateFamilyTable.All, covered);
        Assert.Equal(StateFamily.None, StateFamilyTable.Of(typeof(BS_Pass)));
    }

    /// <summary>A state that listens from its entry and, wrongly, never stops.</summary>
    private sealed class ListensForever : IPlayerState
    {
        public override void onEnter()
        {
            base.onEnter();
            Dispatcher.RegisterListener<Msg_B_NoHost>(OnNoHost);
        }

        private void OnNoHost(EventArgs message) => setProgress(completed);
    }

    /// <summary>A state that leaves its child running when it exits (no call to the base exit).</summary>
    private sealed class DropsItsChild : IPlayerState
    {
        public override void onEnter()
        {
            base.onEnter();
            requestSubState<ListensForever>(null, null);
        }

        public override void onExit()
        {
        }
    }

    /// <summary>A state that listens from its construction, so even a request that never runs leaves a listener.</summary>
    private sealed class ListensFromBirth : IPlayerState
    {
        public ListensFromBirth() => Dispatcher.RegisterListener<Msg_B_NoHost>(OnNoHost);

        private void OnNoHost(EventArgs message) => setProgress(completed);
    }

    private (AIPlayer Player, StateRecorder Recorder) Watched()
    {
        _f.StartMatch();
        AIPlayer p = _f.AI(1);
        var recorder = new StateRecorder();
        p.getFSM().setObserver(recorder);
        return (p, recorder);
    }

    [Fact]
    public void Entries_are_counted_by_class_and_family_and_a_listener_dropped_on_exit_is_no_leak()
    {
        var (p, recorder) = Watched();
        State<IPSPlayer> root = p.getFSM();
        root.requestSubState<PS_Idle>(null, null);
        root.requestSubState<PS_StandStill>(null, null);
        root.requestSubState<PS_Idle>(null, null);
        Assert.Equal(2, recorder.Entries[typeof(PS_Idle)]);
        Assert.True(recorder.Families.HasFlag(StateFamily.Movement));
        Assert.False(recorder.Families.HasFlag(StateFamily.Scoring));
        Assert.Contains("Scoring", recorder.MissingFamilies());
        // The defender's state listens for a double team while it runs and stops when it leaves.
        root.requestSubState<PS_Defense>(null, null);
        root.requestSubState<PS_Idle>(null, null);
        recorder.CheckListeners(Enumerable.Range(0, 6).Select(_f.AI));
        Assert.True(recorder.Leaks.Count == 0, string.Join("; ", recorder.Leaks));
    }

    public static TheoryData<string, string> LeakRows => new()
    {
        { "kept", "ListensForever left still listening to Msg_B_NoHost" },
        { "child never exited", "ListensForever left still listening to Msg_B_NoHost" },
        { "never entered", "ListensFromBirth listens to Msg_B_NoHost outside every running chain" },
    };

    [Theory]
    [MemberData(nameof(LeakRows))]
    public void A_state_left_listening_after_its_exit_is_reported(string how, string leak)
    {
        var (p, recorder) = Watched();
        State<IPSPlayer> root = p.getFSM();
        switch (how)
        {
            case "kept":
                root.requestSubState<ListensForever>(null, null);
                break;
            case "child never exited":
                root.requestSubState<DropsItsChild>(null, null);
                Assert.IsType<ListensForever>(root.getCurSubstate()!.getCurSubstate());
                break;
            default:
                // Waits behind a state that does not let it in, then is replaced by another request.
                root.requestSubState<PS_Idle>(null, null);
                root.getCurSubstate()!.setExitable(false);
                root.requestSubState<ListensFromBirth>(null, null);
                root.getCurSubstate()!.setExitable(true);
                root.requestSubState<PS_StandStill>(null, null);
                break;
        }
        root.requestSubState<PS_Idle>(null, null);
        recorder.CheckListeners(Enumerable.Range(0, 6).Select(_f.AI));
        Assert.Equal([leak], recorder.Leaks);
    }

    /// <summary>Keeps the child it replaced and goes on updating it, as a state holding on to an old child would.</summary>
    private sealed class RunsItsOldChild : IPlayerState
    {
        private State<IPSPlayer>? _old;

        public override void onEnter()
        {
            base.onEnter();
            requestSubState<PS_Idle>(null, null);
            _old = getCurSubstate();
            requestSubState<PS_StandStill>(null, null);
        }

        public override void onUpdate()
        {
            base.onUpdate();
            _old?.update();
        }
    }

    [Fact]
    public void A_state_updated_after_it_left_is_reported_once_per_class()
    {
        var (p, recorder) = Watched();
        p.getFSM().requestSubState<RunsItsOldChild>(null, null);
        _f.Step(3);
        Assert.Equal(["PS_Idle updated after it left"], recorder.Leaks);
    }
}
