using Kestrel.Desktop;
using Kestrel.Matches;
using Kestrel.Tests.Engine;
using Kestrel.Tests.MatchView;

namespace Kestrel.Tests.Desktop;

/// <summary>The window's keys in the match, where they do what a click does.</summary>
[Collection(EngineCollection.Name)]
public sealed class MatchKeysTests : IDisposable
{
    private readonly MatchViewScene _scene = new();

    public void Dispose() => _scene.Dispose();

    [Fact]
    public void Tab_shows_and_hides_the_statistics_like_the_stats_button()
    {
        GameObject panel = _scene.Objects.Statistics.obj!;
        Assert.False(panel.ActiveSelf);
        MatchInput.ToggleStatistics();
        Assert.True(panel.ActiveInHierarchy);
        _scene.Steps();
        MatchInput.ToggleStatistics();
        Assert.False(panel.ActiveSelf);
    }
}
