/*
 * Pins down when a coroutine resumes within a frame, what it can wait for and what ends it. Each
 * test starts local iterators on a host behaviour, drives frames with the fixture's `Tick`, and
 * then compares a journal, a counter or the recorded frame numbers. Iterators and behaviours write
 * to the same journal, so it shows their order relative to each other. Starting a routine runs it
 * up to its first yield before `StartCoroutine` returns, so counts and journals begin with a step
 * that belongs to no tick.
 */
using System.Collections;
using EngineLoop = Kestrel.Engine.Engine;

namespace Kestrel.Tests.Engine;

[Collection(EngineCollection.Name)]
public sealed class CoroutineTests : IDisposable
{
    private readonly EngineFixture _engine = new EngineFixture()
        .AllowLog(LogLevel.Warning, "Coroutine couldn't be started")
        .AllowLog(LogLevel.Error, "routine failed");
    private readonly List<string> _journal = [];

    public void Dispose() => _engine.Dispose();

    /// <summary>
    /// Empties the journal after adding the host, so that a test sees only what follows. A test
    /// that creates more behaviours afterwards has to clear it again.
    /// </summary>
    private Host NewHost(string name = "host")
    {
        var host = JournalBehaviour.Add<Host>(new GameObject(name), _journal);
        _journal.Clear();
        return host;
    }

    [Fact]
    public void YieldNullResumesEachFrameAfterUpdate()
    {
        var host = NewHost();
        host.StartCoroutine(Frames());
        // No frame has run yet: this entry comes from the start itself, ahead of even the host's
        // `Start`.
        Assert.Equal(["routine 0"], _journal);
        _engine.Tick(2);
        Assert.Equal(
            ["routine 0", "host.Start", "host.Update", "routine 1", "host.LateUpdate", "host.Update", "routine 2", "host.LateUpdate"],
            _journal);

        IEnumerator Frames()
        {
            for (var i = 0; ; i++)
            {
                _journal.Add($"routine {i}");
                yield return null;
            }
        }
    }

    [Fact]
    public void WaitForSecondsUsesScaledTimeAndNeverResumesInTheSameFrame()
    {
        var host = NewHost();
        // One instance serves both yields, so the waiting time has to begin afresh with each yield
        // and not be used up by the first.
        var wait = new WaitForSeconds(0.5f);
        var resumed = new List<int>();
        host.StartCoroutine(Wait());
        _engine.Tick(6, 0.125f);
        // The first wait ended in frame 4, and frames 5 and 6 gave 0.25 s of the second. From here
        // a frame counts 0.0625 s, so the other 0.25 s takes four frames, up to frame 10.
        Time.timeScale = 0.5f;
        _engine.Tick(8, 0.125f);
        Assert.Equal([4, 10], resumed); // 0.5 s at full speed, then 0.25 + 0.25 at half speed

        var zero = new List<int>();
        host.StartCoroutine(Zero());
        _engine.Tick(2);
        // Started after frame 14, it resumes in frame 15, the first of the two ticks: even a wait
        // of zero seconds lasts until the next frame.
        Assert.Equal([Time.frameCount - 1], zero);

        IEnumerator Wait()
        {
            yield return wait;
            resumed.Add(Time.frameCount);
            yield return wait;
            resumed.Add(Time.frameCount);
        }

        IEnumerator Zero()
        {
            yield return new WaitForSeconds(0f);
            zero.Add(Time.frameCount);
        }
    }

    [Fact]
    public void WaitForEndOfFrameRunsAfterLateUpdateBeforeTheEndOfFrameEventAndDestroys()
    {
        var host = NewHost();
        var doomed = JournalBehaviour.Create("doomed", _journal);
        EngineLoop.EndOfFrame += () => _journal.Add("EndOfFrame");
        // Starts the routine and requests the destroy inside frame 1's update, so both must take
        // effect at the end of that same frame. The doomed object still gets its `Update` and
        // `LateUpdate` before it goes.
        host.OnUpdate = () =>
        {
            if (Time.frameCount == 1)
            {
                host.StartCoroutine(EndOfFrame());
                GameObject.Destroy(doomed.GameObject);
            }
        };
        // Creating the second behaviour came after the clearing in `NewHost`, so the journal is
        // emptied once more.
        _journal.Clear();
        _engine.Tick(2);
        Assert.Equal(
            ["host.Start", "doomed.Start", "host.Update", "doomed.Update", "host.LateUpdate", "doomed.LateUpdate",
             "end of frame 1", "EndOfFrame", "doomed.OnDisable", "doomed.OnDestroy",
             "host.Update", "host.LateUpdate", "end of frame 2", "EndOfFrame"],
            _journal);

        IEnumerator EndOfFrame()
        {
            yield return WaitForEndOfFrame.Instance;
            _journal.Add($"end of frame {Time.frameCount}");
            // Requested while the end of frame 1 is being handled, this wait must hold until the
            // end of frame 2. The shared instance and a new one have to act alike.
            yield return new WaitForEndOfFrame();
            _journal.Add($"end of frame {Time.frameCount}");
        }
    }

    [Fact]
    public void NestedRoutinesWaitForEachOther()
    {
        var host = NewHost();
        var outer = host.StartCoroutine(Outer());
        Assert.Equal(["outer begins", "inner 0"], _journal);
        // Frame 1 resumes only the inner routine. In frame 2 it finishes, and the outer one goes
        // on in the same frame, through the nested enumerator to its `yield return null`. Frame 3
        // ends it.
        _engine.Tick(3);
        Assert.True(outer.IsDone);
        Assert.Equal(
            ["outer begins", "inner 0", "host.Start", "host.Update", "inner 1", "host.LateUpdate",
             "host.Update", "inner done", "nested enumerator", "host.LateUpdate",
             "host.Update", "outer ends", "host.LateUpdate"],
            _journal);

        IEnumerator Outer()
        {
            _journal.Add("outer begins");
            yield return host.StartCoroutine(Inner());
            // A bare enumerator is run as a nested routine without `StartCoroutine`. This one
            // never waits, so it costs no frame.
            yield return NestedEnumerator();
            yield return null;
            _journal.Add("outer ends");
        }

        IEnumerator Inner()
        {
            _journal.Add("inner 0");
            yield return null;
            _journal.Add("inner 1");
            yield return null;
            _journal.Add("inner done");
        }

        IEnumerator NestedEnumerator()
        {
            _journal.Add("nested enumerator");
            yield break;
        }
    }

    [Fact]
    public void WaitUntilAndWaitWhileTestAfterUpdate()
    {
        var host = NewHost();
        var open = false;
        var resumedAt = new List<int>();
        host.StartCoroutine(Gate());
        _engine.Tick(3);
        open = true;
        _engine.Tick(3);
        // The gate opens after frame 3 and is seen in frame 4. The second condition is met by
        // then, yet it is first tested a frame later, hence 5.
        Assert.Equal([4, 5], resumedAt);

        IEnumerator Gate()
        {
            yield return new WaitUntil(() => open);
            resumedAt.Add(Time.frameCount);
            yield return new WaitWhile(() => !open);
            resumedAt.Add(Time.frameCount);
        }
    }

    [Fact]
    public void StoppingRoutines()
    {
        var host = NewHost();
        var ticks = 0;
        var first = host.StartCoroutine(EveryFrame(() => ticks++));
        var second = host.StartCoroutine(EveryFrame(() => ticks++));
        _engine.Tick();
        host.StopCoroutine(first);
        Assert.True(first.IsDone);
        _engine.Tick();
        host.StopAllCoroutines();
        _engine.Tick(3);
        // Two calls at the start, two in the first frame, and one in the second after the first
        // routine was stopped. The last three frames add none.
        Assert.Equal(2 + 2 + 1, ticks);
        Assert.True(second.IsDone);
    }

    [Fact]
    public void StoppedRoutineRunsItsFinallyAndReleasesItsWaiter()
    {
        var host = NewHost();
        var inner = host.StartCoroutine(Forever());
        host.StartCoroutine(Waiter());
        _engine.Tick();
        // The routine is suspended inside its `try`, so stopping it has to dispose the iterator
        // for the `finally` to run. The waiter must be released as well, though the routine it
        // waits for never reached an end of its own.
        host.StopCoroutine(inner);
        _engine.Tick(2);
        Assert.Equal(["finally", "waiter resumed"], _journal.Where(e => !e.StartsWith("host.", StringComparison.Ordinal)));

        IEnumerator Forever()
        {
            try
            {
                while (true)
                    yield return null;
            }
            finally
            {
                _journal.Add("finally");
            }
        }

        IEnumerator Waiter()
        {
            yield return inner;
            _journal.Add("waiter resumed");
        }
    }

    [Fact]
    public void DeactivationAndDestroyStopRoutinesButDisablingDoesNot()
    {
        var host = NewHost();
        var ticks = 0;
        host.StartCoroutine(EveryFrame(() => ticks++));
        host.Enabled = false;
        _engine.Tick();
        // One call at the start and one in the frame with the host disabled: a disabled behaviour
        // keeps its routines.
        Assert.Equal(2, ticks);
        host.GameObject.SetActive(false);
        _engine.Tick();
        // Activating the object again does not revive the routine that deactivation ended, so the
        // count stays at 2.
        host.GameObject.SetActive(true);
        _engine.Tick();
        Assert.Equal(2, ticks);

        var routine = host.StartCoroutine(EveryFrame(() => ticks++));
        GameObject.Destroy(host.GameObject);
        _engine.Tick(3);
        // The start makes it 3. The destroy waits for the end of the frame, so the routine runs
        // once more in the next tick and then stops at 4.
        Assert.Equal(4, ticks);
        Assert.True(routine.IsDone);
    }

    [Fact]
    public void StartingOnAnInactiveObjectWarnsAndReturnsADoneRoutine()
    {
        var host = NewHost();
        host.GameObject.SetActive(false);
        var routine = host.StartCoroutine(Never());
        Assert.True(routine.IsDone);
        Assert.True(_engine.Log.Contains(LogLevel.Warning, "inactive"));

        // Throws on its very first step, so it would show if the refused start had run any of it.
        static IEnumerator Never()
        {
            throw new InvalidOperationException("must not run");
#pragma warning disable CS0162 // an iterator needs a yield
            yield break;
#pragma warning restore CS0162
        }
    }

    [Fact]
    public void AThrowingRoutineEndsAndIsLogged()
    {
        var host = NewHost();
        // The first yield lets the start succeed, so the exception comes while a frame is running.
        // It must be logged once and leave the host updating in all three frames.
        var routine = host.StartCoroutine(Failing());
        _engine.Tick(3);
        Assert.True(routine.IsDone);
        Assert.Single(_engine.Log.Entries, e => e.Text.Contains("routine failed"));
        Assert.Equal(3, _journal.Count(e => e == "host.Update"));

        static IEnumerator Failing()
        {
            yield return null;
            throw new InvalidOperationException("routine failed");
        }
    }

    /// <summary>
    /// Calls the body once at the start and once in each later frame, so n ticks give n + 1 calls.
    /// It never finishes by itself; only stopping it or its host ends it.
    /// </summary>
    private static IEnumerator EveryFrame(Action body)
    {
        while (true)
        {
            body();
            yield return null;
        }
    }

    private sealed class Host : JournalBehaviour
    {
    }
}
