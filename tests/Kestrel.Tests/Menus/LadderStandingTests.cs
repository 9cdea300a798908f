using System.Collections.Specialized;
using Kestrel.ClientModels;
using Kestrel.Menus;
using Protocol;

namespace Kestrel.Tests.Menus;

/// <summary>The ladder gauge mapping, the star row and the standing the ladder windows show from a score.</summary>
public sealed class LadderStandingTests
{
    // The standing alone: the ladder window's context asks the server for its leaderboard when made.
    private sealed class Standing : LadderStandingContext
    {
    }

    public static TheoryData<float, float, float> GaugeRates => new()
    {
        // rate, arrow, fill
        { 0f, 135f, 0.094f },
        { 0.5f, 0f, 0.5f },
        { 0.25f, 67.5f, 0.297f },
        { 1f, -135f, 0.906f },
        { 1.5f, -135f, 0.906f },
        { float.PositiveInfinity, -135f, 0.906f },
        { -0.2f, 135f, 0.094f },
        { float.NegativeInfinity, 135f, 0.094f },
        { float.NaN, 135f, 0.094f },
    };

    [Theory]
    [MemberData(nameof(GaugeRates))]
    public void Gauge_maps_the_rate_held_to_its_ends(float rate, float arrow, float fill)
    {
        Assert.Equal(arrow, LadderRankContext.RateToRotation(rate), 4);
        Assert.Equal(fill, LadderRankContext.RateToFillAmount(rate), 4);
    }

    [Fact]
    public void Gauge_ends_are_the_exact_constants()
    {
        Assert.Equal(LadderRankContext.MinRotation, LadderRankContext.RateToRotation(0f));
        Assert.Equal(LadderRankContext.MaxRotation, LadderRankContext.RateToRotation(1f));
        Assert.Equal(LadderRankContext.MinFillAmount, LadderRankContext.RateToFillAmount(-1f));
        Assert.Equal(LadderRankContext.MaxFillAmount, LadderRankContext.RateToFillAmount(7f));
    }

    [Theory]
    // total, filled, the row ('*' filled, '.' empty)
    [InlineData(5, 1, "*....")]
    [InlineData(5, 5, "*****")]
    [InlineData(3, 5, "*****")]
    [InlineData(0, 0, "")]
    [InlineData(4, 0, "....")]
    [InlineData(4, -2, "....")]
    [InlineData(100, 2, "**" + "..................................................................................................")]
    [InlineData(101, 3, "***")]
    [InlineData(500, 0, "")]
    public void Star_row_fills_then_pads_and_shows_only_filled_stars_past_a_hundred(int total, int filled, string row)
    {
        var standing = new Standing { TotalStars = total, FilledStars = filled };
        Assert.Equal(row, Row(standing));

        // Either order of the two writes ends in the same row.
        var reversed = new Standing { FilledStars = filled, TotalStars = total };
        Assert.Equal(row, Row(reversed));
    }

    [Fact]
    public void Star_row_is_rebuilt_in_one_change_with_fresh_stars()
    {
        var standing = new Standing { TotalStars = 5, FilledStars = 2 };
        var before = standing.Stars.ToList();
        var changes = new List<NotifyCollectionChangedAction>();
        standing.Stars.CollectionChanged += (_, e) => changes.Add(e.Action);

        standing.FilledStars = 3;

        Assert.Equal([NotifyCollectionChangedAction.Reset], changes);
        Assert.Equal("***..", Row(standing));
        Assert.DoesNotContain(standing.Stars, before.Contains);

        // Writing the value held rebuilds too: the row never lags behind a rule change of the other value.
        standing.FilledStars = 3;
        Assert.Equal(2, changes.Count);
    }

    [Theory]
    // filled, total, protection, arrow, fill, protection mark
    [InlineData(0, 100, 50, 135f, 0.094f, 0f)]
    [InlineData(50, 100, 50, 0f, 0.5f, 0f)]
    [InlineData(100, 100, 30, -135f, 0.906f, 54f)]
    [InlineData(140, 100, 30, -135f, 0.906f, 54f)]
    [InlineData(-10, 100, 0, 135f, 0.094f, 135f)]
    [InlineData(30, 100, 130, 54f, 0.3376f, -135f)]
    // A group without points per star (bad data) shows an empty gauge, never an undefined angle.
    [InlineData(10, 0, 5, 135f, 0.094f, 135f)]
    [InlineData(0, 0, 0, 135f, 0.094f, 135f)]
    public void Points_show_arrow_fill_and_protection_mark(int filled, int total, int protection, float arrow, float fill, float mark)
    {
        var standing = new Standing();
        standing.UpdatePoints(filled, total, protection);

        Assert.Equal(arrow, standing.ArrowRotation.Value, 3);
        Assert.Equal(fill, standing.ProgressFillAmount.Value, 3);
        Assert.Equal(mark, standing.ProtectionRotation.Value, 3);
        Assert.Equal(total, standing.TotalPoints.Value);
        Assert.Equal(filled, standing.FilledPoints.Value);
    }

    [Fact]
    public void Segment_and_star_come_from_the_segments_group()
    {
        var ladder = new LadderMatch(0)
        {
            LadderSegmentGroups =
            [
                new LadderSegmentGroupMessage { Name = "Bronze", Image = "ladder/bronze", SegmentCount = 3, MaxStar = 3 },
                new LadderSegmentGroupMessage { Name = "Legend", Image = "ladder/legend", SegmentCount = 1, MaxStar = 250 },
            ],
        };
        var standing = new Standing();

        standing.UpdateSegmentAndStar(ladder, 1, 0);
        Assert.Equal(("Bronze II", "ladder/bronze", 3, 1, "*.."), Shown(standing));

        standing.UpdateSegmentAndStar(ladder, 3, 6);
        Assert.Equal(("Legend", "ladder/legend", 250, 7, "*******"), Shown(standing));

        // Without groups (nothing loaded): no name, no picture, the filled stars alone.
        standing.UpdateSegmentAndStar(new LadderMatch(0), 2, 1);
        Assert.Equal(("", "", 0, 2, "**"), Shown(standing));
    }

    private static (string, string, int, int, string) Shown(LadderStandingContext s) =>
        (s.Name.Value, s.Image.Value, s.TotalStars, s.FilledStars, Row(s));

    private static string Row(LadderStandingContext standing) =>
        string.Concat(standing.Stars.Select(s => s.IsOn.Value ? '*' : '.'));
}
