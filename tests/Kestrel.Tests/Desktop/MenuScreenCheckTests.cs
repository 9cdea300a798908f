/*
 * Checks the screenshot check for the developer scene and for a dialog by feeding it synthetic
 * pictures. A theory row names the parts to paint; Screen paints them, encodes the picture as a
 * PNG and decodes it into the Texture that ScreenCheck.Check receives. The returned problem must
 * equal the row's text exactly, and null means that the picture passes.
 */
using Kestrel.Screenshots;
using Kestrel.Desktop;
using Kestrel.Engine.UI;

namespace Kestrel.Tests.Desktop;

/// <summary>The developer scene's and the dialog's screenshot checks, on small pictures painted in the menu windows' colours.</summary>
public sealed class MenuScreenCheckTests
{
    private static readonly (byte, byte, byte) Window = (0x1E, 0x24, 0x32), Card = (0x2C, 0x34, 0x46), Accent = (0xFF, 0xAA, 0x28),
        SliderFill = (0x48, 0xA0, 0xFF), Check = (0x5A, 0xC8, 0x78), Second = (0x8C, 0x96, 0xAA), Dimmed = (0x0A, 0x0C, 0x10);

    /// <summary>A 320 × 180 window (a quarter of 1280 × 720 each way) with the named parts painted on it.</summary>
    private static Texture Screen(string parts)
    {
        // Names match as whole words, so a misspelt part paints nothing and raises no error here.
        bool Has(string part) => parts.Split(' ').Contains(part);
        var png = new TestPng(320, 180, Has("window") ? Window : Dimmed);
        if (Has("starts"))
            png.Fill(20, 155, 280, 20, Accent);
        if (Has("sliders"))
            png.Fill(20, 40, 100, 6, SliderFill);
        if (Has("switches"))
            png.Fill(160, 40, 12, 12, Check);
        // "panel" is the dialog's card without its buttons. The card covers y 50 to 129, so it
        // hides two rows of the switches (y 40 to 51) and none of the sliders or the start bar;
        // the dialog row therefore fails for the dialog alone.
        if (Has("dialog") || Has("panel"))
            png.Fill(80, 50, 160, 80, Card);
        if (Has("dialog"))
        {
            png.Fill(100, 100, 50, 15, Accent);
            png.Fill(170, 100, 50, 15, Second);
        }
        Assert.True(Texture.TryDecode(png.Encode(), out Texture? texture, out string error), error);
        return texture!;
    }

    /// <summary>
    /// Several missing parts come back in one message, joined by commas in a fixed order.
    /// </summary>
    [Theory]
    [InlineData(ScreenCheck.Kind.TestMode, "window starts sliders switches", null)]
    [InlineData(ScreenCheck.Kind.TestMode, "window sliders switches", "does not show the four start buttons")]
    [InlineData(ScreenCheck.Kind.TestMode, "window starts", "does not show the sliders, the switches")]
    [InlineData(ScreenCheck.Kind.TestMode, "starts sliders switches", "does not show the window's background")]
    [InlineData(ScreenCheck.Kind.TestMode, "window starts sliders switches dialog", "shows a dialog over the window")]
    [InlineData(ScreenCheck.Kind.Dialog, "dialog", null)]
    [InlineData(ScreenCheck.Kind.Dialog, "window dialog", "shows the window below undimmed")]
    [InlineData(ScreenCheck.Kind.Dialog, "panel", "does not show two dialog buttons")]
    [InlineData(ScreenCheck.Kind.Dialog, "starts", "does not show the dialog's panel, two dialog buttons")]
    public void A_menu_screenshot_must_show_its_window_or_its_dialog(ScreenCheck.Kind kind, string parts, string? problem) =>
        Assert.Equal(problem, ScreenCheck.Check(Screen(parts), kind, out _));
}
