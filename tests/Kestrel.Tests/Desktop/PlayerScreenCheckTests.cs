/*
 * Checks the screenshot checks for the player centre, the signing window and the shop against
 * painted pictures. Screen turns a row's part names into rectangles and passes them through PNG
 * encoding and decoding, and ScreenCheck.Check must then return the row's exact problem, or null
 * for a pass. The three layouts share colours for rows and accents, so several rows test that one
 * part is not taken for another.
 */
using Kestrel.Screenshots;
using Kestrel.Desktop;
using Kestrel.Engine.UI;

namespace Kestrel.Tests.Desktop;

/// <summary>The screenshot checks of the player centre, the signing window and the shop, on small pictures painted in their layouts' colours.</summary>
public sealed class PlayerScreenCheckTests
{
    private static readonly (byte, byte, byte) Window = (0x1E, 0x24, 0x32), Row = (0x3A, 0x44, 0x58), Accent = (0xFF, 0xAA, 0x28),
        Coin = (0xFF, 0xD5, 0x4A), Jersey = (0x12, 0x38, 0x7A), Dimmed = (0x0A, 0x0C, 0x10);

    /// <summary>A 320 × 180 window (a quarter of 1280 × 720 each way) with the named parts painted where the layouts put them.</summary>
    private static Texture Screen(string parts)
    {
        bool Has(string part) => parts.Split(' ').Contains(part);
        var png = new TestPng(320, 180, Has("window") ? Window : Dimmed);
        // One loop serves three layouts: two player rows at y 25 and 42, five tabs 40 pixels apart
        // from x 61, and five items in two columns. The last item (k = 4) lands at x 168, y 102.
        for (int k = 0; k < 5; k++)
        {
            if (Has("players") && k < 2)
                png.Fill(10, 25 + 17 * k, 65, 15, Row);
            // The accent goes on the first tab, and just when "tabs" is named too; "chosen" by
            // itself paints nothing. This tab is painted after the first player row, whose right
            // end it covers.
            if (Has("tabs"))
                png.Fill(61 + 40 * k, 24, 37, 12, k == 0 && Has("chosen") ? Accent : Row);
            if (Has("items"))
                png.Fill(168 + 75 * (k % 2), 40 + 31 * (k / 2), 72, 29, Row);
        }
        if (Has("stars"))
            png.Fill(160, 50, 12, 6, Coin);
        if (Has("button"))
            png.Fill(207, 150, 55, 13, Accent);
        if (Has("figure"))
            png.Fill(100, 50, 20, 60, Jersey);
        Assert.True(Texture.TryDecode(png.Encode(), out Texture? texture, out string error), error);
        return texture!;
    }

    /// <summary>
    /// The Sign row without "chosen" still has the accent-coloured button, so accent somewhere in
    /// the window must not count as a chosen tab. Likewise the row without "players" has tabs in
    /// the row colour, which must not count as players for sale.
    /// </summary>
    [Theory]
    [InlineData(ScreenCheck.Kind.PlayerCenter, "window players stars button", null)]
    [InlineData(ScreenCheck.Kind.PlayerCenter, "window players", "does not show the centre player's stars, the upgrade button")]
    [InlineData(ScreenCheck.Kind.PlayerCenter, "players stars button", "does not show the window's background")]
    [InlineData(ScreenCheck.Kind.Sign, "window players tabs chosen button", null)]
    [InlineData(ScreenCheck.Kind.Sign, "window players tabs button", "does not show the chosen tab")]
    [InlineData(ScreenCheck.Kind.Sign, "window tabs chosen button", "does not show two players for sale")]
    [InlineData(ScreenCheck.Kind.Shop, "window players items figure", null)]
    [InlineData(ScreenCheck.Kind.Shop, "window players items", "does not show the dressed player in the preview")]
    [InlineData(ScreenCheck.Kind.Shop, "window players figure", "does not show five items")]
    [InlineData(ScreenCheck.Kind.Shop, "players items figure", "does not show the window's background")]
    public void A_player_screenshot_must_show_its_lists_and_its_own_parts_undimmed(ScreenCheck.Kind kind, string parts, string? problem) =>
        Assert.Equal(problem, ScreenCheck.Check(Screen(parts), kind, out _));
}
