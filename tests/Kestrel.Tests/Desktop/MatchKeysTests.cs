using Kestrel.Desktop;
using Kestrel.Matches;
using Kestrel.PlayerStates;
using KeyboardKey = Raylib_cs.KeyboardKey;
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

    [Fact]
    public void A_key_tapped_inside_one_window_frame_reaches_the_simulation_as_a_press_before_its_release()
    {
        var input = new MatchInput();
        var seen = new List<InputHandler.KeyState>();
        // Window frames of 1/60 s against simulation steps of 1/40 s: the tap's down and up must not share a step.
        for (int frame = 0; frame < 12; frame++)
        {
            var window = new WindowInputFrame();
            if (frame == 0)
                window.Tap(KeyboardKey.J);
            input.Update(window);
            _scene.Harness.Tick(1f / 60);
            seen.Add(_scene.HumanInput.KeyStates[(int)InputHandler.Key.A]);
        }
        Assert.Contains(InputHandler.KeyState.Hold, seen);
        Assert.Equal(InputHandler.KeyState.Free, seen[^1]);
    }
}
