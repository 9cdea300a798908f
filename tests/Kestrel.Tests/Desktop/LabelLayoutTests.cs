using Kestrel.Desktop.Rendering;

namespace Kestrel.Tests.Desktop;

/// <summary>The name labels kept apart: nearer labels stay, farther ones move up or fade.</summary>
public sealed class LabelLayoutTests
{
    private static LabelLayout.Box Label(float x, float y, float depth, float width = 120) =>
        new() { X = x, Y = y, Width = width, Height = 17, Depth = depth };

    private static LabelLayout.Box[] Place(params LabelLayout.Box[] boxes)
    {
        LabelLayout.Place(boxes, new int[boxes.Length]);
        return boxes;
    }

    private static void NoTwoClearLabelsOverlap(LabelLayout.Box[] boxes)
    {
        for (int i = 0; i < boxes.Length; i++)
        {
            for (int j = i + 1; j < boxes.Length; j++)
                Assert.False(boxes[i].Alpha >= 1 && boxes[j].Alpha >= 1 && boxes[i].Overlaps(boxes[j]), $"labels {i} and {j} overlap");
        }
    }

    [Fact]
    public void Labels_apart_stay_where_they_are()
    {
        LabelLayout.Box[] placed = Place(Label(0, 100, 5), Label(130, 100, 9), Label(0, 120, 2));
        Assert.Equal([(0f, 100f, 1f), (130f, 100f, 1f), (0f, 120f, 1f)], placed.Select(b => (b.X, b.Y, b.Alpha)));
    }

    [Fact]
    public void Of_two_overlapping_labels_the_farther_moves_up_above_the_nearer_whatever_their_order()
    {
        LabelLayout.Box[] placed = Place(Label(40, 200, 12), Label(0, 205, 8));
        Assert.Equal((0f, 205f, 1f), (placed[1].X, placed[1].Y, placed[1].Alpha));
        Assert.Equal((40f, 205f - 17 - LabelLayout.Gap, 1f), (placed[0].X, placed[0].Y, placed[0].Alpha));
        NoTwoClearLabelsOverlap(placed);
    }

    [Theory]
    [InlineData(2, 0)]
    [InlineData(4, 0)]
    [InlineData(5, 1)]
    [InlineData(6, 2)]
    public void A_bunch_stacks_nearest_lowest_and_fades_what_cannot_be_moved_clear(int players, int faded)
    {
        // Everyone in one spot, the nearest last: the worst bunching there is.
        LabelLayout.Box[] placed = Place(Enumerable.Range(0, players).Select(i => Label(300 + i, 400 + i, 20 - i)).ToArray());
        NoTwoClearLabelsOverlap(placed);
        Assert.Equal(faded, placed.Count(b => b.Alpha < 1));
        Assert.Equal(400f + players - 1, placed[^1].Y);
        // The clear ones stack upward by distance, each one height and a gap above the next nearer.
        float[] clear = placed.Reverse().Where(b => b.Alpha >= 1).Select(b => b.Y).ToArray();
        for (int i = 1; i < clear.Length; i++)
            Assert.Equal(clear[i - 1] - 17 - LabelLayout.Gap, clear[i]);
        Assert.All(placed.Where(b => b.Alpha < 1), b => Assert.Equal(LabelLayout.FadedAlpha, b.Alpha));
    }
}
