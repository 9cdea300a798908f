using BenchmarkDotNet.Attributes;
using Kestrel.AIGame;
using Kestrel.Court;
using Kestrel.Matches.Simulation;
using EngineLoop = Kestrel.Engine.Engine;

namespace Kestrel.Bench;

/// <summary>
/// The AI match scene's driver over a solo match: <see cref="WholeMatch"/>, Mean per frame of a match of its default
/// game time played from its set-up through the engine's frame loop; <see cref="DriverFrame"/>, one frame of the
/// driver in play (inputs, six player views, the ball's view, the shared bodies, the game and the camera), Allocated
/// per frame (the aims: under 40 µs, nothing allocated). Until the attacking and defending states exist the players
/// mostly stand, so the figures are the frame's floor.
/// </summary>
[MemoryDiagnoser]
public class AIMatchBenchmarks
{
    // The default game time, one minute at 40 frames a second.
    private const int MatchFrames = 2400;

    private AIMatchRunner _run = null!;

    private static AIMatchRunner NewMatch()
    {
        Cleanup();
        return new AIMatchRunner(seed: 1);
    }

    [IterationSetup(Target = nameof(WholeMatch))]
    public void SetupWholeMatch() => _run = NewMatch();

    [Benchmark(OperationsPerInvoke = MatchFrames)]
    public int WholeMatch()
    {
        _run.PlayToEnd(MatchFrames);
        return _run.Driver.FrameCounter;
    }

    [GlobalSetup(Target = nameof(DriverFrame))]
    public void SetupPlay()
    {
        _run = NewMatch();
        // Past the first throw-in, into play.
        _run.PlayToEnd(200);
    }

    [Benchmark]
    public int DriverFrame()
    {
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
