using EngineLoop = Kestrel.Engine.Engine;

namespace Kestrel.Tests.Engine;

[Collection(EngineCollection.Name)]
public sealed class TimedCallTests : IDisposable
{
    private readonly EngineFixture _engine = new EngineFixture()
        .AllowLog(LogLevel.Error, "Trying to Invoke method")
        .AllowLog(LogLevel.Error, "timer failed");

    public void Dispose() => _engine.Dispose();

    [Fact]
    public void InvokeRunsOnceAfterTheDelay()
    {
        var timer = new GameObject("t").AddComponent<Timers>();
        timer.Invoke("Ping", 0.25f);
        Assert.True(timer.IsInvoking("Ping"));
        _engine.Tick(2, 0.1f);
        Assert.Empty(timer.Calls);
        _engine.Tick(1, 0.1f);
        Assert.Equal([3], timer.Calls);
        _engine.Tick(5, 0.1f);
        Assert.Equal([3], timer.Calls);
        Assert.False(timer.IsInvoking("Ping"));
    }

    [Fact]
    public void InvokeRepeatingKeepsItsRateAndCatchesUpOneCallPerFrame()
    {
        var timer = new GameObject("t").AddComponent<Timers>();
        timer.InvokeRepeating("Ping", 0.5f, 0.25f);
        _engine.Tick(12, 0.125f);          // t = 0.125 .. 1.5: calls at 0.5, 0.75, 1.0, 1.25, 1.5
        Assert.Equal([4, 6, 8, 10, 12], timer.Calls);

        timer.Calls.Clear();
        EngineLoop.Tick(1f);                // t = 2.5: four calls are due, one per frame
        _engine.Tick(4, 0f);
        Assert.Equal([13, 14, 15, 16], timer.Calls);
    }

    [Fact]
    public void InvokeFollowsScaledTime()
    {
        var timer = new GameObject("t").AddComponent<Timers>();
        timer.Invoke("Ping", 0.5f);
        Time.timeScale = 0f;
        _engine.Tick(10, 0.1f);
        Assert.Empty(timer.Calls);
        Time.timeScale = 2f;
        _engine.Tick(3, 0.1f);
        Assert.Equal([13], timer.Calls);
    }

    [Fact]
    public void CancelByNameOrAll()
    {
        var timer = new GameObject("t").AddComponent<Timers>();
        timer.InvokeRepeating("Ping", 0f, 0.1f);
        timer.InvokeRepeating("Pong", 0f, 0.1f);
        timer.Invoke("Pong", 0.3f);
        _engine.Tick();
        timer.CancelInvoke("Ping");
        Assert.False(timer.IsInvoking("Ping"));
        Assert.True(timer.IsInvoking("Pong"));
        Assert.True(timer.IsInvoking());
        _engine.Tick();
        timer.CancelInvoke();
        Assert.False(timer.IsInvoking());
        _engine.Tick(5);
        Assert.Equal([1], timer.Calls);
        Assert.Equal([1, 2], timer.Pongs);
    }

    [Fact]
    public void CancelFromInsideTheCalledMethodStopsTheRepeat()
    {
        var timer = new GameObject("t").AddComponent<Timers>();
        timer.StopAfter = 2;
        timer.InvokeRepeating("Ping", 0f, 0.1f);
        _engine.Tick(6);
        Assert.Equal([1, 2], timer.Calls);
    }

    [Fact]
    public void MethodsResolveByNameAcrossVisibilityAndBaseClasses()
    {
        var timer = new GameObject("t").AddComponent<DerivedTimers>();
        timer.Invoke("Ping", 0f);          // private in the base class
        timer.Invoke("Own", 0f);
        timer.Invoke("Missing", 0f);
        timer.Invoke("WithArgument", 0f);
        _engine.Tick();
        Assert.Equal([1], timer.Calls);
        Assert.Equal(1, timer.OwnCalls);
        Assert.True(_engine.Log.Contains(LogLevel.Error, "DerivedTimers.Missing"));
        Assert.True(_engine.Log.Contains(LogLevel.Error, "DerivedTimers.WithArgument"));
    }

    [Fact]
    public void DestroyStopsTimersButDisablingDoesNot()
    {
        var timer = new GameObject("t").AddComponent<Timers>();
        timer.InvokeRepeating("Ping", 0f, 0.1f);
        _engine.Tick();
        timer.Enabled = false;
        _engine.Tick();
        Assert.Equal([1, 2], timer.Calls);
        GameObject.Destroy(timer.GameObject);
        _engine.Tick(3);
        Assert.Equal([1, 2, 3], timer.Calls);
        Assert.False(timer.IsInvoking());
    }

    [Fact]
    public void AThrowingRepeatKeepsRepeating()
    {
        var timer = new GameObject("t").AddComponent<Timers>();
        timer.InvokeRepeating("Fail", 0f, 0.1f);
        _engine.Tick(3);
        Assert.Equal(3, _engine.Log.Entries.Count(e => e.Text.Contains("timer failed")));
    }

    private class Timers : Behaviour
    {
        public List<int> Calls { get; } = [];
        public List<int> Pongs { get; } = [];
        public int StopAfter { get; set; } = int.MaxValue;

        private void Ping()
        {
            Calls.Add(Time.frameCount);
            if (Calls.Count >= StopAfter)
                CancelInvoke("Ping");
        }

        protected void Pong() => Pongs.Add(Time.frameCount);

        public void Fail() => throw new InvalidOperationException("timer failed");

        public void WithArgument(int value) => Calls.Add(value);
    }

    private sealed class DerivedTimers : Timers
    {
        public int OwnCalls { get; private set; }

        internal int Own() => ++OwnCalls;
    }
}
