/*
 * Runs Program.Prepare on a worker with three steps, the middle one throwing, and checks that the
 * steps around it ran in order and that one error was logged.
 */
using Kestrel.Desktop;
using Kestrel.Tests.Engine;

namespace Kestrel.Tests.Desktop;

/// <summary>The readers the start-up builds on a worker: a step that fails is logged, and the others still run.</summary>
[Collection(EngineCollection.Name)]
public sealed class ReaderPreparationTests : IDisposable
{
    /// <summary>
    /// The expected text includes the exception's type and message, so it must change together with
    /// the exception thrown below.
    /// </summary>
    private readonly EngineFixture _engine = new EngineFixture()
        .ExpectLog(LogLevel.Error, "preparing the start-up's readers failed: System.InvalidOperationException: no reader for you");

    public void Dispose() => _engine.Dispose();

    [Fact]
    public async Task A_failing_step_on_the_worker_is_logged_once_and_the_next_step_still_runs()
    {
        var ran = new List<string>();
        // The time limit turns a hang into a failure; the list is read after the await, once the
        // worker has finished.
        await Task.Run(() => Program.Prepare(
            () => ran.Add("settings"),
            () => throw new InvalidOperationException("no reader for you"),
            () => ran.Add("player models"))).WaitAsync(TimeSpan.FromMilliseconds(Kestrel.Tests.Support.Wait.DefaultTimeoutMs));

        Assert.Equal(["settings", "player models"], ran);
        Assert.Equal(1, _engine.Log.Count(LogLevel.Error));
    }
}
