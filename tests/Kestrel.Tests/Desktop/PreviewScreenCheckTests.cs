/*
 * Checks that a window's player preview is accepted when it shows its backdrop, a dressed player
 * and the ball. Screen paints the named parts on the window colour and decodes the encoded PNG,
 * and ScreenCheck.Check with the Preview kind must return the expected problem or null.
 */
using Kestrel.Screenshots;
using Kestrel.Desktop;
using Kestrel.Engine.UI;

namespace Kestrel.Tests.Desktop;

/// <summary>The screenshot check of a window's player preview, on small pictures painted in the preview's colours.</summary>
public sealed class PreviewScreenCheckTests
{
    /// <summary>
    /// The ball and the orange shoes are close on purpose: red differs by 9, green by 0 and blue by
    /// 28. Moving either colour changes how hard the shoes row is.
    /// </summary>
    private static readonly (byte, byte, byte) Window = (0x1E, 0x24, 0x32), Backdrop = (34, 40, 54),
        Skin = (176, 120, 80), Jersey = (198, 40, 40), Pants = (30, 60, 160), Ball = (200, 86, 28), OrangeShoes = (191, 86, 0);

    /// <summary>A 320 × 180 window with a 75 × 130 preview, and the named parts of the player in it.</summary>
    private static Texture Screen(string parts)
    {
        bool Has(string part) => parts.Split(' ').Contains(part);
        var png = new TestPng(320, 180, Window);
        if (Has("preview"))
            png.Fill(110, 30, 75, 130, Backdrop);
        if (Has("player"))
        {
            png.Fill(140, 40, 14, 14, Skin);
            png.Fill(135, 55, 24, 40, Jersey);
            png.Fill(137, 95, 20, 45, Pants);
        }
        // A figure of the player's height in skin colour alone: somebody is there, but no jersey
        // or pants.
        if (Has("shirtless"))
            png.Fill(135, 40, 24, 100, Skin);
        // The shoes fill 240 pixels against the ball's 64, so a large enough patch of orange must
        // not pass as the ball.
        if (Has("shoes"))
            png.Fill(135, 140, 24, 10, OrangeShoes);
        if (Has("ball"))
            png.Fill(160, 95, 8, 8, Ball);
        Assert.True(Texture.TryDecode(png.Encode(), out Texture? texture, out string error), error);
        return texture!;
    }

    [Theory]
    [InlineData("preview player ball", null)]
    [InlineData("preview player", "does not show the ball")]
    [InlineData("preview player shoes", "does not show the ball")] // orange cloth is not the ball
    [InlineData("preview ball", "does not show a dressed player")]
    [InlineData("preview shirtless ball", "does not show a dressed player")]
    [InlineData("player ball", "does not show the player preview")]
    public void A_preview_screenshot_must_show_a_dressed_player_with_the_ball_in_the_stage_picture(string parts, string? problem) =>
        Assert.Equal(problem, ScreenCheck.Check(Screen(parts), ScreenCheck.Kind.Preview, out _));
}
