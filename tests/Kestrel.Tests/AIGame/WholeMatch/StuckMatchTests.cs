using Kestrel.AIGame;
using Kestrel.Tests.AIGame.Scene;
using Kestrel.Tests.Engine;

namespace Kestrel.Tests.AIGame.WholeMatch;

/// <summary>
/// Whole AI matches, computer against computer, that once got stuck: a lob nobody caught left the ball in its pass
/// and everyone standing while the clock ran, a jump cut short left its player floating down for seconds, and ball
/// carriers who could not move held the ball where they stood until the shot clock ended it. The matches of
/// bench/aimatch-sweep.sh hold to the same limits over many more seeds.
/// </summary>
[Collection(EngineCollection.Name)]
public sealed class StuckMatchTests
{
    /// <summary>Three seconds: longer than any pause of play in which the clock runs and nobody holds the ball.</summary>
    public const int LongestUnheldStandstill = 3 * 40;

    /// <summary>Five seconds: longer than a carrier's longest wait (4 s) with everybody at his spot.</summary>
    public const int LongestStandstill = 5 * 40;

    /// <summary>Six seconds: longer than a carrier's longest wait and the catch before it and the pass after it.</summary>
    public const int LongestInOneSpot = 6 * 40;

    /// <summary>
    /// The longest a jump keeps its player off the floor, in frames: a dunk that hangs on the rim, 59 frames.
    /// </summary>
    public const int LongestJump = 80;

    /// <summary>A tally of the whole match of <paramref name="seed"/> on a game clock of <paramref name="gameTime"/> seconds.</summary>
    internal static AIMatchTally Play(int seed, int gameTime)
    {
        var engine = new EngineFixture();
        try
        {
            AIMatchSceneTests.Prepare(engine);
            Kestrel.Configuration.Settings.AI.Time.GameTime = gameTime;
            var tally = new AIMatchTally();
            var runner = new AIMatchRunner(seed, computerOnly: true, tally: tally);
            Assert.True(runner.PlayToEnd(WholeMatchRuns.FrameLimit), $"seed {seed} at {gameTime} s: no time up");
            Assert.DoesNotContain(engine.Log.Entries, e => e.Level == LogLevel.Error);
            return tally;
        }
        finally
        {
            AIMatchSceneTests.Finish(engine);
        }
    }

    [Theory]
    // A lob misses and rolls to rest while its receiver's dunk is over.
    [InlineData(6, 60)]
    [InlineData(140, 60)]
    [InlineData(190, 60)]
    [InlineData(71, 30)]
    [InlineData(122, 30)]
    // A jump shot cut short in the air, and other jumps cut short.
    [InlineData(166, 30)]
    [InlineData(25, 10)]
    [InlineData(106, 60)]
    // The longest jumps (hanging dunks), and a carrier's longest wait with everyone at his spot.
    [InlineData(27, 10)]
    [InlineData(79, 30)]
    [InlineData(91, 60)]
    [InlineData(97, 30)]
    [InlineData(200, 60)]
    // A carrier who lost his dribble: on his way out of the arc; faking and waiting by turns.
    [InlineData(402, 30)]
    [InlineData(33, 180)]
    public void Nobody_stands_still_while_the_clock_runs_nor_floats_in_the_air(int seed, int gameTime)
    {
        AIMatchTally tally = Play(seed, gameTime);
        Assert.True(tally.LongestUnheldStandstill <= LongestUnheldStandstill,
            $"everyone stood still for {tally.LongestUnheldStandstill} frames while the clock ran and nobody held the ball");
        Assert.True(tally.LongestStandstill <= LongestStandstill, $"everyone stood still for {tally.LongestStandstill} frames while the clock ran");
        Assert.True(tally.LongestCarrierInPlace <= LongestInOneSpot, $"a carrier kept the ball in one spot for {tally.LongestCarrierInPlace} frames");
        Assert.True(tally.LongestAirborne <= LongestJump, $"a player stayed off the floor for {tally.LongestAirborne} frames");
    }
}
