namespace Kestrel.AIGame;

/// <summary>
/// One node of a behaviour tree of the AI game model: at most one running child and one child waiting for
/// the running one to allow its exit. A parent asks for a child by type and learns of the child's progress
/// on its own next update, and only when the value changed since it last looked.
/// </summary>
/// <typeparam name="T">The entity that owns the whole tree.</typeparam>
public class State<T> where T : class
{
    /// <summary>Created, not entered yet.</summary>
    public const int inactive = 0;
    /// <summary>Entered.</summary>
    public const int active = 1;
    /// <summary>Finished; the parent usually switches on seeing it.</summary>
    public const int completed = 2;
    /// <summary>The first of the result codes a state may define for its parent.</summary>
    public const int user_progress = 3;

    /// <summary>The parent's reaction to a new progress value of its running child.</summary>
    public delegate void ProgressCallback(int progress);

    protected T m_Owner = null!;
    protected object? m_Data;
    protected State<T>? m_CurSubstate;
    protected int m_LastCurSubstateProgress = -1;
    protected ProgressCallback? m_CurSubstateProgressFunc;
    protected State<T>? m_NextSubState;
    protected ProgressCallback? m_NextSubStateProgressFunc;
    protected int m_Progress = inactive;
    protected bool m_Exitable = true;
    private IStateObserver<T>? m_Observer;
    private bool m_Left;
    // The messages this state hears while it runs: registered on entry, dropped on exit.
    private List<(Action Register, Action Unregister)>? m_Listening;

    // Reuse: the tree's objects kept for later requests, this object's fresh values, and whether the pool holds it.
    private StatePool<T>? m_Pool;
    private FreshState<T>? m_Fresh;
    private bool m_Kept;

    public void update()
    {
        m_Observer?.OnUpdated(this);
        onUpdate();
    }

    /// <summary>True once this state has left its parent's running chain while an observer watched the tree; it must not run again.</summary>
    public bool hasLeft() => m_Left;

    /// <summary>
    /// Watches this tree from now on: this state, its running chain and its waiting child, and every state they create.
    /// None (the default) costs one null test per update and switch.
    /// </summary>
    public void setObserver(IStateObserver<T>? observer)
    {
        for (var state = this; state != null; state = state.m_CurSubstate)
        {
            state.m_Observer = observer;
            if (state.m_NextSubState != null)
                state.m_NextSubState.m_Observer = observer;
        }
    }

    public void setOwner(T owner) => m_Owner = owner;

    public State<T>? getCurSubstate() => m_CurSubstate;

    public State<T>? getNextSubState() => m_NextSubState;

    public int getProgress() => m_Progress;

    public void setProgress(int progress)
    {
        m_Progress = progress;
        onProgressChanged();
    }

    public void setExitable(bool exitable) => m_Exitable = exitable;

    public bool getExitable() => m_Exitable;

    public virtual void onEnter()
    {
        m_Progress = active;
        m_Exitable = true;
        if (m_Listening != null)
        {
            foreach (var (register, _) in m_Listening)
                register();
        }
    }

    public virtual void onUpdate()
    {
        updateSubstate();
        tryNextSubstate();
    }

    /// <summary>Leaves the running chain, deepest state first; a waiting child stays.</summary>
    public virtual void onExit()
    {
        var child = m_CurSubstate;
        if (child != null)
        {
            child.onExit();
            m_CurSubstate = null;
            m_Pool?.Return(child);
        }
        if (m_Listening != null)
        {
            foreach (var (_, unregister) in m_Listening)
                unregister();
        }
    }

    /// <summary>
    /// Hears <typeparamref name="M"/> through <paramref name="handler"/> while this state runs: registered when it
    /// enters, in the order of these calls, and dropped when it exits, after its running child has left. Called in
    /// the constructor.
    /// </summary>
    protected void listenWhileRunning<M>(Dispatcher.Handler handler) where M : EventArgs =>
        (m_Listening ??= []).Add((() => Dispatcher.RegisterListener<M>(handler), () => Dispatcher.UnregisterListener<M>(handler)));

    public virtual void onProgressChanged()
    {
    }

    public virtual void setExtraInfo(object? info) => m_Data = info;

    public virtual object? getExtraInfo() => m_Data;

    /// <summary>Whether this state, and every state running below it, lets a state of the given class replace it.</summary>
    public virtual bool canExit(Type nextState) =>
        m_Exitable && (m_CurSubstate == null || m_CurSubstate.canExit(nextState));

    /// <summary>
    /// Asks for a child of class <typeparamref name="S"/>: it replaces the running child at once when that one
    /// lets it, otherwise it waits (replacing any earlier waiting request) and is retried on every update.
    /// </summary>
    public void requestSubState<S>(ProgressCallback? onProgress, object? info) where S : State<T>, new()
    {
        var next = newState<S>(info);
        var replaced = m_NextSubState;
        m_NextSubState = null;
        m_NextSubStateProgressFunc = null;
        if (replaced != null)
            m_Pool?.Return(replaced);
        if (m_CurSubstate == null || m_CurSubstate.canExit(typeof(S)))
        {
            changeSubState(next, onProgress);
            return;
        }
        m_NextSubState = next;
        m_NextSubStateProgressFunc = onProgress;
    }

    /// <summary>As <see cref="requestSubState{S}"/>, unless an <typeparamref name="S"/> already waits, or, with nothing waiting, already runs.</summary>
    public void requestSubStateIfItsNot<S>(ProgressCallback? onProgress, object? info) where S : State<T>, new()
    {
        var current = m_NextSubState ?? m_CurSubstate;
        if (current is S)
            return;
        requestSubState<S>(onProgress, info);
    }

    public bool isCurSubstate<S>() where S : State<T> => m_CurSubstate is S;

    /// <summary>True when some state down the chain of running children (not this one, not a waiting one) is an <typeparamref name="S"/>.</summary>
    public bool isInState<S>() where S : State<T> => getDeepSubstate<S>() != null;

    /// <summary>The nearest state down the chain of running children that is an <typeparamref name="S"/>.</summary>
    public S? getDeepSubstate<S>() where S : State<T>
    {
        for (var state = m_CurSubstate; state != null; state = state.m_CurSubstate)
        {
            if (state is S match)
                return match;
        }
        return null;
    }

    public void removeSubState() => changeSubState(null, null);

    /// <summary>
    /// A new state of class <typeparamref name="S"/> for this tree: fresh fields, argument defaults and regulators (their
    /// first due times drawn now), as its constructor leaves it, whether the object is built or one that left earlier.
    /// </summary>
    protected S newState<S>(object? info) where S : State<T>, new()
    {
        m_Pool ??= StatePool<T>.Shared;
        var state = m_Pool.Take<S>();
        state.m_Pool = m_Pool;
        state.setOwner(m_Owner);
        state.m_Observer = m_Observer;
        state.setExtraInfo(info);
        return state;
    }

    /// <summary>Exits the running child, then enters the new one (which may be none); the switch is complete on return.</summary>
    protected void changeSubState(State<T>? next, ProgressCallback? onProgress)
    {
        var leaving = m_CurSubstate;
        if (leaving != null)
        {
            if (m_Observer == null)
                leaving.onExit();
            else
                exitObserved(leaving);
        }
        m_CurSubstate = next;
        m_LastCurSubstateProgress = -1;
        m_CurSubstateProgressFunc = onProgress;
        if (leaving != null)
            m_Pool?.Return(leaving);
        if (next == null)
            return;
        m_LastCurSubstateProgress = next.m_Progress;
        next.onEnter();
        m_Observer?.OnEntered(next);
    }

    /// <summary>Exits <paramref name="leaving"/> and tells the observer of it and of every state that ran below it, deepest first.</summary>
    private void exitObserved(State<T> leaving)
    {
        var chain = new List<State<T>>();
        for (var state = leaving; state != null; state = state.m_CurSubstate)
            chain.Add(state);
        leaving.onExit();
        for (int i = chain.Count - 1; i >= 0; i--)
        {
            chain[i].m_Left = true;
            m_Observer!.OnLeft(chain[i]);
        }
    }

    protected void updateSubstate()
    {
        var child = m_CurSubstate;
        if (child == null)
            return;
        child.update();
        var progress = child.m_Progress;
        if (progress == m_LastCurSubstateProgress)
            return;
        m_CurSubstateProgressFunc?.Invoke(progress);
        if (m_CurSubstate != null)
            m_LastCurSubstateProgress = m_CurSubstate.m_Progress;
    }

    protected void tryNextSubstate()
    {
        var next = m_NextSubState;
        if (next == null)
            return;
        if (m_CurSubstate != null && !m_CurSubstate.canExit(next.GetType()))
            return;
        changeSubState(next, m_NextSubStateProgressFunc);
        m_NextSubState = null;
        m_NextSubStateProgressFunc = null;
    }

    // ---- Reuse (see StatePool)

    /// <summary>
    /// For a tree whose game is over: detaches the running chain below this state and the waiting children, and gives
    /// them to the pool for later requests, without exiting them.
    /// </summary>
    public void recycleTree()
    {
        State<T>? state = this;
        while (state != null)
        {
            var below = state.m_CurSubstate;
            state.m_CurSubstate = null;
            state.m_CurSubstateProgressFunc = null;
            if (state.TakeWaiting() is { } waiting)
                m_Pool?.Return(waiting);
            if (state != this)
                m_Pool?.Return(state);
            state = below;
        }
    }

    /// <summary>
    /// The fields that belong to the pool's bookkeeping, not to the state's values; the messages heard are fixed by
    /// the constructor and stay with the object.
    /// </summary>
    internal static bool IsBookkeeping(string field) => field is nameof(m_Pool) or nameof(m_Fresh) or nameof(m_Kept) or nameof(m_Listening);

    /// <summary>A copy of this object's fields (the objects they refer to shared).</summary>
    internal State<T> CloneForReuse() => (State<T>)MemberwiseClone();

    internal void SetFresh(FreshState<T>? fresh) => m_Fresh = fresh;

    /// <summary>True, once, for an object that may be kept for reuse: one with fresh values, not kept yet.</summary>
    internal bool TryKeep()
    {
        if (m_Fresh == null || m_Kept || StateReuse.t_Off)
            return false;
        m_Kept = true;
        return true;
    }

    /// <summary>Makes this kept object as its constructor left it, with the constructor's regulator draws made now.</summary>
    internal void Refresh()
    {
        m_Kept = false;
        m_Fresh!.Restore(this);
    }

    /// <summary>Drops what a kept object refers to, its fields back to its fresh values (regulators and owned objects aside).</summary>
    internal void Forget() => m_Fresh!.Forget(this);

    /// <summary>Gives up the waiting child, for a kept object that will not run again; none without one.</summary>
    internal State<T>? TakeWaiting()
    {
        var waiting = m_NextSubState;
        m_NextSubState = null;
        m_NextSubStateProgressFunc = null;
        return waiting;
    }
}
