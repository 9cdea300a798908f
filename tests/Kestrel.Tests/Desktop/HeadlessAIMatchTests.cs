using Kestrel.Desktop;
using Kestrel.Tests.AIGame.Scene;
using Kestrel.Tests.Engine;

namespace Kestrel.Tests.Desktop;

/// <summary>The desktop program's headless AI match: what it plays and prints.</summary>
[Collection(EngineCollection.Name)]
public sealed class HeadlessAIMatchTests : IDisposable
{
    private readonly EngineFixture _engine = new();

    public HeadlessAIMatchTests() => AIMatchSceneTests.Prepare(_engine);

    public void Dispose() => AIMatchSceneTests.Finish(_engine);

    [Fact]
    public void A_game_time_sets_the_clock_of_the_match_it_plays()
    {
        var output = new StringWriter();
        Assert.Equal(0, HeadlessAIMatch.Run(DesktopOptions.Parse(["--headless-ai-match", "--seed", "71", "--game-time", "10"]), output));
        // Ten seconds of play, the tip-off and the end included: a minute's clock would still be running.
        Assert.StartsWith("seed 71: time up after 416 frames (10 s of match time)", output.ToString(), StringComparison.Ordinal);
        Assert.Equal(10, Kestrel.Configuration.Settings.AI.Time.GameTime);
    }
}
