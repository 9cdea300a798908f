/*
 * Checks the screenshot checks for the main menu and the waiting room on painted pictures. Screen
 * paints a row's named parts in layout order, later ones over earlier ones, and decodes the
 * encoded PNG; ScreenCheck.Check must then return the row's exact problem, or null. Some rows hold
 * one layout's parts or colours up to the other's check.
 */
using Kestrel.Screenshots;
using Kestrel.Desktop;
using Kestrel.Engine.UI;

namespace Kestrel.Tests.Desktop;

/// <summary>The main menu's and the waiting room's screenshot checks, on small pictures painted in their layouts' colours.</summary>
public sealed class RoadScreenCheckTests
{
    private static readonly (byte, byte, byte) Window = (0x1E, 0x24, 0x32), Card = (0x2C, 0x34, 0x46), Accent = (0xFF, 0xAA, 0x28),
        Blue = (0x48, 0xA0, 0xFF), Column = (0x14, 0x1A, 0x26), White = (0xFF, 0xFF, 0xFF), Dimmed = (0x0A, 0x0C, 0x10);

    /// <summary>A 320 × 180 window (a quarter of 1280 × 720 each way) with the named parts painted where the layouts put them.</summary>
    private static Texture Screen(string parts)
    {
        bool Has(string part) => parts.Split(' ').Contains(part);
        // Without "window" the ground is the dimmed colour, so the parts are present but the
        // window's background is not.
        var png = new TestPng(320, 180, Has("window") ? Window : Dimmed);
        if (Has("header"))
            png.Fill(0, 0, 320, 17, Column);
        if (Has("play"))
            png.Fill(115, 73, 90, 24, Accent);
        if (Has("buttons"))
        {
            for (int k = 0; k < 3; k++)
                png.Fill(62 + 68 * k, 113, 60, 18, Blue);
        }
        // The dialog covers y 75 to 104 and hides all but a thin edge of the play button (y 73 to
        // 96). The expected problem still names the dialog alone, not a missing play button.
        if (Has("dialog"))
            png.Fill(112, 75, 95, 30, Card);
        if (Has("columns"))
        {
            png.Fill(45, 42, 110, 105, Column);
            png.Fill(165, 42, 110, 105, Column);
        }
        // Slots go over the columns, so they must be painted after them. They are 25 high at a
        // step of 27 (y 59, 86 and 113), which leaves two pixels of column colour between
        // neighbours.
        if (Has("slots"))
        {
            for (int k = 0; k < 3; k++)
            {
                png.Fill(47, 59 + 27 * k, 105, 25, Card);
                png.Fill(167, 59 + 27 * k, 105, 25, Card);
            }
        }
        // A white patch inside the first slot of the left column stands for text; one name is
        // enough for the check to pass.
        if (Has("name"))
            png.Fill(52, 64, 20, 4, White);
        Assert.True(Texture.TryDecode(png.Encode(), out Texture? texture, out string error), error);
        return texture!;
    }

    [Theory]
    [InlineData(ScreenCheck.Kind.MainMenu, "window header play buttons", null)]
    [InlineData(ScreenCheck.Kind.MainMenu, "window header buttons", "does not show the play button")]
    [InlineData(ScreenCheck.Kind.MainMenu, "window header play", "does not show the ladder, players and mail buttons")]
    [InlineData(ScreenCheck.Kind.MainMenu, "header play buttons", "does not show the window's background")]
    [InlineData(ScreenCheck.Kind.MainMenu, "window header play buttons dialog", "shows a dialog over the window")]
    [InlineData(ScreenCheck.Kind.WaitingRoom, "window columns slots name", null)]
    [InlineData(ScreenCheck.Kind.WaitingRoom, "window columns slots", "does not show a seated player's name")]
    [InlineData(ScreenCheck.Kind.WaitingRoom, "columns slots name", "does not show the window's background")]
    // The main menu's header bar has the columns' colour but is not a column.
    [InlineData(ScreenCheck.Kind.WaitingRoom, "window header play buttons", "does not show both teams' columns, the six slots, a seated player's name")]
    public void A_road_screenshot_must_show_its_window_and_nothing_over_it(ScreenCheck.Kind kind, string parts, string? problem) =>
        Assert.Equal(problem, ScreenCheck.Check(Screen(parts), kind, out _));
}
