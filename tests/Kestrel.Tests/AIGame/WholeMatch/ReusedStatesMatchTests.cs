using Kestrel.AIGame;
using Kestrel.AIStates;
using Kestrel.Matches.Simulation;
using Kestrel.Tests.AIGame.Scene;
using Kestrel.Tests.Engine;

namespace Kestrel.Tests.AIGame.WholeMatch;

/// <summary>Whole AI matches whose players' states come back from earlier requests and earlier matches.</summary>
[Collection(EngineCollection.Name)]
public sealed class ReusedStatesMatchTests
{
    // A stretch of open play of seed 1 between two throw-ins: passes, drives, defence, no score or foul. The views of a
    // new match still make their first lookups of some clips and bones later on, so the stretch follows the match.
    private const int StretchStart = 372, StretchFrames = 180;

    /// <summary>Plays seed 1 to time up; with <paramref name="measure"/>, the frames of the stretch that allocated, and how much.</summary>
    private static (string Hash, string StretchAllocations) Play(bool watched, bool measure, bool reuse = true)
    {
        var engine = new EngineFixture();
        StateReuse.t_Off = !reuse;
        try
        {
            AIMatchSceneTests.Prepare(engine);
            var runner = new AIMatchRunner(1, computerOnly: true, observer: watched ? new StateRecorder() : null);
            string allocations = "";
            if (measure)
            {
                runner.PlayToEnd(StretchStart);
                // The driver's frames one by one (the engine's once-a-second display aside), starting and ending on the
                // frames an unmeasured match's four-frame ticks start on, so that the views keep step alike.
                var bytes = new long[StretchFrames];
                for (int i = 0; i < StretchFrames; i++)
                {
                    long before = GC.GetAllocatedBytesForCurrentThread();
                    runner.Driver.Advance(Consts.SECONDS_PER_FRAME);
                    bytes[i] = GC.GetAllocatedBytesForCurrentThread() - before;
                }
                Assert.Equal(StretchStart + StretchFrames, runner.Driver.FrameCounter);
                allocations = string.Join(", ", bytes.Select((b, i) => (b, frame: StretchStart + 1 + i)).Where(f => f.b != 0).Select(f => $"frame {f.frame}: {f.b} B"));
            }
            runner.PlayToEnd(WholeMatchRuns.FrameLimit);
            Assert.True(runner.IsOver);
            return (runner.StateHash(), allocations);
        }
        finally
        {
            StateReuse.t_Off = false;
            AIMatchSceneTests.Finish(engine);
        }
    }

    [Fact]
    public void A_match_of_reused_states_ends_as_a_match_of_new_ones_and_its_open_play_allocates_nothing()
    {
        // A match of new states only; then a watched one that reuses as it plays, as an unwatched one does; then one
        // that starts from the pool the others filled.
        (string builtAfresh, _) = Play(watched: false, measure: false, reuse: false);
        (string watchedReusing, _) = Play(watched: true, measure: false);
        (string reusedWhilePlaying, _) = Play(watched: false, measure: false);
        (string reusedFromEarlier, string stretchAllocations) = Play(watched: false, measure: true);

        Assert.Equal(builtAfresh, watchedReusing);
        Assert.Equal(builtAfresh, reusedWhilePlaying);
        Assert.Equal(builtAfresh, reusedFromEarlier);
        Assert.True(stretchAllocations.Length == 0, stretchAllocations);
    }
}
