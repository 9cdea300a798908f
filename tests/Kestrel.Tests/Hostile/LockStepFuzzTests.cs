using Kestrel.Matches.Simulation;
using Kestrel.Tests.Engine;
using Kestrel.Tests.Matches;
using Protocol;
using Xunit.Abstractions;
using Match = Kestrel.Matches.Driver.Match;
using Random = System.Random;

namespace Kestrel.Tests.Hostile;

/// <summary>
/// Random lock-step frames through the live match: any arrival order, late and in bursts (so the client predicts and
/// rolls back), hostile frame numbers, player indexes, axes, button events and leaves. The match keeps stepping, and
/// two runs of the same script end in the same state.
/// </summary>
[Collection(EngineCollection.Name)]
public sealed class LockStepFuzzTests(ITestOutputHelper output)
{
    private const int Ticks = 700;

    /// <summary>Lock-step indexes 0 and 1 are humans, so their frames' sticks and buttons drive them.</summary>
    private static void TwoHumans()
    {
        Consts.PlayerIds = [7001, 7002];
        Consts.Profiles = new()
        {
            [7001] = MatchHarness.HumanProfile(7001, "One"),
            [7002] = MatchHarness.HumanProfile(7002, "Two"),
        };
    }

    /// <summary>What the server sends before each engine frame, drawn from one seed.</summary>
    private static List<MatchLockStep>[] Script(int seed, bool hostile = true)
    {
        var random = new Random(seed);
        var deliveries = new List<MatchLockStep>[Ticks];
        var pending = new List<MatchLockStep>();
        int made = 0;
        for (int tick = 0; tick < Ticks; tick++)
        {
            // The server makes about one frame per engine frame; the client gets them late, in shuffled bursts.
            int target = tick + random.Next(-1, 3);
            while (made < target)
                pending.Add(Frame(random, made++));
            var now = new List<MatchLockStep>();
            if (random.Next(4) == 0 || tick == Ticks - 1)
            {
                now.AddRange(pending.OrderBy(_ => random.Next()));
                pending.Clear();
            }
            if (hostile && random.Next(10) == 0)
                now.Insert(random.Next(now.Count + 1), Hostile(random, made));
            deliveries[tick] = now;
        }
        return deliveries;
    }

    private static int Index(Random random) => random.Next(12) switch
    {
        0 => random.Next(-3, 0),
        1 => random.Next(6, 40),
        2 => random.Next(2) == 0 ? int.MinValue : int.MaxValue,
        _ => random.Next(6),
    };

    private static int Axis(Random random) => random.Next(6) switch
    {
        0 => random.Next(2) == 0 ? int.MinValue : int.MaxValue,
        1 => random.Next(int.MinValue, int.MaxValue),
        _ => random.Next(-65536, 65537),
    };

    private static MatchLockStep Frame(Random random, int frame)
    {
        var step = new MatchLockStep { frame = frame };
        if (random.Next(3) == 0)
        {
            step.joysticks = new();
            for (int n = random.Next(1, 4); n > 0; n--)
            {
                step.joysticks[Index(random)] = random.Next(20) == 0 ? null! : new MatchJoystick
                {
                    Behavior = (byte)(random.Next(4) == 0 ? random.Next(256) : 1),
                    Direction = random.Next(-720, 720),
                    AxisX = Axis(random),
                    AxisY = Axis(random),
                };
            }
        }
        if (random.Next(4) == 0)
        {
            step.actions = new();
            for (int n = random.Next(1, 3); n > 0; n--)
            {
                var list = new List<MatchAction>();
                for (int k = random.Next(0, 4); k > 0; k--)
                {
                    list.Add(random.Next(25) == 0 ? null! : new MatchAction
                    {
                        type = (MatchAction.Type)(random.Next(8) == 0 ? random.Next(-2, 9) : random.Next(3)),
                        state = (MatchAction.State)(random.Next(8) == 0 ? random.Next(-2, 9) : random.Next(2)),
                    });
                }
                step.actions[Index(random)] = list;
            }
        }
        if (random.Next(150) == 0)
            step.leaveIds = [Index(random), Index(random)];
        return step;
    }

    /// <summary>A frame no server should send: one already sent, one long confirmed, one far ahead, an extreme number.</summary>
    private static MatchLockStep Hostile(Random random, int made) => random.Next(5) switch
    {
        0 => Frame(random, Math.Max(0, made - 1 - random.Next(4))),
        1 => Frame(random, made - 200 - random.Next(1000)),
        2 => Frame(random, made + (int)LockStepFrameBuffer.MaxFramesAhead + 1 + random.Next(1000)),
        3 => Frame(random, random.Next(2) == 0 ? int.MinValue : int.MaxValue),
        _ => Frame(random, made + random.Next(2, 40)),
    };

    private static (List<int> Counters, string Hash, int Rollbacks) Play(List<MatchLockStep>[] script)
    {
        using var h = new MatchHarness(Consts.MatchPlayType.Online, 0, TwoHumans);
        h.Engine.AllowLog(LogLevel.Warning, "lock-step ").AllowLog(LogLevel.Warning, "replay frame");
        Match m = h.Match;
        m.StartMatch(2);
        var counters = new List<int>(Ticks);
        for (int tick = 0; tick < Ticks; tick++)
        {
            foreach (MatchLockStep step in script[tick])
                m.LockSteps.Add(step);
            h.Tick(Consts.SECONDS_PER_FRAME);
            counters.Add(m.FrameCounter);
        }
        return (counters, h.Hash(), m.RollbackCount);
    }

    /// <summary>Every frame of the script buffered before it is due and no prediction: the confirmed match.</summary>
    private static string OnTime(List<MatchLockStep>[] script)
    {
        using var h = new MatchHarness(Consts.MatchPlayType.Online, 0, TwoHumans);
        h.Engine.AllowLog(LogLevel.Warning, "lock-step ").AllowLog(LogLevel.Warning, "replay frame");
        Match m = h.Match;
        m._enableBackup = false;
        m.StartMatch(2);
        List<MatchLockStep> all = script.SelectMany(d => d).OrderBy(s => s.frame).ToList();
        m.LockSteps.AddRange(all);
        for (int guard = 0; m.FrameCounter < all.Count; guard++)
        {
            Assert.True(guard < Ticks * 2, "the on-time run stalled at " + m.FrameCounter);
            h.Tick(Consts.SECONDS_PER_FRAME);
        }
        Assert.Equal(all.Count, m.FrameCounter);
        return h.Describe();
    }

    /// <summary>The script as it comes, predicting and rolling back; then, with every frame in, converging on them.</summary>
    private static (string State, int Rollbacks) LateThenConverged(List<MatchLockStep>[] script)
    {
        using var h = new MatchHarness(Consts.MatchPlayType.Online, 0, TwoHumans);
        h.Engine.AllowLog(LogLevel.Warning, "lock-step ").AllowLog(LogLevel.Warning, "replay frame");
        Match m = h.Match;
        m.StartMatch(2);
        int total = script.Sum(d => d.Count);
        for (int tick = 0; tick < Ticks; tick++)
        {
            foreach (MatchLockStep step in script[tick])
                m.LockSteps.Add(step);
            h.Tick(Consts.SECONDS_PER_FRAME);
        }
        m._enableBackup = false;
        for (int guard = 0; m.BackupFrame >= 0 || m.LockSteps.Count > 0; guard++)
        {
            Assert.True(guard < Ticks, "the late run did not converge from " + m.FrameCounter);
            h.Tick(Consts.SECONDS_PER_FRAME);
        }
        Assert.Equal(total, m.FrameCounter);
        return (h.Describe(), m.RollbackCount);
    }

    /// <summary>The script of <paramref name="seed"/> received late and rolled back confirms the match of its frames received on time.</summary>
    private void AssertLateConfirmsOnTime(int seed, string where)
    {
        List<MatchLockStep>[] script = Script(seed, hostile: false);
        string onTime = OnTime(script);
        (string late, int rollbacks) = LateThenConverged(script);
        output.WriteLine($"{where}: {rollbacks} rollbacks");
        Assert.True(rollbacks > 10, where + ": only " + rollbacks + " rollbacks");
        if (onTime != late)
            output.WriteLine(where + ": the late run confirmed another match");
        // The ball's drawn orientation, which a rollback can leave a few bits off, is presentation: not in the state.
        MatchHarness.AssertSameState(onTime, late);
    }

    /// <summary>
    /// A script whose frames carry button events the recorder cannot write: a frame's keys were once applied and
    /// left for a snapshot taken before their step, and the predicted steps aged them past the restore.
    /// </summary>
    [Fact]
    public void Late_frames_with_unrecordable_button_events_confirm_the_on_time_match()
        => AssertLateConfirmsOnTime(312530993, "script 312530993");

    // A fault that shows in one script of twenty is caught by the default run (about 0.15 s a script).
    [Fact]
    public void Random_frames_received_late_and_rolled_back_confirm_the_match_of_frames_received_on_time()
    {
        var fuzz = new Fuzz(output, defaultSeed: 2303, defaultCount: 24);
        for (int i = 0; i < fuzz.Count; i++)
            AssertLateConfirmsOnTime(fuzz.Random.Next(), fuzz.At(i));
    }

    [Fact]
    public void Random_frames_keep_the_match_stepping_and_replay_to_the_same_state()
    {
        var fuzz = new Fuzz(output, defaultSeed: 2302, defaultCount: 2);
        for (int i = 0; i < fuzz.Count; i++)
        {
            int seed = fuzz.Random.Next();
            var first = Play(Script(seed));
            var second = Play(Script(seed));
            output.WriteLine($"case {i}: ended at frame {first.Counters[^1]} after {first.Rollbacks} rollbacks");
            Assert.True(first.Counters[^1] > Ticks / 2, fuzz.At(i, "the match stopped at frame " + first.Counters[^1]));
            Assert.True(first.Counters.SequenceEqual(second.Counters), fuzz.At(i, "the two runs stepped differently"));
            Assert.True(first.Hash == second.Hash, fuzz.At(i, "the two runs ended in different states"));
        }
    }
}
