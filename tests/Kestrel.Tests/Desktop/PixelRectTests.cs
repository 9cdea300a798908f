using Kestrel.Desktop.Rendering;
using Kestrel.Engine.UI;

namespace Kestrel.Tests.Desktop;

/// <summary>The window pixels a clip takes in: the pixels whose centres lie inside it, in a window 600 high.</summary>
public sealed class PixelRectTests
{
    // x, y, width, height of an engine rectangle (y up), and the pixels (y down) it takes in.
    [Theory]
    [InlineData("on whole pixels", new[] { 10f, 20, 100, 50 }, new[] { 10, 530, 100, 50 })]
    [InlineData("edges short of a centre", new[] { 10.4f, 20.4f, 100, 50 }, new[] { 10, 530, 100, 50 })]
    [InlineData("edges past a centre", new[] { 10.6f, 20.6f, 100, 50 }, new[] { 11, 529, 100, 50 })]
    // A size rounded by itself would lose or gain a column: the edges 10.6 and 110.2 take in pixels 11 to 109.
    [InlineData("a fractional size", new[] { 10.6f, 20, 99.6f, 50 }, new[] { 11, 530, 99, 50 })]
    // As the rasterizer fills a shape: a centre on the left or (y up) lower edge is in, one on the right or upper edge out.
    [InlineData("edges on centres", new[] { 10.5f, 20.5f, 1, 1 }, new[] { 10, 579, 1, 1 })]
    [InlineData("edges on centres, from the top of the window down", new[] { 10.5f, 577.5f, 2, 22.5f }, new[] { 10, 0, 2, 23 })]
    [InlineData("narrower than a pixel, between centres", new[] { 10.6f, 20, 0.8f, 50 }, new[] { 11, 530, 0, 50 })]
    [InlineData("narrower than a pixel, over a centre", new[] { 10.2f, 20, 0.6f, 50 }, new[] { 10, 530, 1, 50 })]
    public void A_rectangle_takes_in_the_pixels_whose_centres_it_holds(string where, float[] r, int[] expected)
    {
        PixelRect pixels = PixelRect.Of(new Rect(r[0], r[1], r[2], r[3]), 600);

        Assert.True(new PixelRect(expected[0], expected[1], expected[2], expected[3]) == pixels, where + ": " + pixels);
    }

    [Fact]
    public void Rectangles_that_share_an_edge_share_it_in_pixels_with_no_gap_or_overlap()
    {
        // Rows of a list scaled by 0.625 (an 800 x 450 window's canvas): 46.875 units each, from 13.3.
        for (int i = 0; i < 12; i++)
        {
            PixelRect upper = PixelRect.Of(new Rect(7.1f, 13.3f + (i + 1) * 46.875f, 300.3f, 46.875f), 600);
            PixelRect lower = PixelRect.Of(new Rect(7.1f, 13.3f + i * 46.875f, 300.3f, 46.875f), 600);
            Assert.Equal(upper.Y + upper.Height, lower.Y);
            Assert.Equal(upper.X, lower.X);
            Assert.Equal(upper.Width, lower.Width);
        }
    }
}
