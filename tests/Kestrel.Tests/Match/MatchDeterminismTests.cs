/*
 * Plays whole matches through MatchHarness and compares their end states as text. StickAt and
 * ActionsAt compute one player's input from the frame number alone; SoloRun hands it to the local
 * input handlers, while Script packs it into lock-steps for the online runs. OnTime and
 * LateInBursts play that same script with different arrival times and must agree on frame, score,
 * statistics and state. The last test needs no input: automatic players finish three matches,
 * whose scores and statistics are then checked.
 */
using Kestrel.Court;
using Kestrel.Matches.Driver;
using Kestrel.Matches.Simulation;
using Kestrel.Tests.Engine;
using Protocol;
using Xunit.Abstractions;

namespace Kestrel.Tests.Matches;

/// <summary>
/// The lock-step contract over whole matches: the same seed and input give the same state; a client fed its frames
/// late and in bursts, predicting and rolling back all the time, confirms the same match as one fed on time; and an
/// automatic match plays to a plausible end.
/// </summary>
[Collection(EngineCollection.Name)]
public sealed class MatchDeterminismTests(ITestOutputHelper output) : IDisposable
{
    private MatchHarness? _h;

    public void Dispose() => _h?.Dispose();

    /// <summary>
    /// One harness lives at a time, and the previous one is disposed here. Whatever a test wants to
    /// compare from an earlier run has to be read out before the next call.
    /// </summary>
    private MatchHarness New(Consts.MatchPlayType mode, int soloHumans, Action configure, Action<Match>? beforeStart = null)
    {
        _h?.Dispose();
        return _h = new MatchHarness(mode, soloHumans, configure, beforeStart);
    }

    // ---- Scripted input of one player, the same for every run

    private static MatchJoystick? StickAt(int frame)
    {
        // Null means the frame carries no stick message, not that the stick is released.
        if (frame % 16 != 0)
            return null;
        // Every fifth stick message has Behavior 0 and no axes: frames 48, 128, 208 and so on,
        // which are multiples of 16 as well and so get past the check above.
        if (frame % 80 == 48)
            return new MatchJoystick { Behavior = 0 };
        // The angle is reduced in whole degrees before the conversion to radians: frame 16 gives
        // 592 % 360 = 232 degrees, so both axes are negative.
        double a = frame * 37 % 360 * Math.PI / 180;
        return new MatchJoystick { Behavior = 1, AxisX = (int)(Math.Cos(a) * 65536), AxisY = (int)(Math.Sin(a) * 65536) };
    }

    /// <summary>
    /// KeyA is held for 21 frames and KeyC for 15, while KeyB goes down and up within one frame, so
    /// its two entries must stay in that order. Periods can meet: frame 370 carries KeyA down
    /// together with both KeyB events.
    /// </summary>
    private static List<MatchAction>? ActionsAt(int frame)
    {
        var list = new List<MatchAction>();
        if (frame % 90 == 10)
            list.Add(new MatchAction { type = MatchAction.Type.KeyA, state = MatchAction.State.Down });
        if (frame % 90 == 31)
            list.Add(new MatchAction { type = MatchAction.Type.KeyA, state = MatchAction.State.Up });
        if (frame % 150 == 70)
        {
            list.Add(new MatchAction { type = MatchAction.Type.KeyB, state = MatchAction.State.Down });
            list.Add(new MatchAction { type = MatchAction.Type.KeyB, state = MatchAction.State.Up });
        }
        if (frame % 210 == 105)
            list.Add(new MatchAction { type = MatchAction.Type.KeyC, state = MatchAction.State.Down });
        if (frame % 210 == 120)
            list.Add(new MatchAction { type = MatchAction.Type.KeyC, state = MatchAction.State.Up });
        return list.Count > 0 ? list : null;
    }

    /// <summary>
    /// Makes one lock-step for every frame, with or without input, so that the entry at index f is
    /// frame f. Input for player 0 goes on after the frame on which that player leaves, so both
    /// online runs also cover input from a player who has left.
    /// </summary>
    private static List<MatchLockStep> Script(int frames, int leaveAt)
    {
        var script = new List<MatchLockStep>(frames);
        for (int f = 0; f < frames; f++)
        {
            var step = new MatchLockStep { frame = f };
            if (StickAt(f) is { } stick)
                step.joysticks = new() { [0] = stick };
            if (ActionsAt(f) is { } actions)
                step.actions = new() { [0] = actions };
            if (f == leaveAt)
                step.leaveIds = [0];
            script.Add(step);
        }
        return script;
    }

    // ---- (1) Same seed and input, same match

    private string SoloRun(int seed, int frames)
    {
        MatchHarness h = New(Consts.MatchPlayType.SOLO, 1, () => Consts.matchSetting.GameTime = 45, m => m.RandomSeed = seed);
        while (h.Match.FrameCounter < frames && h.Match.State != Match.MatchState.MS_GAMEOVER)
        {
            // Read once before the tick, so that stick and keys are chosen for the same step and
            // handed in before it runs.
            int f = h.Match.FrameCounter;
            if (StickAt(f) is { } stick)
                h.Match.onLocalJoystick(stick);
            foreach (MatchAction a in ActionsAt(f) ?? [])
                h.Match.onLocalKeyEvent(a);
            h.Tick(Consts.SECONDS_PER_FRAME);
        }
        return h.Describe();
    }

    [Fact]
    public void The_same_seed_and_input_give_the_same_state()
    {
        string first = SoloRun(seed: 17, frames: 2600);
        string second = SoloRun(seed: 17, frames: 2600);
        MatchHarness.AssertSameState(first, second);
        // Without a differing run, the equality above would also hold if the seed had no effect or
        // the description left out what it changes.
        Assert.NotEqual(first, SoloRun(seed: 18, frames: 2600));
    }

    // ---- (2) Late and bursty frames confirm the same match

    private const int Frames = 3200;

    /// <summary>Every frame buffered before it is due: no prediction at all.</summary>
    private (string State, Match Match) OnTime(List<MatchLockStep> script)
    {
        MatchHarness h = New(Consts.MatchPlayType.Online, 0, Configure);
        h.Match._enableBackup = false;
        h.Match.StartMatch(1);
        h.Match.LockSteps.AddRange(script);
        for (int guard = 0; h.Match.FrameCounter < Frames && h.Match.State != Match.MatchState.MS_GAMEOVER; guard++)
        {
            // The guard counts ticks, not steps: at 40 steps a second a tick of 0.05 s is two
            // steps, so about 1600 ticks should do and 6400 mean a stall.
            Assert.True(guard < Frames * 2, "the on-time run stalled at " + h.Match.FrameCounter);
            h.Tick(0.05f);
        }
        Assert.Equal(0, h.Match.RollbackCount);
        return (h.Describe(), h.Match);
    }

    /// <summary>
    /// The server makes 40 frames a second of engine time; the client receives those at least 0.15 s old, in a burst
    /// every fourth engine frame. Once the last frame is out the client stops predicting and converges.
    /// </summary>
    private (string State, Match Match) LateInBursts(List<MatchLockStep> script)
    {
        MatchHarness h = New(Consts.MatchPlayType.Online, 0, Configure);
        Match m = h.Match;
        m.StartMatch(1);
        const float dt = 0.05f;
        const float latency = 0.15f;
        int sent = 0;
        int predictedSteps = 0;
        for (int frame = 0; ; frame++)
        {
            Assert.True(frame < Frames * 3, "the late run stalled at " + m.FrameCounter);
            if (m.State == Match.MatchState.MS_GAMEOVER)
                break;
            // All four conditions are needed: every frame sent, no prediction open, nothing left
            // in the queue and the counter at the end. Otherwise the state could be described
            // while it still holds predicted or missing steps.
            if (sent == Frames && m.BackupFrame < 0 && m.LockSteps.Count == 0 && m.FrameCounter == Frames)
                break;
            if (frame % 4 == 0)
            {
                // Counts the frames old enough to have arrived: engine frame 8 gives (0.4 - 0.15)
                // * 40 = 10. At engine frame 0 the result is negative and nothing is sent.
                int made = Math.Min(Frames, (int)((frame * dt - latency) * 40));
                while (sent < made)
                    m.LockSteps.Add(script[sent++]);
                if (sent == Frames)
                    m._enableBackup = false;
            }
            bool predicting = m.BackupFrame >= 0;
            int before = m.FrameCounter;
            h.Tick(dt);
            // A tick counts when a prediction was open before or after it, so confirmed steps in
            // the same tick are included and the number is only an estimate for the output. A
            // rollback can leave the counter lower, hence the floor of 0.
            if (predicting || m.BackupFrame >= 0)
                predictedSteps += Math.Max(0, m.FrameCounter - before);
        }
        output.WriteLine($"late run: {m.RollbackCount} rollbacks, ~{predictedSteps} predicted steps, ended at {m.FrameCounter} in {m.State}");
        // With few rollbacks, agreement with the on-time run would say little about prediction.
        Assert.True(m.RollbackCount >= 200, "only " + m.RollbackCount + " rollbacks");
        return (h.Describe(), m);
    }

    /// <summary>
    /// Shared by both online runs, since any difference in the rules would show up as a divergence.
    /// </summary>
    private static void Configure()
    {
        MatchHarness.OneOnlineHuman();
        Consts.matchSetting.GameTime = 60;
    }

    [Fact]
    public void A_client_fed_late_and_in_bursts_confirms_the_same_match_as_one_fed_on_time()
    {
        List<MatchLockStep> script = Script(Frames, leaveAt: 1900);

        (string onTime, Match a) = OnTime(script);
        int[] scores = [a.Teams[0].Score, a.Teams[1].Score];
        string stats = StatText(a);
        int frame = a.FrameCounter;

        (string late, Match b) = LateInBursts(script);
        // The narrow comparisons come first, so a failure points to the frame, score or statistics
        // before the full state text.
        Assert.Equal(frame, b.FrameCounter);
        Assert.Equal(scores, new[] { b.Teams[0].Score, b.Teams[1].Score });
        Assert.Equal(stats, StatText(b));
        MatchHarness.AssertSameState(onTime, late);
        output.WriteLine($"confirmed frame {frame}, score {scores[0]}:{scores[1]}, statistics {stats}");
    }

    private static string StatText(Match m) => string.Join(" | ", m.Entities.OfType<Player>().Select(p =>
        string.Join(",", Enumerable.Range(0, (int)Statistics.StatType.StatTypeCount).Select(t => p.getStatistics().getValue((Statistics.StatType)t)))));

    // ---- (3) Whole automatic matches

    [Fact]
    public void Automatic_matches_play_to_match_over_with_plausible_scores_and_every_statistic()
    {
        var counted = new int[(int)Statistics.StatType.StatTypeCount];
        int[] scored = new int[2];
        foreach ((int seed, int seconds) in new[] { (1, 180), (2, 90), (3, 180) })
        {
            MatchHarness h = New(Consts.MatchPlayType.SOLO, 0, () => Consts.matchSetting.GameTime = seconds, m => m.RandomSeed = seed);
            Match run = h.Match;
            for (int guard = 0; run.State != Match.MatchState.MS_GAMEOVER; guard++)
            {
                // Overtimes included, a match is over well within ten minutes of steps (four steps a tick).
                Assert.True(guard < 6000, $"seed {seed}: no match over by frame {run.FrameCounter}");
                h.Tick(0.1f);
            }
            int home = run.Teams[0].Score, away = run.Teams[1].Score;
            output.WriteLine($"seed {seed}, {seconds} s: {home}:{away} after {run.FrameCounter} steps; {StatText(run)}");
            // A match may not end in a draw, so a tie at the end of normal time has to be settled
            // before MS_GAMEOVER.
            Assert.NotEqual(home, away);
            // Plausible: no side scores more than a basket every three seconds of play.
            Assert.InRange(Math.Max(home, away), 1, seconds * 2 / 3);
            for (int t = 0; t < 2; t++)
            {
                // The team's score and its players' own statistics are separate counts, and each
                // basket must reach both.
                Assert.Equal(run.Teams[t].Score, run.Teams[t].Players.Sum(p => p.getStatistics().getValue(Statistics.StatType.ST_Score)));
                scored[t] += run.Teams[t].Score;
            }
            foreach (Player p in h.Players)
            {
                for (int t = 0; t < counted.Length; t++)
                    counted[t] += p.getStatistics().getValue((Statistics.StatType)t);
            }
        }
        output.WriteLine(string.Join(", ", counted.Select((c, t) => (Statistics.StatType)t + " " + c)));
        Assert.All(scored, s => Assert.True(s > 0, "both teams score"));
        // Checked on the totals of all three matches, because a single one may lack a rarer
        // statistic.
        Assert.All(counted, c => Assert.True(c > 0, "every statistic is counted"));
    }
}
