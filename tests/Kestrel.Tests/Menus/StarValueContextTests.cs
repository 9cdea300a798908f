using System.Collections.Specialized;
using Kestrel.Menus;

namespace Kestrel.Tests.Menus;

/// <summary>The star rating's images: full, half and twinkling stars padded to the maximum, rebuilt on every write.</summary>
public sealed class StarValueContextTests
{
    // F full, H half, E empty, L left-twinkled (a twinkling half), R right-twinkled (a twinkling last full).
    [Theory]
    [InlineData(0, 8, false, "FEEEE")]
    [InlineData(3, 8, false, "FFHEE")]
    [InlineData(3, 8, true, "FFLEE")]
    [InlineData(4, 8, true, "FFREE")]
    [InlineData(8, 8, false, "FFFFF")]
    [InlineData(0, 8, true, "REEEE")]
    [InlineData(1, 8, true, "FLEEE")]
    [InlineData(7, 7, false, "FFFFH")]
    [InlineData(0, 0, false, "F")]
    [InlineData(1, 0, false, "FH")]
    [InlineData(2, 0, false, "FF")]
    [InlineData(1, 1, false, "FH")]
    // Above the maximum every star still shows.
    [InlineData(11, 4, false, "FFFFFFH")]
    // Negative ratings: one full star, twinkling when even, never a half.
    [InlineData(-2, 4, false, "FEE")]
    [InlineData(-2, 4, true, "REE")]
    [InlineData(-3, 4, false, "FEE")]
    [InlineData(-3, 4, true, "FEE")]
    [InlineData(0, -5, false, "F")]
    public void Rating_shows_its_star_images(int count, int max, bool twinkled, string images)
    {
        var stars = new StarValueContext { IsStarTwinkled = twinkled, StarCount = count, StarMaxCount = max };
        Assert.Equal(images, Images(stars));

        // The other order of the two numbers ends in the same row.
        var reversed = new StarValueContext { IsStarTwinkled = twinkled, StarMaxCount = max, StarCount = count };
        Assert.Equal(images, Images(reversed));
    }

    [Fact]
    public void Count_first_builds_without_padding_and_the_maximum_then_pads()
    {
        var stars = new StarValueContext { StarCount = 3 };
        Assert.Equal("FFH", Images(stars));
        stars.StarMaxCount = 8;
        Assert.Equal("FFHEE", Images(stars));
    }

    [Fact]
    public void Every_write_of_a_number_rebuilds_the_same_list_once_even_an_equal_value_and_the_twinkle_flag_waits_for_one()
    {
        var stars = new StarValueContext { StarCount = 4, StarMaxCount = 8 };
        var list = stars.StarStates;
        var before = list.ToList();
        var changes = new List<NotifyCollectionChangedAction>();
        list.CollectionChanged += (_, e) => changes.Add(e.Action);

        // The twinkle flag changes no image until the next write of a number.
        stars.IsStarTwinkled = true;
        Assert.Equal("FFFEE", Images(stars));
        Assert.Empty(changes);

        stars.StarCount = 4;
        Assert.Equal("FFREE", Images(stars));
        stars.IsStarTwinkled = false;
        stars.StarMaxCount = 8;
        Assert.Equal("FFFEE", Images(stars));

        Assert.Same(list, stars.StarStates);
        Assert.Equal(Enumerable.Repeat(NotifyCollectionChangedAction.Reset, 2), changes);
        Assert.DoesNotContain(stars.StarStates, before.Contains);
    }

    [Fact]
    public void Ratings_of_bad_data_are_held_to_a_bounded_row()
    {
        var stars = new StarValueContext { StarCount = int.MaxValue, StarMaxCount = int.MaxValue };
        Assert.Equal(StarValueContext.MaxImages, stars.StarStates.Count);
        Assert.All(stars.StarStates, s => Assert.Equal(StarState.Full, s.StarIntState));

        stars.StarCount = 1;
        Assert.Equal(StarValueContext.MaxImages, stars.StarStates.Count);
        Assert.Equal("FH" + new string('E', StarValueContext.MaxImages - 2), Images(stars));
    }

    private static string Images(StarValueContext stars) =>
        string.Concat(stars.StarStates.Select(s => s.StarIntState switch
        {
            StarState.Empty => 'E',
            StarState.Half => 'H',
            StarState.Full => 'F',
            StarState.LeftTwinkled => 'L',
            StarState.RightTwinkled => 'R',
            _ => '?',
        }));
}
