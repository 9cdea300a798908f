using BenchmarkDotNet.Attributes;
using Kestrel.AIGame;
using Kestrel.Court;
using Kestrel.Matches.Simulation;

namespace Kestrel.Bench;

/// <summary>
/// The AI match scene's driver over a match of six computer players: <see cref="WholeMatch"/>, Mean per frame of a
/// match of its default game time played from its set-up through the engine's frame loop; <see cref="DriverFrame"/>,
/// Mean and Allocated per frame of the driver in play (inputs, six players' states, their views, the ball's view, the
/// shared bodies, the game and the camera) over the rest of the game time after the first throw-in (the aims: under
/// 40 µs, nothing allocated). Both time warmed-up code: see <see cref="WarmUp"/>.
/// </summary>
[MemoryDiagnoser]
public class AIMatchBenchmarks
{
    // The default game time, one minute at 40 frames a second.
    private const int MatchFrames = 2400;

    private AIMatchRunner _run = null!;

    // Whole matches played before anything is timed.
    private const int WarmUpMatches = 40;

    /// <summary>
    /// Plays whole matches first. The runtime starts every method as quick unoptimised code and swaps in optimised
    /// code only after it has run a while, a match's many states one by one; over the first twenty or thirty matches of a
    /// process a frame costs several times what it costs later, so a short job's few iterations would time that
    /// swap rather than the frame.
    /// </summary>
    [GlobalSetup]
    public void WarmUp()
    {
        for (int i = 0; i < WarmUpMatches; i++)
            NewMatch().PlayToEnd(MatchFrames);
    }

    private static AIMatchRunner NewMatch()
    {
        Cleanup();
        return new AIMatchRunner(seed: 1, computerOnly: true);
    }

    [IterationSetup(Target = nameof(WholeMatch))]
    public void SetupWholeMatch() => _run = NewMatch();

    [Benchmark(OperationsPerInvoke = MatchFrames)]
    public int WholeMatch()
    {
        _run.PlayToEnd(MatchFrames);
        return _run.Driver.FrameCounter;
    }

    // Past the first throw-in, into play.
    private const int PlayStart = 200;

    [IterationSetup(Target = nameof(DriverFrame))]
    public void SetupPlay()
    {
        _run = NewMatch();
        _run.PlayToEnd(PlayStart);
    }

    [Benchmark(OperationsPerInvoke = MatchFrames - PlayStart)]
    public int DriverFrame()
    {
        for (int i = PlayStart; i < MatchFrames; i++)
            _run.Driver.Advance(Consts.SECONDS_PER_FRAME);
        return _run.Driver.FrameCounter;
    }

    [GlobalCleanup]
    public void GlobalCleanup() => Cleanup();

    private static void Cleanup()
    {
        cGame.DestroyGameAPP();
        cGame.TeamFactory = null;
        Dispatcher.Clear();
        MatchBenchScene.Reset();
    }
}
