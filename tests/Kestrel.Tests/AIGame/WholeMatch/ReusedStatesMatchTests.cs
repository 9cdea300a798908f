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
    // A stretch of open play of seed 1 between two baskets: passes, drives, defence; no score, foul or throw-in.
    private const int StretchStart = 1000, StretchFrames = 300;

    /// <summary>Plays seed 1 to time up; with <paramref name="measure"/>, the bytes allocated by the frames of the stretch.</summary>
    private static (string Hash, long StretchBytes) Play(bool watched, bool measure)
    {
        var engine = new EngineFixture();
        try
        {
            AIMatchSceneTests.Prepare(engine);
            var runner = new AIMatchRunner(1, computerOnly: true, observer: watched ? new StateRecorder() : null);
            long bytes = -1;
            if (measure)
            {
                runner.PlayToEnd(StretchStart);
                long before = GC.GetAllocatedBytesForCurrentThread();
                for (int i = 0; i < StretchFrames; i++)
                    runner.Driver.Advance(Consts.SECONDS_PER_FRAME);
                bytes = GC.GetAllocatedBytesForCurrentThread() - before;
                Assert.Equal(StretchStart + StretchFrames, runner.Driver.FrameCounter);
            }
            runner.PlayToEnd(WholeMatchRuns.FrameLimit);
            Assert.True(runner.IsOver);
            return (runner.StateHash(), bytes);
        }
        finally
        {
            AIMatchSceneTests.Finish(engine);
        }
    }

    [Fact]
    public void A_match_of_reused_states_ends_as_a_match_of_new_ones_and_its_open_play_allocates_nothing()
    {
        // A watched tree never gives a state back, so its match is one of new states; the next match fills the pool.
        (string builtAfresh, _) = Play(watched: true, measure: false);
        (string reusedWhilePlaying, _) = Play(watched: false, measure: false);
        (string reusedFromEarlier, long stretchBytes) = Play(watched: false, measure: true);

        Assert.Equal(builtAfresh, reusedWhilePlaying);
        Assert.Equal(builtAfresh, reusedFromEarlier);
        Assert.Equal(0, stretchBytes);
    }
}
