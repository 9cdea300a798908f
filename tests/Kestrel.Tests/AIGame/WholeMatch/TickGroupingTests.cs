using Kestrel.AIGame;
using Kestrel.Matches.Simulation;
using Kestrel.Tests.AIGame.Scene;
using Kestrel.Tests.Engine;

namespace Kestrel.Tests.AIGame.WholeMatch;

/// <summary>
/// An AI match is the same whatever the number of its frames one engine frame runs: an online client catching up
/// runs several in one engine frame, a fast one a single frame.
/// </summary>
[Collection(EngineCollection.Name)]
public sealed class TickGroupingTests
{
    // Seed 1's play up to just before its time up; past it the driver runs out the engine frame's remaining frames.
    private const int Frames = 2470;

    private static string Play(int framesPerTick)
    {
        var engine = new EngineFixture();
        try
        {
            AIMatchSceneTests.Prepare(engine);
            var runner = new AIMatchRunner(1, computerOnly: true);
            while (runner.Driver.FrameCounter < Frames && !runner.IsOver)
            {
                int run = Math.Min(framesPerTick, Frames - runner.Driver.FrameCounter);
                Kestrel.Engine.Engine.Tick(run * Consts.SECONDS_PER_FRAME);
            }
            return runner.Driver.FrameCounter + " " + runner.StateHash();
        }
        finally
        {
            AIMatchSceneTests.Finish(engine);
        }
    }

    [Fact]
    public void A_match_reaches_the_same_state_whether_an_engine_frame_runs_one_four_or_seven_of_its_frames()
    {
        string four = Play(4);
        Assert.Equal(four, Play(1));
        Assert.Equal(four, Play(7));
    }
}
