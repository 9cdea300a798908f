/*
 * Exercises how the overlay's visibility is toggled by F3 and carried through PlayerPrefs. A fresh
 * Overlay followed by Restore stands for the next run, so state can pass between instances through
 * the stored preference. Key presses go through the shared WindowInputFrame.Current, which has to
 * be cleared around a tap and after a test.
 */
using Kestrel.Desktop;
using Kestrel.Desktop.Rendering;
using Kestrel.Tests.Engine;
using KeyboardKey = Raylib_cs.KeyboardKey;

namespace Kestrel.Tests.Desktop;

/// <summary>The overlay's F3 switch, kept in the preferences from one run to the next.</summary>
[Collection(EngineCollection.Name)]
public sealed class OverlayTests : IDisposable
{
    private readonly EngineFixture _engine = new EngineFixture().AllowLog(LogLevel.Warning, "Preference \"overlay\"");

    public void Dispose()
    {
        WindowInputFrame.Current.Clear();
        _engine.Dispose();
    }

    private static void F3(Overlay overlay)
    {
        // Clearing first leaves F3 as the one key in the frame; clearing afterwards keeps a later
        // HandleInput from seeing the same tap and toggling back.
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
        // Handling input without a tap must leave the overlay hidden.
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
        // The default of -1 tells a stored 0 from a key that was not written.
        Assert.Equal(0, PlayerPrefs.GetInt(Overlay.PreferenceKey, -1));
    }

    [Theory]
    [InlineData(99999, true)]
    [InlineData(-3, false)]
    public void A_stored_value_that_is_neither_0_nor_1_reads_as_the_nearer_with_a_warning(int stored, bool visible)
    {
        PlayerPrefs.SetInt(Overlay.PreferenceKey, stored);
        var overlay = new Overlay();
        overlay.Restore();

        Assert.Equal(visible, overlay.Visible);
        Assert.True(_engine.Log.Contains(LogLevel.Warning, $"Preference \"overlay\" is {stored}, outside 0..1"));
    }
}
