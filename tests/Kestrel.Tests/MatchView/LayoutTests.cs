/*
 * Sets a range of window sizes and compares the screen rectangles of the panels, once for the
 * group seen in play and once for the group seen at the end. Each group pairs a rectangle with a
 * name that serves only the failure messages. The rectangles are read whether or not a panel is
 * active, so no match has to be played to reach the end view's layout.
 */
using Kestrel.Engine.UI;
using Kestrel.Matches.Display;
using Kestrel.Tests.Engine;
using Rect = Kestrel.Engine.UI.Rect;

namespace Kestrel.Tests.MatchView;

/// <summary>The match screen at any window size from the smallest up: every panel inside the window, no two on each other.</summary>
[Collection(EngineCollection.Name)]
public sealed class LayoutTests : IDisposable
{
    private readonly MatchViewScene _scene = new();

    public void Dispose() => _scene.Dispose();

    private static RectTransform RectOf(Component c) => c.GetComponent<RectTransform>()!;

    private static RectTransform RectOf(GameObject o) => o.GetComponent<RectTransform>()!;

    /// <summary>What shows together while the match is played.</summary>
    private (string, RectTransform)[] InPlay()
    {
        // The statistics panel starts hidden but can be opened at any time during play, so it has
        // to fit beside everything else.
        var o = _scene.Objects;
        return
        [
            ("score board", RectOf(o.Display)), ("home attack clock", RectOf(o.Display.m_24SecondsHome!)),
            ("away attack clock", RectOf(o.Display.m_24SecondsAway!)), ("stats button", RectOf(GameObject.Find("StatsButton")!)),
            ("stats panel", RectOf(o.Statistics)), ("ping", RectOf(o.Ping)), ("stick", o.Joystick.Circle!),
            ("button A", RectOf(o.Buttons[0])), ("button B", RectOf(o.Buttons[1])), ("button C", RectOf(o.Buttons[2])),
            ("hint", RectOf(o.Hints.text!)), ("move-out hint", RectOf(_scene.Match._3pointHint!)),
        ];
    }

    /// <summary>What shows together on the end view.</summary>
    private (string, RectTransform)[] AtTheEnd()
    {
        // The banner is measured by its text and the way back by its two buttons, since those are
        // what must not cover each other.
        var o = _scene.Objects;
        return
        [
            ("score board", RectOf(o.Display)), ("stats button", RectOf(GameObject.Find("StatsButton")!)), ("ping", RectOf(o.Ping)),
            ("result banner", RectOf(o.Banner.GetComponent<MatchBanner>()!.text!)), ("final score", RectOf(o.EndView)),
            ("play again", RectOf(o.WayBack.Transform.Find("PlayAgain")!.GameObject)), ("leave", RectOf(o.WayBack.Transform.Find("Leave")!.GameObject)),
        ];
    }

    /// <summary>
    /// Besides common sizes this includes a very wide and an upright window, where panels tied to
    /// the edges or the centre come closest.
    /// </summary>
    [Theory]
    [InlineData(640, 480)]
    [InlineData(800, 600)]
    [InlineData(1024, 768)]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(2560, 1080)]
    [InlineData(720, 1280)]
    public void Every_panel_stays_in_the_window_and_off_the_others(int width, int height)
    {
        Screen.SetSize(width, height);
        // A zero-length frame lets the layout take up the new size before any rectangle is read.
        _scene.Harness.Tick(0f);
        foreach ((string, RectTransform)[] shown in new[] { InPlay(), AtTheEnd() })
        {
            for (int i = 0; i < shown.Length; i++)
            {
                (string name, RectTransform rect) = shown[i];
                Rect r = rect.ScreenRect;
                Assert.True(r.Inside(new Rect(0, 0, width, height)), $"the {name} {r} leaves the {width}x{height} window");
                // Starting at i + 1 checks each pair once and keeps a panel from being compared
                // with itself: 12 panels in play give 66 pairs, 7 at the end give 21.
                for (int j = i + 1; j < shown.Length; j++)
                {
                    Rect other = shown[j].Item2.ScreenRect;
                    Assert.False(r.Meets(other), $"the {name} {r} overlaps the {shown[j].Item1} {other} at {width}x{height}");
                }
            }
        }
    }
}
