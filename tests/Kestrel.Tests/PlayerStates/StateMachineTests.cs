/*
 * Pins down the order of calls inside one FSM.Update, using states that write their Enter, Update
 * and Exit into a shared journal. With no request pending the running state is updated; a request
 * found before or after that update leads to Exit, then Enter, in the same step. The hooks on the
 * recording states place requests at exact points of this sequence, and the journal shows which
 * state was entered and which calls were left out.
 */
using Kestrel.PlayerStates;

namespace Kestrel.Tests.PlayerStates;

/// <summary>The generic machine's step: deferred transitions, one per step, and the requests made from Exit and Enter.</summary>
public sealed class StateMachineTests
{
    private sealed class Owner
    {
        /// <summary>
        /// Shared by the three states, so entries from different states keep their relative order.
        /// </summary>
        public readonly List<string> Journal = new();
    }

    /// <summary>
    /// Writes its journal line before it runs the hook, so whatever the hook causes is journaled
    /// after the call that caused it.
    /// </summary>
    private sealed class Recording : FSMState<Owner>
    {
        public required string Name;
        public Action? OnEnter;
        public Action? OnUpdate;
        public Action? OnExit;

        public override void Enter()
        {
            Owner.Journal.Add(Name + ".Enter");
            OnEnter?.Invoke();
        }

        public override void Update()
        {
            Owner.Journal.Add(Name + ".Update");
            OnUpdate?.Invoke();
        }

        public override void Exit()
        {
            Owner.Journal.Add(Name + ".Exit");
            OnExit?.Invoke();
        }
    }

    private readonly Owner _owner = new();
    private readonly FSM<Owner> _fsm;
    private readonly Recording _a;
    private readonly Recording _b;
    private readonly Recording _c;

    public StateMachineTests()
    {
        _fsm = new FSM<Owner>(_owner);
        _a = new Recording { Name = "A", Owner = _owner };
        _b = new Recording { Name = "B", Owner = _owner };
        _c = new Recording { Name = "C", Owner = _owner };
    }

    /// <summary>
    /// Brings a state to running with one step and drops its Enter line, so the expected journals
    /// begin with the first call after the start.
    /// </summary>
    private void Start(Recording s)
    {
        _fsm.nextState = s;
        _fsm.Update();
        _owner.Journal.Clear();
    }

    [Fact]
    public void A_pending_request_suppresses_the_update_and_is_entered_in_the_same_step()
    {
        Start(_a);
        _fsm.nextState = _b;
        _fsm.Update();
        // B has been entered but not updated, and A got no last update either; B's first Update
        // belongs to the next step.
        Assert.Equal(["A.Exit", "B.Enter"], _owner.Journal);
        _fsm.Update();
        Assert.Equal(["A.Exit", "B.Enter", "B.Update"], _owner.Journal);
    }

    [Fact]
    public void A_request_from_the_running_update_takes_effect_at_the_end_of_that_step()
    {
        Start(_a);
        _a.OnUpdate = () => _fsm.nextState = _b;
        _fsm.Update();
        Assert.Equal(["A.Update", "A.Exit", "B.Enter"], _owner.Journal);
        Assert.Same(_b, _fsm.currState);
        // The request is used up by the transition; left in place, it would restart B in the next
        // step.
        Assert.Null(_fsm.nextState);
    }

    [Fact]
    public void A_request_made_during_exit_is_the_one_entered()
    {
        Start(_a);
        // The machine must read nextState after Exit has returned. The earlier request for B is
        // overwritten and B is not entered at all.
        _a.OnExit = () => _fsm.nextState = _c;
        _fsm.nextState = _b;
        _fsm.Update();
        Assert.Equal(["A.Exit", "C.Enter"], _owner.Journal);
        Assert.Same(_c, _fsm.currState);
    }

    [Fact]
    public void A_request_made_during_enter_waits_for_the_next_step_and_skips_the_first_update()
    {
        Start(_a);
        _b.OnEnter = () => _fsm.nextState = _c;
        _fsm.nextState = _b;
        _fsm.Update();
        Assert.Equal(["A.Exit", "B.Enter"], _owner.Journal);
        // The request survives only if nextState is cleared before Enter is called; clearing it
        // afterwards would lose C.
        Assert.Same(_c, _fsm.nextState);
        _fsm.Update();
        Assert.Equal(["A.Exit", "B.Enter", "B.Exit", "C.Enter"], _owner.Journal);
    }

    [Fact]
    public void Requesting_the_running_state_restarts_it()
    {
        Start(_a);
        _fsm.nextState = _a;
        _fsm.Update();
        // There is no shortcut for the same instance: it goes through a full Exit and Enter.
        Assert.Equal(["A.Exit", "A.Enter"], _owner.Journal);
    }

    [Fact]
    public void Is_in_state_tests_the_running_class_and_its_bases()
    {
        Assert.False(_fsm.IsInState<Recording>());
        // Before the first transition there is no running state; the test is false and the name is
        // the text "null", not a null reference.
        Assert.Equal("null", _fsm.getCurStateName());
        Start(_a);
        Assert.True(_fsm.IsInState<Recording>());
        Assert.True(_fsm.IsInState<FSMState<Owner>>());
        Assert.True(_fsm.IsInState<Recording, FSMState<Owner>>());
        // The name is that of the class, not the Name "A" given to the instance.
        Assert.Equal("Recording", _fsm.getCurStateName());
    }

    [Fact]
    public void Dispose_exits_the_running_state_and_keeps_it()
    {
        Start(_a);
        _fsm.Dispose();
        Assert.Equal(["A.Exit"], _owner.Journal);
        // currState still points at A after its Exit, so a non-null currState does not prove that
        // the machine is still active.
        Assert.Same(_a, _fsm.currState);
    }
}
