/*
 * Drives time-based work on behaviours from three lists: timed method calls, routines and pending
 * destroys. Add and start methods append to a list, and the matching Run method walks it by index.
 * Stopping or cancelling only marks an entry and sets a flag; entries leave the routine and call
 * lists in the compaction that ends a pass, so indexes stay valid when user code calls back in
 * mid-pass. Routines move through Step, which advances the enumerator and records the next wait; a
 * finished or stopped routine passes control on through ReleaseWaiters.
 */
using System.Collections;
using System.Reflection;

namespace Kestrel.Engine;

/// <summary>
/// Timed calls, routines and deferred destroys. Each pass walks the entries present when it began
/// (entries added meanwhile wait for the next pass) and compacts afterwards, so steady frames allocate nothing.
/// </summary>
internal static class Scheduler
{
    private static readonly List<Coroutine> Routines = [];
    private static readonly List<TimedCall> Calls = [];
    private static readonly List<PendingDestroy> Destroys = [];
    /// <summary>
    /// Failed lookups are stored as null too, so a missing name is searched for once per type.
    /// </summary>
    private static readonly Dictionary<(Type, string), MethodInfo?> Methods = [];
    private static bool _routinesFinished;
    private static bool _callsFinished;

    /// <summary>True from the end-of-frame pass until the frame is over.</summary>
    internal static bool InEndOfFrame { get; set; }

    /// <summary>Scaled seconds since start, kept in double so long sessions and repeats don't drift.</summary>
    internal static double Now => Time.timeAsDouble;

    // ---- timed calls -------------------------------------------------------------------------

    internal static void AddInvoke(Behaviour owner, string methodName, float delay, float rate)
    {
        ArgumentNullException.ThrowIfNull(methodName);
        if (owner.IsDestroyed)
            return;
        var method = ResolveMethod(owner.GetType(), methodName);
        if (method is null)
        {
            Log.Error($"Trying to Invoke method: {owner.GetType().Name}.{methodName} couldn't be called.");
            return;
        }
        // A void method is bound directly as a delegate. One with a return value can't be bound to
        // Action, so it goes through reflection, which wraps whatever it throws in a
        // TargetInvocationException; RunCalls unwraps that before logging.
        Action call = method.ReturnType == typeof(void)
            ? method.CreateDelegate<Action>(owner)
            : () => method.Invoke(owner, null);
        // A negative delay counts as zero, which makes the call due at the next RunCalls pass. A
        // stored rate of 0 marks a call that runs once.
        Calls.Add(new TimedCall(owner, methodName, call, Now + Math.Max(0f, delay), rate > 0f ? rate : 0f));
    }

    /// <summary>
    /// A null name matches each pending call of the owner. A call may cancel itself or others while
    /// RunCalls is walking the list, hence the mark instead of a removal.
    /// </summary>
    internal static void CancelInvoke(Behaviour owner, string? methodName)
    {
        foreach (var call in Calls)
        {
            if (call.Owner == owner && !call.Dead && (methodName is null || call.Name == methodName))
            {
                call.Dead = true;
                _callsFinished = true;
            }
        }
    }

    internal static bool IsInvoking(Behaviour owner, string? methodName)
    {
        foreach (var call in Calls)
        {
            if (call.Owner == owner && !call.Dead && (methodName is null || call.Name == methodName))
                return true;
        }
        return false;
    }

    internal static void RunCalls()
    {
        var count = Calls.Count;
        for (var i = 0; i < count; i++)
        {
            var call = Calls[i];
            if (call.Dead)
                continue;
            if (call.Owner.IsDestroyed)
            {
                call.Dead = true;
                _callsFinished = true;
                continue;
            }
            if (Now < call.Due)
                continue;
            // The next due time or the dead mark is set before the call runs, so a repeating call
            // that cancels itself stays cancelled and IsInvoking no longer counts a one-shot that
            // is running. Adding to the old due time keeps the spacing: with rate 0.5 and due 1.0,
            // a pass at 2.2 runs it once and leaves 1.5, and the next two passes leave 2.0 and
            // 2.5.
            if (call.Rate > 0f)
            {
                // At most one call per frame; a long frame is caught up over the next ones.
                call.Due += call.Rate;
            }
            else
            {
                call.Dead = true;
                _callsFinished = true;
            }
            try
            {
                call.Call();
            }
            catch (Exception e)
            {
                Log.Exception(e is TargetInvocationException { InnerException: { } inner } ? inner : e);
            }
        }
        if (_callsFinished)
        {
            Calls.RemoveAll(static c => c.Dead);
            _callsFinished = false;
        }
    }

    private static MethodInfo? ResolveMethod(Type type, string name)
    {
        if (Methods.TryGetValue((type, name), out var cached))
            return cached;
        MethodInfo? found = null;
        // Climbs from the runtime type to its bases one level at a time, because reflection on a
        // derived type does not return private methods of a base. The most derived parameterless
        // match wins.
        for (var t = type; t is not null && found is null; t = t.BaseType)
        {
            found = t.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly,
                binder: null, Type.EmptyTypes, modifiers: null);
        }
        Methods[(type, name)] = found;
        return found;
    }

    // ---- routines ----------------------------------------------------------------------------

    internal static Coroutine StartCoroutine(Behaviour owner, IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        var coroutine = new Coroutine(owner, routine);
        // The caller gets a coroutine that is already done, not null, and the enumerator is never
        // advanced.
        if (owner.IsDestroyed || owner.Destroying || !owner.GameObject.ActiveInHierarchy)
        {
            Log.Warning($"Coroutine couldn't be started because the game object '{owner.Name}' is inactive or destroyed.");
            coroutine.IsDone = true;
            return coroutine;
        }
        // Listed before its first step so that StopAll or HasRunningRoutines called from the body
        // can find it. The body runs up to its first yield before this method returns, so the
        // result may already be done.
        Routines.Add(coroutine);
        Step(coroutine);
        return coroutine;
    }

    internal static void Stop(Coroutine coroutine)
    {
        if (coroutine.IsDone)
            return;
        // Set before anything else: stopping the nested routine releases its waiters, and
        // ReleaseWaiters must see this one as done and pass over it. It also makes a repeated Stop
        // from a finally block return at once.
        coroutine.IsDone = true;
        coroutine.Wait = RoutineWait.None;
        _routinesFinished = true;
        // Only a child made from a yielded enumerator is stopped along with its parent; a
        // coroutine that was started separately and then yielded runs on.
        if (coroutine.WaitingOnNested && coroutine.WaitingOn is { } nested)
            Stop(nested);
        coroutine.WaitingOn = null;
        coroutine.Custom = null;
        // Disposing a suspended iterator runs its pending finally blocks, which is user code and
        // may throw.
        try
        {
            (coroutine.Routine as IDisposable)?.Dispose();
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
        // Whoever waited on it carries on next frame.
        ReleaseWaiters(coroutine, resumeNow: false);
    }

    internal static void StopAll(Behaviour owner)
    {
        // Routines started while these are being stopped, for example by a finally block, lie past
        // this count and keep running.
        var count = Routines.Count;
        for (var i = 0; i < count; i++)
        {
            var routine = Routines[i];
            if (routine.Owner == owner && !routine.IsDone)
                Stop(routine);
        }
    }

    /// <summary>
    /// True while a routine the owner started has not finished, failed or been stopped: a test that must show what a
    /// routine does once its wait is over waits on this rather than on the clock.
    /// </summary>
    internal static bool HasRunningRoutines(Behaviour owner)
    {
        foreach (var routine in Routines)
        {
            if (routine.Owner == owner && !routine.IsDone)
                return true;
        }
        return false;
    }

    internal static void RunRoutines()
    {
        var frame = Time.frameCount;
        var count = Routines.Count;
        for (var i = 0; i < count; i++)
        {
            var routine = Routines[i];
            if (routine.IsDone)
                continue;
            if (routine.Owner.IsDestroyed)
            {
                Stop(routine);
                continue;
            }
            // End-of-frame waits are left to RunEndOfFrameRoutines, and waits on another routine
            // to ReleaseWaiters, so neither has a case here.
            switch (routine.Wait)
            {
                // ResumeFrame is at least one frame after the yield, which keeps a routine already
                // resumed in this pass by a finished child from being stepped again when its own
                // index comes up.
                case RoutineWait.Frame when frame >= routine.ResumeFrame:
                    Step(routine);
                    break;
                // Both tests are needed: with a wait of zero seconds the time test passes at once,
                // and the frame test still holds the routine until the next frame.
                case RoutineWait.Seconds when frame >= routine.ResumeFrame && Now >= routine.ResumeTime:
                    Step(routine);
                    break;
                case RoutineWait.Custom when frame >= routine.ResumeFrame:
                    bool keepWaiting;
                    try
                    {
                        keepWaiting = routine.Custom!.KeepWaiting;
                    }
                    catch (Exception e)
                    {
                        Log.Exception(e);
                        // A condition that throws ends the routine, and its waiters carry on next
                        // frame. The break leaves only the switch, so the pass goes on.
                        Stop(routine);
                        break;
                    }
                    if (!keepWaiting)
                    {
                        routine.Custom = null;
                        Step(routine);
                    }
                    break;
            }
        }
        CompactRoutines();
    }

    internal static void RunEndOfFrameRoutines()
    {
        var frame = Time.frameCount;
        var count = Routines.Count;
        for (var i = 0; i < count; i++)
        {
            var routine = Routines[i];
            if (!routine.IsDone && routine.Wait == RoutineWait.EndOfFrame && frame >= routine.ResumeFrame)
            {
                if (routine.Owner.IsDestroyed)
                    Stop(routine);
                else
                    Step(routine);
            }
        }
        CompactRoutines();
    }

    private static void CompactRoutines()
    {
        if (!_routinesFinished)
            return;
        Routines.RemoveAll(static r => r.IsDone);
        _routinesFinished = false;
    }

    /// <summary>Runs the routine to its next yield and records what it waits for.</summary>
    private static void Step(Coroutine routine)
    {
        routine.Wait = RoutineWait.None;
        bool more;
        try
        {
            more = routine.Routine.MoveNext();
        }
        catch (Exception e)
        {
            Log.Exception(e);
            // A routine that throws counts as finished, so those waiting on it resume as if it had
            // ended normally.
            more = false;
        }
        if (routine.IsDone)
            return; // stopped from inside itself
        if (!more)
        {
            routine.IsDone = true;
            _routinesFinished = true;
            // Waiters are stepped right here, so a chain of nested routines that end together
            // unwinds within one frame.
            ReleaseWaiters(routine, resumeNow: true);
            return;
        }

        var frame = Time.frameCount;
        switch (routine.Routine.Current)
        {
            case null:
                routine.Wait = RoutineWait.Frame;
                routine.ResumeFrame = frame + 1;
                break;
            case WaitForSeconds seconds:
                routine.Wait = RoutineWait.Seconds;
                routine.ResumeFrame = frame + 1;
                // Measured from the moment of the yield: 0.5 seconds yielded at 2.0 gives 2.5, and
                // with frames at 2.48 and 2.51 the routine resumes at 2.51.
                routine.ResumeTime = Now + seconds.Seconds;
                break;
            case WaitForEndOfFrame:
                routine.Wait = RoutineWait.EndOfFrame;
                // A yield during frame 10 before its end-of-frame pass resumes in frame 10. One
                // made within that pass, or outside a frame, gets the following frame, so a loop
                // on this wait runs once per frame.
                routine.ResumeFrame = Engine.IsInFrame && !InEndOfFrame ? frame : frame + 1;
                break;
            case CustomYieldInstruction custom:
                routine.Wait = RoutineWait.Custom;
                routine.Custom = custom;
                routine.ResumeFrame = frame + 1;
                break;
            // The guard keeps out waits that nothing would release: a finished routine has already
            // released its waiters, and a routine waiting on itself could not end.
            case Coroutine other when !other.IsDone && other != routine:
                WaitFor(routine, other, nested: false);
                break;
            case IEnumerator nested:
                var child = new Coroutine(routine.Owner, nested);
                Routines.Add(child);
                // The link must exist before the child is stepped. The child may finish in that
                // first step, and ReleaseWaiters would then find no parent to resume, leaving it
                // waiting forever.
                WaitFor(routine, child, nested: true);
                Step(child);
                break;
            default:
                routine.Wait = RoutineWait.Frame;
                routine.ResumeFrame = frame + 1;
                break;
        }
    }

    /// <summary>
    /// Links both ways: Stop follows WaitingOn to reach a nested child, and ReleaseWaiters follows
    /// Waiters to resume the parent.
    /// </summary>
    private static void WaitFor(Coroutine routine, Coroutine other, bool nested)
    {
        routine.Wait = RoutineWait.Routine;
        routine.WaitingOn = other;
        routine.WaitingOnNested = nested;
        (other.Waiters ??= []).Add(routine);
    }

    private static void ReleaseWaiters(Coroutine finished, bool resumeNow)
    {
        var waiters = finished.Waiters;
        if (waiters is null)
            return;
        finished.Waiters = null;
        foreach (var waiter in waiters)
        {
            // Stop does not take a routine off the list it waits in, so stale entries are filtered
            // out here.
            if (waiter.IsDone || waiter.WaitingOn != finished)
                continue;
            // Cleared before Step, which may record a new wait in these same fields.
            waiter.WaitingOn = null;
            waiter.WaitingOnNested = false;
            if (resumeNow && !waiter.Owner.IsDestroyed)
            {
                Step(waiter);
            }
            else
            {
                // A waiter whose owner is destroyed also comes here, and the next RunRoutines
                // stops it.
                waiter.Wait = RoutineWait.Frame;
                waiter.ResumeFrame = Time.frameCount + 1;
            }
        }
    }

    // ---- deferred destroys -------------------------------------------------------------------

    internal static void AddDestroy(object target, float delay) =>
        Destroys.Add(new PendingDestroy(target, delay > 0f ? Now + delay : double.NegativeInfinity));

    /// <summary>
    /// Repeats until a round destroys nothing. If destroying A requests B without delay, the first
    /// round handles A, the second B and the third ends the loop. Undelayed entries carry negative
    /// infinity as their due time, so they pass the time test whatever the clock says.
    /// </summary>
    internal static void RunDestroys()
    {
        // Destroys requested by OnDestroy handlers run in the same frame.
        var ranAny = true;
        while (ranAny)
        {
            ranAny = false;
            var count = Destroys.Count;
            for (var i = 0; i < count; i++)
            {
                var pending = Destroys[i];
                if (pending.Target is null || Now < pending.Due)
                    continue;
                // The slot is emptied before the destroy runs, so a nested pass can't handle the
                // same entry twice. A null target marks a used slot for the removal below.
                Destroys[i] = default;
                ranAny = true;
                switch (pending.Target)
                {
                    case GameObject gameObject:
                        GameObject.DestroyImmediate(gameObject);
                        break;
                    case Component component:
                        GameObject.DestroyImmediate(component);
                        break;
                }
            }
            if (ranAny)
                Destroys.RemoveAll(static d => d.Target is null);
        }
    }

    /// <summary>
    /// Routines are dropped without being stopped: their enumerators are not disposed and their
    /// waiters not released. The method cache stays, as its lookups depend only on type and name.
    /// </summary>
    internal static void Reset()
    {
        Routines.Clear();
        Calls.Clear();
        Destroys.Clear();
        _routinesFinished = false;
        _callsFinished = false;
        InEndOfFrame = false;
    }

    private sealed class TimedCall(Behaviour owner, string name, Action call, double due, float rate)
    {
        public readonly Behaviour Owner = owner;
        public readonly string Name = name;
        public readonly Action Call = call;
        public readonly float Rate = rate;
        public double Due = due;
        public bool Dead;
    }

    private readonly record struct PendingDestroy(object? Target, double Due);
}
