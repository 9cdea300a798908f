/*
 * Checks how the live match takes lock-step frames that are extreme, repeated or out of order,
 * largely by comparing whole runs. Play runs an online match for a fixed number of ticks on frames
 * from Real, which depend on the frame number alone, so two runs differ only by the hostile frame
 * or the delivery order under test; equal counters and an equal hash then mean it had no effect.
 * The other tests hold a stick, buffer a far frame or flood the buffer, and read positions, inputs
 * or the log. StartMatch comes before the first Add in every run.
 */
using Kestrel.Court;
using Kestrel.Matches.Driver;
using Kestrel.Matches.Simulation;
using Kestrel.Tests.Engine;
using Kestrel.Tests.Matches;
using Protocol;

namespace Kestrel.Tests.Hostile;

/// <summary>
/// Lock-step frames a server should never send, fed to the live match among its real frames: each is dropped with a
/// log line and the match steps and ends up exactly as without it; frames arriving out of order are applied in order.
/// </summary>
[Collection(EngineCollection.Name)]
public sealed class HostileLockStepTests
{
    private const int Ticks = 400;
    private const int HostileTick = 200;

    /// <summary>A frame of the real stream: player 0's stick turns every fourth frame.</summary>
    private static MatchLockStep Real(int frame)
    {
        var step = new MatchLockStep { frame = frame };
        // The remainder spreads AxisX over -65536 to 65535: frame 20 gives 158380 % 131072 =
        // 27308, less 65536 = -38228. Stick frames close together thus differ, so a lost or
        // swapped one can show in the state.
        if (frame % 4 == 0)
            step.joysticks = new() { [0] = new MatchJoystick { Behavior = 1, AxisX = (frame * 7919 % 131072) - 65536, AxisY = 40000 } };
        return step;
    }

    private sealed record Run(List<int> Counters, string Hash, List<string> Warnings);

    /// <summary>
    /// One step per engine frame, the real frames sent three ahead of the counter (in blocks in the order
    /// <paramref name="order"/> gives), and <paramref name="hostile"/> added at <see cref="HostileTick"/>.
    /// </summary>
    private static Run Play(Func<Match, MatchLockStep>? hostile = null, Func<int, int, IEnumerable<int>>? order = null, int ahead = 3)
    {
        using var h = new MatchHarness(Consts.MatchPlayType.Online, 0, MatchHarness.OneOnlineHuman);
        h.Engine.AllowLog(LogLevel.Warning, "lock-step ").AllowLog(LogLevel.Warning, "replay frame");
        Match m = h.Match;
        m.StartMatch(1);
        var counters = new List<int>();
        int sent = 0;
        for (int tick = 0; tick < Ticks; tick++)
        {
            // Refills when fewer than ahead frames are in hand, up to twice that. With ahead 3 and
            // the counter at 0, frames 0 to 5 go; at counter 4 the next block is 6 to 9. The end
            // passed to order is exclusive, and a block is complete before the tick, so order
            // changes only the sequence within it.
            if (sent < m.FrameCounter + ahead)
            {
                int from = sent;
                sent = m.FrameCounter + ahead * 2;
                foreach (int f in order?.Invoke(from, sent) ?? Enumerable.Range(from, sent - from))
                    m.LockSteps.Add(Real(f));
            }
            // Comes after the refill, so the frame at the counter plus 1 has already been sent,
            // which the already buffered case relies on.
            if (tick == HostileTick && hostile != null)
                m.LockSteps.Add(hostile(m));
            h.Tick(Consts.SECONDS_PER_FRAME);
            // Kept per tick, as a match that stalled and caught up could end in the same state but
            // would differ here.
            counters.Add(m.FrameCounter);
        }
        Assert.Equal(Match.MatchState.MS_RUNNING, m.State);
        return new Run(counters, h.Hash(), LockStepWarnings(h));
    }

    private static List<string> LockStepWarnings(MatchHarness h) => h.Engine.Log.Entries
        .Where(e => e.Level == LogLevel.Warning && e.Text.StartsWith("lock-step", StringComparison.Ordinal)).Select(e => e.Text).ToList();

    /// <summary>
    /// These are functions because the frame numbers follow the counter at the moment of sending.
    /// The already buffered frame carries a stick no real frame has (AxisY is 40000 there), so
    /// letting it replace the buffered one would show in the state.
    /// </summary>
    public static TheoryData<string, Func<Match, MatchLockStep>> HostileFrames => new()
    {
        { "int.MaxValue", _ => new MatchLockStep { frame = int.MaxValue } },
        { "int.MinValue", _ => new MatchLockStep { frame = int.MinValue } },
        { "-1", _ => new MatchLockStep { frame = -1 } },
        { "just beyond the bound", m => new MatchLockStep { frame = m.FrameCounter + (int)LockStepFrameBuffer.MaxFramesAhead + 1 } },
        { "already buffered", m => new MatchLockStep
            {
                frame = m.FrameCounter + 1,
                joysticks = new() { [0] = new MatchJoystick { Behavior = 1, AxisX = -65536, AxisY = -65536 } },
            } },
        { "already applied", m => Real(m.FrameCounter - 1) },
    };

    [Theory]
    [MemberData(nameof(HostileFrames))]
    public void A_frame_that_cannot_be_real_is_dropped_with_a_log_line_and_changes_nothing(string what, Func<Match, MatchLockStep> hostile)
    {
        Run clean = Play();
        Run attacked = Play(hostile);
        Assert.Equal(clean.Counters, attacked.Counters);
        MatchHarness.AssertSameState(clean.Hash, attacked.Hash);
        Assert.Empty(clean.Warnings);
        string line = Assert.Single(attacked.Warnings);
        Assert.True(line.StartsWith("lock-step frame ", StringComparison.Ordinal) && line.EndsWith("; dropped", StringComparison.Ordinal), what + ": " + line);
    }

    [Fact]
    public void Frames_arriving_in_any_order_are_applied_in_frame_order()
    {
        // The three runs share one ahead, or the counters could differ for that reason alone. With
        // 8, a block from counter 0 is 0 to 15; the interleaved run sends it as 15, 12, 9, 6, 3,
        // 0, 13, 10 and so on.
        Run inOrder = Play(ahead: 8);
        Run reversed = Play(order: (from, to) => Enumerable.Range(from, to - from).Reverse(), ahead: 8);
        Run interleaved = Play(order: (from, to) => Enumerable.Range(from, to - from).OrderBy(f => f % 3).ThenByDescending(f => f), ahead: 8);
        Assert.Empty(reversed.Warnings);
        Assert.Equal(inOrder.Counters, reversed.Counters);
        MatchHarness.AssertSameState(inOrder.Hash, reversed.Hash);
        Assert.Equal(inOrder.Counters, interleaved.Counters);
        MatchHarness.AssertSameState(inOrder.Hash, interleaved.Hash);
    }

    /// <summary>Player positions after the local player's stick has been held at the given axes from the tip-off on.</summary>
    private static List<FixedVector3> HeldStick(int axisX, int axisY)
    {
        using var h = new MatchHarness(Consts.MatchPlayType.Online, 0, MatchHarness.OneOnlineHuman);
        h.Engine.AllowLog(LogLevel.Warning, "lock-step ").AllowLog(LogLevel.Warning, "replay frame");
        h.Match.StartMatch(1);
        for (int f = 0; f < 400; f++)
        {
            var step = new MatchLockStep { frame = f };
            // The first stick goes out at frame 180, the first multiple of 20 from 170 on, and the
            // last at 380. The frames between carry none and leave the stick as it was.
            if (f >= 170 && f % 20 == 0)
                step.joysticks = new() { [0] = new MatchJoystick { Behavior = 1, AxisX = axisX, AxisY = axisY } };
            h.Match.LockSteps.Add(step);
        }
        h.RunTo(400);
        return h.Players.Select(p => p.Position).ToList();
    }

    [Theory]
    // axes on the wire → the full deflection they stand for
    [InlineData(int.MaxValue, int.MaxValue, 65536, 65536)]
    [InlineData(int.MinValue, 40000, -65536, 40000)]
    [InlineData(3_000_000, -3_000_000, 65536, -65536)]
    public void A_stick_beyond_full_deflection_moves_the_players_as_a_fully_pushed_one(int axisX, int axisY, int fullX, int fullY)
    {
        List<FixedVector3> full = HeldStick(fullX, fullY);
        // Without this the comparison below would also pass if the stick moved nobody.
        Assert.NotEqual(HeldStick(0, 0), full);
        Assert.Equal(full, HeldStick(axisX, axisY));
    }

    [Fact]
    public void A_frame_far_ahead_but_within_the_bound_does_not_hold_back_the_frames_before_it()
    {
        using var h = new MatchHarness(Consts.MatchPlayType.Online, 0, MatchHarness.OneOnlineHuman);
        h.Engine.AllowLog(LogLevel.Warning, "lock-step ").AllowLog(LogLevel.Warning, "replay frame");
        Match m = h.Match;
        m.StartMatch(1);
        m.LockSteps.Add(new MatchLockStep { frame = 3000 });
        int sent = 0;
        for (int tick = 0; tick < 300; tick++)
        {
            while (sent < m.FrameCounter + 3)
                m.LockSteps.Add(Real(sent++));
            h.Tick(Consts.SECONDS_PER_FRAME);
        }
        // The far frame makes the client catch up (more steps per engine frame), but every real frame is applied.
        Assert.Empty(LockStepWarnings(h));
        // The far frame is still waiting, with at most the three real ones sent ahead of the
        // counter.
        Assert.InRange(m.LockSteps.Count, 1, 4);
        Assert.Equal(3000, m.LockSteps.LastFrame);
        // FrameCounter is the next frame to run, so the last one applied is one less, rounded down
        // to a multiple of 4: counter 302 gives 301 / 4 * 4 = 300. Frames after that carry no
        // stick, so its input still stands.
        int lastStick = (m.FrameCounter - 1) / 4 * 4;
        Assert.Equal((FixedPoint)Real(lastStick).joysticks![0].AxisX / 65536, m.Inputs[0].Axis.x);
    }

    [Fact]
    public void A_flood_of_refused_frames_is_logged_once_per_kind_and_counted_when_the_match_ends()
    {
        using var h = new MatchHarness(Consts.MatchPlayType.Online, 0, MatchHarness.OneOnlineHuman);
        h.Engine.AllowLog(LogLevel.Warning, "lock-step ");
        Match m = h.Match;
        m.StartMatch(1);
        for (int f = 0; f < 100; f++)
            m.LockSteps.Add(Real(f));
        h.RunTo(50);
        int at = m.FrameCounter, far = at + (int)LockStepFrameBuffer.MaxFramesAhead + 1;
        for (int i = 0; i < 1000; i++)
        {
            // Nothing ticks in this loop, so the counter stays at its value. If it is 50, i = 60
            // sends frame 10, already confirmed, then frame 60, still buffered, then one 61 past
            // the bound.
            Assert.False(m.LockSteps.Add(Real(i % at)));
            Assert.False(m.LockSteps.Add(Real(at + i % (100 - at))));
            Assert.False(m.LockSteps.Add(new MatchLockStep { frame = far + i }));
        }
        Assert.Equal(3000, m.LockSteps.RefusedCount);
        // Only the first refusal of each kind is written, so the numbers are those of i = 0.
        Assert.Equal(["lock-step frame 0 arrived after frame " + at + " was confirmed; dropped",
            "lock-step frame " + at + " is already buffered; dropped",
            "lock-step frame " + far + " is more than " + LockStepFrameBuffer.MaxFramesAhead + " frames ahead of the confirmed frame " + at + "; dropped"],
            Refusals(h));

        // One more of a kind after the counts were written is logged again; a kind refused once has no count line.
        m.State = Match.MatchState.MS_GAMEOVER;
        // Ending the match wrote the counts and started them afresh, so this refusal is the first
        // of its kind again and gets its own line. LogRefusals then adds no count for it but still
        // brings RefusedCount back to 0.
        Assert.False(m.LockSteps.Add(Real(0)));
        m.LockSteps.LogRefusals();
        Assert.Equal(["1000 lock-step frames dropped that arrived after their frame was confirmed",
            "1000 lock-step frames dropped that were too far ahead of the confirmed frame",
            "1000 lock-step frames dropped that were already buffered",
            "lock-step frame 0 arrived after frame " + at + " was confirmed; dropped"],
            Refusals(h)[3..]);
        Assert.Equal(0, m.LockSteps.RefusedCount);
    }

    /// <summary>
    /// Looks anywhere in the text, unlike LockStepWarnings, because the count lines start with a
    /// number.
    /// </summary>
    private static List<string> Refusals(MatchHarness h) =>
        [.. h.Engine.Log.Entries.Where(e => e.Level == LogLevel.Warning && e.Text.Contains("dropped", StringComparison.Ordinal)).Select(e => e.Text)];
}
