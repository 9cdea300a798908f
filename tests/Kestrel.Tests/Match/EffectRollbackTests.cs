using System.Numerics;
using Kestrel.Matches.Display;
using Kestrel.Matches.SceneAssembly;
using Kestrel.Matches.Simulation;
using Kestrel.Tests.Engine;
using Protocol;
using Effect = Kestrel.Matches.Display.EffectController.Effect;

namespace Kestrel.Tests.Matches;

/// <summary>
/// The court effects (the block's Bang, the dunk's Slam, the steal's Dong) across rollbacks, through the match's own
/// loop: an effect starts once for the step it belongs to, however often a rollback runs that step again, and one
/// started by a mispredicted step stops showing once the confirmed run passes that step without it; the simulation
/// is the same as without effects.
/// </summary>
[Collection(EngineCollection.Name)]
public sealed class EffectRollbackTests : IDisposable
{
    private MatchHarness? _h;

    public void Dispose() => _h?.Dispose();

    /// <summary>What a run's effects did: each start (effect, the step asking for it, where) and each withdrawal.</summary>
    private sealed class Seen
    {
        public List<(Effect Effect, int Frame, Vector3 At)> Started { get; } = [];

        public List<(Effect Effect, int Frame)> Withdrawn { get; } = [];
    }

    /// <summary>An online match from frame 0 with the match scene's court effects, driven by the test's lock-steps.</summary>
    private (MatchHarness H, Seen Seen, EffectPlayer Clips) Online()
    {
        _h?.Dispose();
        EffectPlayer? clips = null;
        MatchHarness h = _h = new MatchHarness(Consts.MatchPlayType.Online, beforeStart: m => clips = MatchSceneContent.BuildEffects(m));
        var seen = new Seen();
        EffectController effects = h.Match._EffectController!;
        effects.EffectPlayed += (e, at) => seen.Started.Add((e, h.Match.FrameCounter, at));
        effects.EffectWithdrawn += e => seen.Withdrawn.Add((e, h.Match.FrameCounter));
        h.Match.StartMatch(0);
        return (h, seen, clips!);
    }

    private static EffectClip Clip(EffectPlayer clips, Effect e) => clips._effects[(int)e]!;

    // In this match the automatic players block at 521, dunk at 1496 and 1827 and block at 1834, with steals between.
    private const int LiveFrom = 200, LiveTo = 1900;

    [Fact]
    public void Effects_of_predicted_steps_start_once_when_a_rollback_runs_the_steps_again()
    {
        (MatchHarness h, Seen onTime, EffectPlayer clips) = Online();
        h.Feed(0, LiveTo);
        h.RunTo(LiveTo);
        Assert.Equal(0, h.Match.RollbackCount);
        int[] plays = [.. clips._effects.Select(c => c!.PlayCount)];
        string hash = h.Hash();

        // The same match whose frames from LiveFrom on come 6 steps late: each burst is predicted, then rolled back
        // and run again confirmed. No step past the last frame is predicted, so both runs cover the same steps.
        (h, Seen late, clips) = Online();
        h.Feed(0, LiveFrom);
        h.RunTo(LiveFrom);
        h.FeedLate(LiveFrom, LiveTo, lag: 6);
        Assert.Equal((LiveTo, -1), (h.Match.FrameCounter, h.Match.BackupFrame));
        Assert.True(h.Match.RollbackCount > 200, "rollbacks " + h.Match.RollbackCount);

        Assert.Equal([Effect.Dong, Effect.Bang, Effect.Slam], onTime.Started.Select(s => s.Effect).Distinct().Order());
        // Without the rule every effect of a predicted step starts again, from its first frame, in the confirmed run.
        Assert.Equal(onTime.Started, late.Started);
        Assert.Equal(plays, clips._effects.Select(c => c!.PlayCount));
        Assert.Empty(late.Withdrawn);
        Assert.Equal(hash, h.Hash());
    }

    [Fact]
    public void An_effect_of_a_mispredicted_step_stops_showing_once_the_confirmed_run_passes_that_step()
    {
        // Frame 1490 carries a leave for every player, which gives each a new automatic state machine (in Dribble or
        // Idle): the dunk released at 1496 without it is not made, and the dunker dunks again at 1525.
        const int Changed = 1490, Dunk = 1496, Again = 1525, Until = 1530;
        MatchLockStep Leaves() => new() { frame = Changed, leaveIds = [0, 1, 2, 3, 4, 5] };

        (MatchHarness h, Seen straight, EffectPlayer clips) = Online();
        h.Feed(0, Changed);
        h.Match.LockSteps.Add(Leaves());
        h.Feed(Changed + 1, Until);
        h.RunTo(Dunk + 2);
        Assert.DoesNotContain(straight.Started, s => s.Frame >= Changed);
        h.RunTo(Until);
        var again = Assert.Single(straight.Started, s => s.Frame >= Changed);
        Assert.Equal((Effect.Slam, Again), (again.Effect, again.Frame));
        string hash = h.Hash();

        // The same match, whose frame 1490 comes late: the steps to 1497 are predicted without it, and the dunk is
        // released at 1496.
        (h, Seen late, clips) = Online();
        h.Feed(0, Changed);
        h.RunTo(Changed);
        h.Tick(8 * Consts.SECONDS_PER_FRAME + 0.001f);
        Assert.Equal((Dunk + 2, Changed), (h.Match.FrameCounter, h.Match.BackupFrame));
        var predicted = Assert.Single(late.Started, s => s.Frame >= Changed);
        Assert.Equal((Effect.Slam, Dunk), (predicted.Effect, predicted.Frame));
        Assert.True(Clip(clips, Effect.Slam).IsPlaying);

        // The frame arrives: back to 1490 and on to 1497 confirmed, past 1496 without the dunk. Its slam stops in the
        // same engine frame, as the frame's effects are drawn after it.
        h.Match.LockSteps.Add(Leaves());
        h.Feed(Changed + 1, Dunk + 3);
        h.Tick(Consts.SECONDS_PER_FRAME);
        Assert.Equal((1, Dunk + 2, -1), (h.Match.RollbackCount, h.Match.FrameCounter, h.Match.BackupFrame));
        Assert.Equal([(Effect.Slam, Dunk + 2)], late.Withdrawn);
        Assert.False(Clip(clips, Effect.Slam).IsPlaying);

        // The dunk the confirmed run makes shows as in the straight run.
        h.Feed(Dunk + 3, Until);
        h.RunTo(Until);
        Assert.Equal(straight.Started, late.Started.Where(s => s.Frame != Dunk));
        Assert.True(Clip(clips, Effect.Slam).IsPlaying);
        Assert.Equal(again.At, Clip(clips, Effect.Slam).Transform.Position);
        Assert.Equal(hash, h.Hash());
    }
}
