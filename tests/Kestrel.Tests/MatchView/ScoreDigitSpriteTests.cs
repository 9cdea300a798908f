/*
 * Decodes the shipped digit images and judges them by their pixels, without building a scene. The
 * zero is measured by its opaque outline and its centre, while the whole set is compared for equal
 * size and distinct content.
 */
using Kestrel.Engine.UI;

namespace Kestrel.Tests.MatchView;

/// <summary>The score board's shipped digit pictures read as digits.</summary>
public sealed class ScoreDigitSpriteTests
{
    private static Texture Digit(int d)
    {
        byte[] bytes = File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "Resources", "Number", $"no{d}.png"));
        Assert.True(Texture.TryDecode(bytes, out Texture? texture, out string error), error);
        return texture!;
    }

    [Fact]
    public void A_zero_is_a_rounded_figure_not_the_box_a_missing_letter_draws()
    {
        Texture zero = Digit(0);
        // Pixels are stored row by row, four bytes each with alpha last. In an image 20 wide,
        // pixel (3, 2) has its alpha at (2 * 20 + 3) * 4 + 3 = 175.
        int Alpha(int x, int y) => zero.Pixels[(y * zero.Width + x) * 4 + 3];
        // The bounds start inverted, so an image without opaque pixels leaves right at -1 and
        // fails the ink check.
        int left = zero.Width, right = -1, top = zero.Height, bottom = -1;
        for (int y = 0; y < zero.Height; y++)
        {
            for (int x = 0; x < zero.Width; x++)
            {
                if (Alpha(x, y) < 128)
                    continue;
                (left, right, top, bottom) = (Math.Min(left, x), Math.Max(right, x), Math.Min(top, y), Math.Max(bottom, y));
            }
        }
        Assert.True(right > left && bottom > top, "the zero has no ink");
        // A box's sides are straight from top to bottom; an oval touches the sides of its box only around the middle.
        int height = bottom - top + 1;
        foreach (int column in new[] { left, right })
        {
            // For a figure 50 rows high, each outer column must have fewer than 30 opaque rows.
            int inked = Enumerable.Range(top, height).Count(y => Alpha(column, y) >= 128);
            Assert.True(inked < height * 0.6f, $"the zero's side at x {column} is inked over {inked} of {height} rows");
        }
        // Hollow in the middle.
        Assert.True(Alpha((left + right) / 2, (top + bottom) / 2) < 64);
    }

    [Fact]
    public void Every_digit_is_a_different_picture_of_one_size()
    {
        var digits = Enumerable.Range(0, 10).Select(Digit).ToArray();
        Assert.All(digits, d => Assert.Equal((digits[0].Width, digits[0].Height), (d.Width, d.Height)));
        // Arrays compare by reference, so the pixels become strings for Distinct to compare by
        // content.
        Assert.Equal(10, digits.Select(d => Convert.ToHexString(d.Pixels)).Distinct().Count());
    }
}
