using Kestrel.Desktop;
using Kestrel.Desktop.Rendering;
using Kestrel.Tests.Engine;
using KeyboardKey = Raylib_cs.KeyboardKey;

namespace Kestrel.Tests.Desktop;

/// <summary>The overlay's F3 switch, kept in the preferences from one run to the next.</summary>
[Collection(EngineCollection.Name)]
public sealed class OverlayTests : IDisposable
{
    private readonly EngineFixture _engine = new();

    public void Dispose()
    {
        WindowInputFrame.Current.Clear();
        _engine.Dispose();
    }

    private static void F3(Overlay overlay)
    {
        WindowInputFrame.Current.Clear();
        WindowInputFrame.Current.Tap(KeyboardKey.F3);
        overlay.HandleInput();
        WindowInputFrame.Current.Clear();
    }

    [Fact]
    public void The_overlay_starts_hidden_and_F3_shows_and_hides_it_for_this_run_and_the_next()
    {
        var first = new Overlay();
        first.Restore();
        Assert.False(first.Visible);
        first.HandleInput();
        Assert.False(first.Visible);

        F3(first);
        Assert.True(first.Visible);
        var next = new Overlay();
        next.Restore();
        Assert.True(next.Visible);

        F3(next);
        Assert.False(next.Visible);
        var third = new Overlay();
        third.Restore();
        Assert.False(third.Visible);
        Assert.Equal(0, PlayerPrefs.GetInt(Overlay.PreferenceKey, -1));
    }
}
