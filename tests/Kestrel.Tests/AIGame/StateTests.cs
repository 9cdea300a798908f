/*
 * Pins down how a tree of State objects switches children, reports their progress to the parent
 * and exits. NewTree gives each test an entered Root whose owner is a Recorder; requested children
 * share that owner and log their entries and exits in it. What a child does is passed as a
 * delegate in its extra info and run at each of its updates. A test makes requests, calls
 * root.update a counted number of times and compares the log, the reported progress codes or the
 * current and waiting child.
 */
using Kestrel.AIGame;

namespace Kestrel.Tests.AIGame;

public sealed class StateTests
{
    /// <summary>The owner of the test trees: every state logs its entry, exit and updates here.</summary>
    private sealed class Recorder
    {
        public readonly List<string> Log = new();
    }

    /// <summary>A state whose update runs the script given as its extra info, then drives its children.</summary>
    private class Scripted : State<Recorder>
    {
        /// <summary>
        /// Null for a state that was given no script or, as in the last test, some other object as
        /// its info; such a state only runs its base update.
        /// </summary>
        private Action<Scripted>? _script;

        public string Name => GetType().Name;

        public override void setExtraInfo(object? info)
        {
            base.setExtraInfo(info);
            _script = info as Action<Scripted>;
        }

        public override void onEnter()
        {
            base.onEnter();
            m_Owner.Log.Add("enter " + Name);
        }

        public override void onUpdate()
        {
            _script?.Invoke(this);
            base.onUpdate();
        }

        public override void onExit()
        {
            // The base call comes first because it makes the child exit. The child's line
            // therefore lands in the log before this one, which is the deepest-first order the
            // tests expect.
            base.onExit();
            m_Owner.Log.Add("exit " + Name);
        }

        /// <summary>
        /// The script travels as the extra info, so setExtraInfo is where the new child picks it
        /// up.
        /// </summary>
        public void Request<S>(ProgressCallback? onProgress = null, Action<Scripted>? script = null) where S : Scripted, new() =>
            requestSubState<S>(onProgress, script);

        public void RequestIfNot<S>(Action<Scripted>? script = null) where S : Scripted, new() =>
            requestSubStateIfItsNot<S>(null, script);
    }

    private sealed class Root : Scripted { }
    /// <summary>
    /// Left unsealed so that DerivedA can show that requests and queries for an A also accept a
    /// derived class.
    /// </summary>
    private class A : Scripted { }
    private sealed class DerivedA : A { }
    private sealed class B : Scripted { }
    private sealed class C : Scripted { }

    /// <summary>
    /// The owner must be set before onEnter, which already writes to its log. Clearing the log
    /// afterwards drops "enter Root", so expected logs start with the test's own steps.
    /// </summary>
    private static (Root root, Recorder owner) NewTree()
    {
        var owner = new Recorder();
        var root = new Root();
        root.setOwner(owner);
        root.onEnter();
        owner.Log.Clear();
        return (root, owner);
    }

    [Fact]
    public void A_child_completing_in_its_first_update_is_reported_once_and_with_completed_only()
    {
        var (root, _) = NewTree();
        var seen = new List<int>();
        // The child is active from its entry, but completes before the first report, so active is
        // never seen. The two further updates show that an unchanged value is not reported again.
        root.Request<A>(seen.Add, s => s.setProgress(State<Recorder>.completed));

        root.update();
        root.update();
        root.update();

        Assert.Equal(new[] { State<Recorder>.completed }, seen);
    }

    [Fact]
    public void Progress_reaches_the_parent_on_its_next_update_and_only_on_a_change()
    {
        var (root, _) = NewTree();
        var seen = new List<int>();
        var frame = 0;
        root.Request<A>(seen.Add, s =>
        {
            frame++;
            // Frame 3 sets and overwrites within one update: only the last value may be seen.
            if (frame == 3) { s.setProgress(7); s.setProgress(5); }
            if (frame == 5) s.setProgress(State<Recorder>.completed);
        });
        Assert.Empty(seen); // requesting switches, but reports nothing before an update

        // Six updates give three reports: the script sets nothing in frames 2 and 4 and after
        // frame 5, so the parent hears nothing new from them.
        for (var i = 0; i < 6; i++)
            root.update();

        Assert.Equal(new[] { State<Recorder>.active, 5, State<Recorder>.completed }, seen);
    }

    [Fact]
    public void A_callback_that_switches_at_once_hides_the_new_childs_entry_but_reports_its_next_change()
    {
        var (root, owner) = NewTree();
        var seen = new List<string>();
        void OnB(int p) => seen.Add("B " + p);
        void OnA(int p)
        {
            seen.Add("A " + p);
            if (p == State<Recorder>.completed)
                root.Request<B>(OnB, s => s.setProgress(State<Recorder>.user_progress));
        }
        // The numbers in the expected strings are the progress codes: 2 is completed, 3 is
        // user_progress. B's active state on entry is missing from the list because the switch
        // happened inside A's callback.
        root.Request<A>(OnA, s => s.setProgress(State<Recorder>.completed));

        root.update(); // A completes, the callback switches to B
        root.update(); // B reports its own result code

        Assert.Equal(new[] { "A 2", "B 3" }, seen);
        Assert.Equal(new[] { "enter A", "exit A", "enter B" }, owner.Log);
    }

    [Fact]
    public void Requests_against_a_non_exitable_child_wait_and_the_newest_wins()
    {
        var (root, owner) = NewTree();
        var holding = true;
        // The script reads the captured variable at each update, so clearing holding later frees A
        // in its next update, with no call on A itself.
        root.Request<A>(script: s => s.setExitable(!holding));
        root.update(); // A marks itself not exitable
        owner.Log.Clear();

        root.Request<B>();
        root.Request<C>();
        Assert.IsType<A>(root.getCurSubstate());
        Assert.IsType<C>(root.getNextSubState());

        root.update(); // A still holds: C keeps waiting
        Assert.IsType<A>(root.getCurSubstate());
        Assert.Empty(owner.Log);

        holding = false;
        // One update is enough: A's script allows the exit and the waiting C takes its place in
        // the same call.
        root.update();

        Assert.IsType<C>(root.getCurSubstate());
        Assert.Null(root.getNextSubState());
        Assert.Equal(new[] { "exit A", "enter C" }, owner.Log); // B was never entered nor exited
    }

    [Fact]
    public void A_non_exitable_grandchild_blocks_its_grandparents_request()
    {
        var (root, owner) = NewTree();
        var hold = true;
        // The script runs at each update, so it asks with RequestIfNot; a plain Request would ask
        // for another B every time.
        root.Request<A>(script: a => a.RequestIfNot<B>(b => b.setExitable(!hold)));
        root.update(); // A enters B
        root.update(); // B marks itself not exitable
        owner.Log.Clear();

        // A itself never refused to exit. The request waits because B, below it, does.
        root.Request<C>();
        Assert.IsType<A>(root.getCurSubstate());

        hold = false;
        root.update();

        Assert.IsType<C>(root.getCurSubstate());
        Assert.Equal(new[] { "exit B", "exit A", "enter C" }, owner.Log);
    }

    [Fact]
    public void Request_if_its_not_looks_at_the_waiting_child_first_then_at_the_running_one()
    {
        var (root, owner) = NewTree();
        root.Request<DerivedA>();
        root.RequestIfNot<A>(); // a DerivedA is an A: nothing
        Assert.Equal(new[] { "enter DerivedA" }, owner.Log);

        root.update();
        // From here on requests to the root have to wait, which gives the test a waiting child
        // beside the running one.
        root.getCurSubstate()!.setExitable(false);

        root.Request<B>();
        var waitingB = root.getNextSubState();
        root.RequestIfNot<B>(); // a B already waits: nothing
        Assert.Same(waitingB, root.getNextSubState());

        root.Request<C>();
        root.RequestIfNot<A>(); // a C waits: a new A replaces it, although an A runs
        Assert.IsType<A>(root.getNextSubState());
        Assert.IsType<DerivedA>(root.getCurSubstate());
    }

    [Fact]
    public void Chain_queries_look_only_at_running_descendants_nearest_first()
    {
        var (root, _) = NewTree();
        // Each level requests the next from its own script, so the chain needs two updates to
        // reach its full depth.
        root.Request<A>(script: a => a.RequestIfNot<B>(b => b.RequestIfNot<DerivedA>()));
        root.update();
        root.update(); // root → A → B → DerivedA

        var a = (A)root.getCurSubstate()!;
        Assert.Same(a, root.getDeepSubstate<A>());
        Assert.True(root.isInState<DerivedA>());
        Assert.True(root.isCurSubstate<A>());
        Assert.False(root.isCurSubstate<B>());
        Assert.True(a.isInState<A>()); // the DerivedA below it, not itself
        Assert.IsType<DerivedA>(a.getDeepSubstate<A>());

        var b = (B)a.getCurSubstate()!;
        Assert.False(b.isInState<B>()); // itself is never looked at
        Assert.False(root.isInState<C>());

        // With B blocking, the C requested next stays waiting and never becomes part of the
        // running chain.
        b.setExitable(false);
        a.Request<C>(); // waits behind B; a waiting child is not looked at either
        Assert.IsType<C>(a.getNextSubState());
        Assert.False(root.isInState<C>());
    }

    [Fact]
    public void Exit_cascades_deepest_first_and_keeps_the_waiting_child()
    {
        var (root, owner) = NewTree();
        root.Request<A>(script: a => a.RequestIfNot<B>(b => b.RequestIfNot<C>()));
        root.update();
        root.update();
        var a = (A)root.getCurSubstate()!;
        // Blocking B only serves to keep DerivedA waiting. The direct onExit below does not ask
        // whether a child is exitable, so B still exits.
        a.getCurSubstate()!.setExitable(false);
        a.Request<DerivedA>();
        owner.Log.Clear();

        a.onExit();

        Assert.Equal(new[] { "exit C", "exit B", "exit A" }, owner.Log);
        Assert.Null(a.getCurSubstate());
        Assert.IsType<DerivedA>(a.getNextSubState());
    }

    [Fact]
    public void Removing_without_a_child_only_resets_what_the_parent_observed()
    {
        var (root, owner) = NewTree();
        var seen = new List<int>();
        root.Request<A>(seen.Add);
        root.update();
        root.removeSubState();
        // Called with no child left: it must neither fail nor log a second exit.
        root.removeSubState();
        root.update();

        Assert.Null(root.getCurSubstate());
        Assert.Equal(new[] { State<Recorder>.active }, seen);
        Assert.Equal(new[] { "enter A", "exit A" }, owner.Log);
    }

    [Fact]
    public void Requested_children_share_the_owner_and_receive_the_info()
    {
        var (root, owner) = NewTree();
        var info = new object();
        // The info is no script, so C does nothing with it. The checks below need no update,
        // because owner, info and active progress are in place once the request returns.
        root.requestSubState<C>(null, info);

        var child = root.getCurSubstate()!;
        Assert.Same(info, child.getExtraInfo());
        Assert.Equal(State<Recorder>.active, child.getProgress());
        Assert.Equal(new[] { "enter C" }, owner.Log); // logged through the shared owner
    }
}
