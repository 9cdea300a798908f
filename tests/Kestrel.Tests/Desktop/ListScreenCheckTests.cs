using Kestrel.Screenshots;
using Kestrel.Desktop;
using Kestrel.Engine.UI;

namespace Kestrel.Tests.Desktop;

/// <summary>The screenshot checks of the ladder, the mailbox and the exchange with data, on small pictures painted in their layouts' colours.</summary>
public sealed class ListScreenCheckTests
{
    private static readonly (byte, byte, byte) Window = (0x1E, 0x24, 0x32), Card = (0x2C, 0x34, 0x46), Row = (0x3A, 0x44, 0x58),
        Accent = (0xFF, 0xAA, 0x28), Coin = (0xFF, 0xD5, 0x4A), Diamond = (0x5A, 0xC8, 0xFA), Dimmed = (0x0A, 0x0C, 0x10);

    /// <summary>A 320 × 180 window (a quarter of 1280 × 720 each way) with the named parts painted where the layouts put them.</summary>
    private static Texture Screen(string parts)
    {
        bool Has(string part) => parts.Split(' ').Contains(part);
        var png = new TestPng(320, 180, Has("window") ? Window : Dimmed);
        if (Has("season"))
            png.Fill(0, 20, 320, 100, Card);
        for (int k = 0; k < 3; k++)
        {
            if (Has("rankrows"))
                png.Fill(127, 30 + 16 * k, 90, 14, Row);
            if (Has("stars"))
                png.Fill(200, 34 + 16 * k, 5, 5, Coin);
            if (Has("offers"))
                png.Fill(80, 28 + 25 * k, 160, 22, Row);
            if (Has("diamonds"))
                png.Fill(120, 32 + 25 * k, 6, 6, Diamond);
            if (Has("mails") && k < 2)
                png.Fill(12, 25 + 20 * k, 130, 18, Row);
        }
        if (Has("mark"))
            png.Fill(14, 30, 5, 5, Accent);
        Assert.True(Texture.TryDecode(png.Encode(), out Texture? texture, out string error), error);
        return texture!;
    }

    [Theory]
    [InlineData(ScreenCheck.Kind.Rank, "window season rankrows stars", null)]
    [InlineData(ScreenCheck.Kind.Rank, "window season", "does not show the leaderboard's three rows, the rows' stars")]
    [InlineData(ScreenCheck.Kind.Rank, "window rankrows stars", "does not show the season panel")]
    [InlineData(ScreenCheck.Kind.Email, "window mails mark", null)]
    [InlineData(ScreenCheck.Kind.Email, "window mails", "does not show the unread mark and the attachment")]
    [InlineData(ScreenCheck.Kind.Email, "mails mark", "does not show the window's background")]
    [InlineData(ScreenCheck.Kind.Email, "window mails mark offers", "shows list rows outside its list")]
    [InlineData(ScreenCheck.Kind.Iap, "window offers diamonds", null)]
    [InlineData(ScreenCheck.Kind.Iap, "window offers", "does not show the offers' diamonds")]
    [InlineData(ScreenCheck.Kind.Iap, "window mails mark", "does not show the three offers, the offers' diamonds")]
    public void A_list_screenshot_must_show_its_rows_with_data_and_nothing_over_it(ScreenCheck.Kind kind, string parts, string? problem) =>
        Assert.Equal(problem, ScreenCheck.Check(Screen(parts), kind, out _));
}
