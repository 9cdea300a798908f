using BenchmarkDotNet.Attributes;
using Kestrel.Court;
using Kestrel.Matches.Simulation;
using EngineLoop = Kestrel.Engine.Engine;

namespace Kestrel.Bench;

/// <summary>
/// The match driver over a solo match of six players under automatic control. <see cref="WholeMatch"/>: Mean is per
/// step of a match played from its set-up through the engine's frame loop (steps per second = 1 / Mean).
/// <see cref="ConfirmedStep"/>: one step in live play; Allocated is per step (the aim is none).
/// <see cref="RestoreAlone"/>: the restore of one snapshot, nothing stepped, and the snapshot taken again (a restore
/// consumes it).
/// <see cref="RestoreAndResimulate8"/>: a rollback cycle, the restore plus 8 re-simulated steps plus the next snapshot.
/// </summary>
[MemoryDiagnoser]
public class MatchBenchmarks
{
    private const int MatchSteps = 8000;
    private const float FrameSeconds = 0.1f;

    private MatchRunner _run = null!;

    private static MatchRunner NewMatch()
    {
        MatchBenchScene.Reset();
        return new MatchRunner(seed: 1);
    }

    [IterationSetup(Target = nameof(WholeMatch))]
    public void SetupWholeMatch() => _run = NewMatch();

    [Benchmark(OperationsPerInvoke = MatchSteps)]
    public int WholeMatch()
    {
        Match m = _run.Match;
        while (m.FrameCounter < MatchSteps && m.State != Match.MatchState.MS_GAMEOVER)
            EngineLoop.Tick(FrameSeconds);
        return m.FrameCounter;
    }

    [GlobalSetup(Targets = [nameof(ConfirmedStep), nameof(RestoreAndResimulate8), nameof(RestoreAlone)])]
    public void SetupLivePlay()
    {
        _run = NewMatch();
        // Past the tip-off, into live play; then one rollback cycle so every snapshot buffer exists.
        _run.PlayToEnd(400);
        _run.Match.Backup();
        for (int i = 0; i < 8; i++)
            _run.Match.UpdateFrame(Consts.TIME_PER_FRAME);
        _run.Match.Restore();
        _run.Match.Backup();
    }

    [GlobalCleanup]
    public void Cleanup() => MatchBenchScene.Reset();

    [Benchmark]
    public int ConfirmedStep()
    {
        Match m = _run.Match;
        if (m.BackupFrame >= 0)
            m.Restore();
        m.UpdateFrame(Consts.TIME_PER_FRAME);
        return m.FrameCounter;
    }

    [Benchmark]
    public int RestoreAlone()
    {
        Match m = _run.Match;
        m.Restore();
        m.Backup();
        return m.FrameCounter;
    }

    [Benchmark]
    public int RestoreAndResimulate8()
    {
        Match m = _run.Match;
        if (m.BackupFrame < 0)
            m.Backup();
        m.Restore();
        for (int i = 0; i < 8; i++)
            m.UpdateFrame(Consts.TIME_PER_FRAME);
        m.Backup();
        return m.FrameCounter;
    }
}
