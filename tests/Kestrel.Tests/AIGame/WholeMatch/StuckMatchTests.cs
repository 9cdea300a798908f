using Kestrel.AIGame;
using Kestrel.Tests.AIGame.Scene;
using Kestrel.Tests.Engine;

namespace Kestrel.Tests.AIGame.WholeMatch;

/// <summary>
/// Whole AI matches, computer against computer, that once got stuck: a lob nobody caught left the ball in its pass
/// and everyone standing while the clock ran, and a jump cut short left its player floating down for seconds.
/// The matches of bench/aimatch-sweep.sh hold to the same limits over many more seeds.
/// </summary>
[Collection(EngineCollection.Name)]
public sealed class StuckMatchTests
{
    /// <summary>Three seconds: longer than any pause of play in which the clock runs.</summary>
    public const int LongestStandstill = 3 * 40;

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
    // The lob misses and rolls to rest; its receiver's dunk is over.
    [InlineData(6, 60)]
    [InlineData(140, 60)]
    [InlineData(190, 60)]
    [InlineData(71, 30)]
    [InlineData(122, 30)]
    public void A_lob_nobody_caught_goes_loose_and_its_receiver_plays_on(int seed, int gameTime)
    {
        AIMatchTally tally = Play(seed, gameTime);
        Assert.True(tally.LongestStandstill <= LongestStandstill, $"everyone stood still for {tally.LongestStandstill} frames while the clock ran");
    }
}
