using BenchmarkDotNet.Attributes;
using Kestrel.Court;
using Kestrel.Matches.Driver;
using Kestrel.Matches.Simulation;
using Protocol;
using EngineLoop = Kestrel.Engine.Engine;

namespace Kestrel.Bench;

/// <summary>
/// The match driver over a solo match of six players under automatic control. <see cref="WholeMatch"/>: Mean is per
/// step of a match played from its set-up through the engine's frame loop (steps per second = 1 / Mean), after
/// <see cref="WarmUpMatches"/> whole matches so that optimised code is timed.
/// <see cref="ConfirmedStep"/>: one step in live play of a long game; when the game ends a new one is set up and
/// played into live play, so no step after game over is timed (a set-up per several million steps, its time and
/// allocations spread over them); Allocated is per step (the aim is none).
/// <see cref="StateHash"/>: the 64-bit hash of the whole simulation state in live play, as a client compares it.
/// <see cref="PredictionCycle"/>: what a predicting client does for each confirmed frame, in live play that moves on:
/// the snapshot, <see cref="PredictedSteps"/> predicted steps (what they change, states first reached among it, is
/// copied back at the restore), the restore and the confirmed step; <see cref="StepsAlone"/> is the same
/// <see cref="PredictedSteps"/> + 1 steps with no snapshot, so the difference is what the snapshot and the restore cost.
/// <see cref="RestoreAndResimulate8"/>: a rollback cycle, the restore plus 8 re-simulated steps plus the next snapshot.
/// </summary>
[MemoryDiagnoser]
public class MatchBenchmarks
{
    private const int MatchSteps = 8000;
    private const float FrameSeconds = 0.1f;

    // Whole matches played before the whole-match figure is timed: the runtime swaps in optimised code only after a
    // method has run a while, and a match's many states run one after the other.
    private const int WarmUpMatches = 20;

    private MatchRunner _run = null!;

    private static MatchRunner NewMatch(bool longGame = false)
    {
        MatchBenchScene.Reset();
        if (longGame)
            Consts.matchSetting = new MatchSetting { GameTime = 100000, Overtime = 30, AttackTime = 18 };
        return new MatchRunner(seed: 1);
    }

    [GlobalSetup(Target = nameof(WholeMatch))]
    public void WarmUp()
    {
        for (int i = 0; i < WarmUpMatches; i++)
            NewMatch().PlayToEnd(MatchSteps);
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

    /// <summary>The predicted steps of one <see cref="PredictionCycle"/>: a client about 100 ms ahead of the confirmed frames.</summary>
    public const int PredictedSteps = 4;

    [GlobalSetup(Targets = [nameof(ConfirmedStep), nameof(RestoreAndResimulate8), nameof(PredictionCycle), nameof(StepsAlone), nameof(StateHash)])]
    public void SetupLivePlay() => _run = LivePlay();

    /// <summary>A long game past the tip-off, in live play, after one rollback cycle so that every snapshot buffer exists.</summary>
    private static MatchRunner LivePlay()
    {
        MatchRunner run = NewMatch(longGame: true);
        run.PlayToEnd(400);
        run.Match.Backup();
        for (int i = 0; i < 8; i++)
            run.Match.UpdateFrame(Consts.TIME_PER_FRAME);
        run.Match.Restore();
        run.Match.Backup();
        return run;
    }

    // Games that ended under a benchmark of live play, each followed by a new one.
    private int _gamesEnded;

    [GlobalCleanup]
    public void Cleanup()
    {
        if (_gamesEnded > 0)
            Console.WriteLine($"// {_gamesEnded} games ended and were followed by new ones");
        _gamesEnded = 0;
        MatchBenchScene.Reset();
    }

    [Benchmark]
    public int ConfirmedStep()
    {
        Match m = _run.Match;
        if (m.BackupFrame >= 0)
            m.Restore();
        return ConfirmedSteps(1);
    }

    [Benchmark]
    public ulong StateHash() => StateWriter.Hash(_run.Match.Simulation, _run.Match);

    [Benchmark]
    public int PredictionCycle()
    {
        Match m = _run.Match;
        if (m.BackupFrame >= 0)
            m.Restore();
        m.Backup();
        for (int i = 0; i < PredictedSteps; i++)
            m.UpdateFrame(Consts.TIME_PER_FRAME);
        m.Restore();
        return ConfirmedSteps(1);
    }

    [Benchmark]
    public int StepsAlone()
    {
        Match m = _run.Match;
        if (m.BackupFrame >= 0)
            m.Restore();
        return ConfirmedSteps(PredictedSteps + 1);
    }

    /// <summary>Confirmed steps of the live match; a new one in live play when the game ends.</summary>
    private int ConfirmedSteps(int steps)
    {
        Match m = _run.Match;
        for (int i = 0; i < steps; i++)
            m.UpdateFrame(Consts.TIME_PER_FRAME);
        int frame = m.FrameCounter;
        if (m.State == Match.MatchState.MS_GAMEOVER)
        {
            _gamesEnded++;
            _run = LivePlay();
        }
        return frame;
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
