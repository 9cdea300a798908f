/*
 * Checks the packer that hands out places for blocks on a texture page whose first Top rows are
 * kept for something else. The tests share the page size constants, and each builds its own
 * packer, so no placement carries over between them. They cover random filling until the page is
 * full, reuse after clearing, and sizes the page must turn down.
 */
using Kestrel.Desktop.Rendering;

namespace Kestrel.Tests.Desktop;

/// <summary>How the texture pages shared by the fonts and sprites place their blocks.</summary>
public sealed class ShelfPackerTests
{
    private const int Width = 256, Height = 192, Top = 8;

    [Fact]
    public void Blocks_never_overlap_and_stay_on_the_page_below_its_kept_rows_until_it_is_full()
    {
        var packer = new ShelfPacker(Width, Height, Top);
        // A fixed seed gives the same run of sizes each time, so a failure can be repeated.
        var random = new System.Random(7);
        var placed = new List<(int X, int Y, int W, int H)>();
        int refused = 0;
        // Refusals are counted in total, not in a row: a large block may be refused while smaller
        // ones still fit, so one refusal does not mean full.
        while (refused < 50)
        {
            int w = random.Next(1, 90), h = random.Next(1, 40);
            if (!packer.TryPlace(w, h, out (int X, int Y) at))
            {
                refused++;
                continue;
            }
            Assert.InRange(at.X, 0, Width - w);
            Assert.InRange(at.Y, Top, Height - h);
            foreach (var (x, y, pw, ph) in placed)
                Assert.False(at.X < x + pw && x < at.X + w && at.Y < y + ph && y < at.Y + h, $"{w}x{h} at {at} overlaps {pw}x{ph} at ({x}, {y})");
            placed.Add((at.X, at.Y, w, h));
        }
        // Full: most of the page is in use.
        Assert.True(placed.Sum(p => p.W * p.H) > (Height - Top) * Width / 2);
    }

    [Fact]
    public void A_cleared_page_places_from_its_top_again()
    {
        var packer = new ShelfPacker(Width, Height, Top);
        // One block of 256 by 184 takes all the room below the kept rows, so even 1x1 must then
        // fail.
        Assert.True(packer.TryPlace(Width, Height - Top, out _));
        Assert.False(packer.TryPlace(1, 1, out _));
        packer.Clear();
        Assert.True(packer.TryPlace(10, 10, out (int X, int Y) at));
        Assert.Equal((0, Top), at);
    }

    [Theory]
    [InlineData(Width + 1, 1)]
    [InlineData(1, Height - Top + 1)]
    [InlineData(0, 5)]
    [InlineData(5, 0)]
    public void A_block_the_page_cannot_hold_is_refused(int w, int h)
    {
        var packer = new ShelfPacker(Width, Height, Top);
        Assert.False(packer.TryPlace(w, h, out _));
        // And it took no room.
        Assert.True(packer.TryPlace(Width, Height - Top, out _));
    }
}
