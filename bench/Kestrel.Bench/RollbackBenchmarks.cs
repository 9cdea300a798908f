using BenchmarkDotNet.Attributes;
using Kestrel.Court;
using Kestrel.Matches.Driver;
using Kestrel.Matches.Network;
using Kestrel.Matches.SceneAssembly;
using Kestrel.Matches.Simulation;
using Kestrel.PlayerStates;
using Protocol;
using EngineLoop = Kestrel.Engine.Engine;

namespace Kestrel.Bench;

/// <summary>
/// What prediction costs an online client.
/// <see cref="Resimulation"/>: <c>Rollback</c> is one rollback after <c>PredictedFrames</c> predicted steps — the
/// restore, the re-simulation of those steps and the next snapshot — against <c>StraightSteps</c>, the same steps run
/// once. The two time different stretches of a match (each invocation goes on from where the last left off), so
/// their difference is no figure of the snapshot's cost: <see cref="Snapshot"/> times a whole cycle on one stretch,
/// the same every time.
/// <see cref="Snapshot"/>: <c>SnapshotAndRestore</c> is one cycle of prediction in a live match in play: the
/// snapshot, <see cref="Snapshot.StepsBetween"/> steps in which a player's state machine changes state (so the steps
/// copy a state that the restore must put back), and the restore; the state is the same at the start of every
/// cycle. The figure holds the steps' own cost too (<c>StraightSteps</c> at <c>PredictedFrames</c> 4 is about that
/// many steps alone), not only the snapshot's.
/// <see cref="JitteredArrival"/>: Mean is per engine frame of an online match of six robots run at 60 engine frames
/// per second while the server sends 40 lock-step frames per second, released as the test match server releases
/// them to a client with <c>Jitter</c> (each frame a further 0 to Jitter frames late, order kept) and <c>Burst</c>
/// (frames leave only in groups of that many); the share of
/// engine frames that rolled back is printed at the end of each run.
/// </summary>
public static class RollbackBenchmarks
{
    [MemoryDiagnoser]
    public class Resimulation
    {
        public const int LivePlayFrame = 400;

        private MatchRunner _run = null!;

        [Params(1, 4, 8)]
        public int PredictedFrames { get; set; }

        [GlobalSetup]
        public void Setup()
        {
            Reset();
            // A long game, so the benchmark stays in live play.
            Consts.matchSetting = new MatchSetting { GameTime = 100000, Overtime = 30, AttackTime = 18 };
            _run = new MatchRunner(seed: 0);
            _run.PlayToEnd(LivePlayFrame);
            // One cycle first, so every snapshot buffer exists.
            _run.Match.Backup();
            Step(_run.Match, PredictedFrames);
            _run.Match.Restore();
            _run.Match.Backup();
        }

        [GlobalCleanup]
        public void Cleanup() => Reset();

        [Benchmark]
        public int Rollback()
        {
            Match m = _run.Match;
            m.Restore();
            Step(m, PredictedFrames);
            m.Backup();
            return m.FrameCounter;
        }

        [Benchmark(Baseline = true)]
        public int StraightSteps()
        {
            Match m = _run.Match;
            if (m.BackupFrame >= 0)
                m.Restore();
            Step(m, PredictedFrames);
            return m.FrameCounter;
        }
    }

    [MemoryDiagnoser]
    public class Snapshot
    {
        /// <summary>The steps between the snapshot and its restore.</summary>
        public const int StepsBetween = 4;

        // Past the live-play frame, the longest search for a stretch in which a state machine changes state.
        private const int SearchFrames = 1200;

        private Match _match = null!;

        [GlobalSetup]
        public void Setup()
        {
            Reset();
            Consts.matchSetting = new MatchSetting { GameTime = 100000, Overtime = 30, AttackTime = 18 };
            var run = new MatchRunner(seed: 0);
            run.PlayToEnd(Resimulation.LivePlayFrame);
            _match = run.Match;
            // On to the first frame whose next steps change a player's state: every cycle starts there again.
            int searched = 0;
            while (!ChangesState(_match))
            {
                if (++searched > SearchFrames)
                    throw new InvalidOperationException($"no player changed state within {StepsBetween} steps in {SearchFrames} frames");
                Step(_match, 1);
            }
            // The restore puts everything back: the next cycle changes state again.
            if (!ChangesState(_match))
                throw new InvalidOperationException("a second cycle from frame " + _match.FrameCounter + " changed no state");
            Console.WriteLine($"// cycles from frame {_match.FrameCounter}, in which a player's state machine changes state");
        }

        [GlobalCleanup]
        public void Cleanup() => Reset();

        [Benchmark]
        public int SnapshotAndRestore()
        {
            _match.Backup();
            Step(_match, StepsBetween);
            _match.Restore();
            return _match.FrameCounter;
        }

        // One cycle (which also makes every snapshot buffer its steps need): whether a player's state changed in its steps.
        private static bool ChangesState(Match m)
        {
            FSMPlayer.State[] before = [.. Players(m).Select(p => p.StateMachine?.CurrentKey ?? FSMPlayer.State.None)];
            bool changed = false;
            m.Backup();
            for (int i = 0; i < StepsBetween; i++)
            {
                Step(m, 1);
                changed |= !before.SequenceEqual(Players(m).Select(p => p.StateMachine?.CurrentKey ?? FSMPlayer.State.None));
            }
            m.Restore();
            return changed;
        }

        private static IEnumerable<Player> Players(Match m) => m.Entities.OfType<Player>();
    }

    [MemoryDiagnoser]
    public class JitteredArrival
    {
        private const int Frames = 1800;
        private const int EngineFramesPerSecond = 60;
        private const int MatchServerFps = 40;

        private readonly Queue<(MatchLockStep Step, int Due)> _inFlight = new();
        private Match _match = null!;
        private System.Random _jitterRandom = new(1);
        private int _rolledBackFrames;
        private int _engineFrames;

        [Params(0, 3, 8)]
        public int Jitter { get; set; }

        /// <summary>Frames leave only in groups of this many, as the test server's burst setting sends them.</summary>
        [Params(1, 4)]
        public int Burst { get; set; }

        [IterationSetup]
        public void Setup()
        {
            Reset();
            Consts.OnlineMode = Consts.MatchPlayType.Online;
            _match = MatchScene.Build();
            // No match server here: a switched-off network component stands in for the one the online set-up adds
            // (it would end the match at once for want of a connection), so the lock-steps below drive the loop.
            _match.GameObject.AddComponent<MatchNetwork>().Enabled = false;
            EngineLoop.Tick(0f);
            _match.StartMatch(0);
            _inFlight.Clear();
            _jitterRandom = new System.Random(1);
        }

        [GlobalCleanup]
        public void Cleanup()
        {
            if (_engineFrames > 0)
            {
                Console.WriteLine($"// rollback share at jitter {Jitter}, burst {Burst}: {100.0 * _rolledBackFrames / _engineFrames:F1}% " +
                    $"of engine frames ({_rolledBackFrames} of {_engineFrames})");
            }
            Reset();
        }

        [Benchmark(OperationsPerInvoke = Frames)]
        public int JitteredMatch()
        {
            Match m = _match;
            int lastDue = 0;
            int serverFrame = 0;
            for (int frame = 0; frame < Frames; frame++)
            {
                // The server frames produced by this engine frame's time, each held back as the test server holds
                // it for a jittery client: frame f leaves at (f + 1 + delay) / 40 s.
                while (serverFrame * EngineFramesPerSecond <= frame * MatchServerFps)
                {
                    int due = Math.Max(lastDue, serverFrame + 1 + (Jitter > 0 ? _jitterRandom.Next(Jitter + 1) : 0));
                    lastDue = due;
                    _inFlight.Enqueue((new MatchLockStep { frame = serverFrame }, due));
                    serverFrame++;
                }
                int released = 0;
                foreach (var (_, due) in _inFlight)
                {
                    if (due * EngineFramesPerSecond > (frame + 1) * MatchServerFps)
                        break;
                    released++;
                }
                if (released >= Burst)
                {
                    for (int i = 0; i < released; i++)
                        m.LockSteps.Add(_inFlight.Dequeue().Step);
                }

                int before = m.RollbackCount;
                EngineLoop.Tick(1f / EngineFramesPerSecond);
                if (m.RollbackCount != before)
                    _rolledBackFrames++;
                _engineFrames++;
            }
            return m.FrameCounter;
        }
    }

    private static void Step(Match m, int steps)
    {
        for (int i = 0; i < steps; i++)
            m.UpdateFrame(Consts.TIME_PER_FRAME);
    }

    private static void Reset() => MatchBenchScene.Reset();
}
