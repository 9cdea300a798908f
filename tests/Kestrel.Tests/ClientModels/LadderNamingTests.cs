/*
 * Checks how segment ids become group names with Roman numerals, and how the rank text is chosen.
 * The ladder models are built directly and filled through their properties, with no server or
 * login. Most cases share a ladder with groups of 3, 1 and 5 segments, which xUnit builds anew for
 * each case.
 */
using Kestrel.ClientModels;
using Protocol;

namespace Kestrel.Tests.ClientModels;

/// <summary>Segment naming and the rank text.</summary>
public sealed class LadderNamingTests : IDisposable
{
    /// <summary>
    /// Ids run on through the groups in order: A covers 0 to 2, B covers 3, and C covers 4 to 8.
    /// </summary>
    private readonly LadderMatch _ladder = new(-1) { LadderSegmentGroups = SampleProfile.Groups(("A", 3), ("B", 1), ("C", 5)) };

    /// <summary>
    /// The number is the group's first id plus its size minus the segment id. For id 5 in C that is
    /// 4 + 5 - 5 = 4, so "C IV". B has a single segment and is named without a numeral.
    /// </summary>
    [Theory]
    [InlineData(0, "A III", "A", 3)]
    [InlineData(1, "A II", "A", 2)]
    [InlineData(2, "A I", "A", 1)]
    [InlineData(3, "B", "B", 1)]
    [InlineData(4, "C V", "C", 5)]
    [InlineData(5, "C IV", "C", 4)]
    [InlineData(6, "C III", "C", 3)]
    [InlineData(7, "C II", "C", 2)]
    [InlineData(8, "C I", "C", 1)]
    public void Segments_count_down_inside_their_group(int segmentId, string name, string group, int number)
    {
        Assert.Equal(name, _ladder.GetSegmentName(segmentId));
        Assert.Equal(group, _ladder.GetGroup(segmentId)!.Name);
        Assert.Equal(number, _ladder.GetSegmentInGroup(segmentId));
        Assert.False(_ladder.IsLastGroup(segmentId));
    }

    [Fact]
    public void Past_the_top_is_the_last_group_without_a_numeral()
    {
        // The groups hold 3 + 1 + 5 = 9 segments, so 9 is the first id beyond them. IsLastGroup is
        // true here but false for id 8, although both ids give group C.
        Assert.Equal("C", _ladder.GetGroup(9)!.Name);
        Assert.True(_ladder.IsLastGroup(9));
        Assert.Equal(0, _ladder.GetSegmentInGroup(9));
        Assert.Equal("C 0", _ladder.GetSegmentName(9));
    }

    [Fact]
    public void Without_groups_nothing_is_named()
    {
        var empty = new LadderMatch(-1);
        Assert.Null(empty.GetGroup(0));
        Assert.Equal("", empty.GetSegmentName(0));
        Assert.True(empty.IsLastGroup(0));

        empty.LadderSegmentGroups = [];
        Assert.Equal("", empty.GetSegmentName(3));
    }

    /// <summary>
    /// Zero and negative numbers have no Roman form and come back as plain digits, which is where
    /// the "C 0" above the top comes from.
    /// </summary>
    [Theory]
    [InlineData(1, "I")]
    [InlineData(4, "IV")]
    [InlineData(9, "IX")]
    [InlineData(10, "X")]
    [InlineData(12, "XII")]
    [InlineData(14, "XIV")]
    [InlineData(0, "0")]
    [InlineData(-3, "-3")]
    public void Roman_numerals(int number, string text) => Assert.Equal(text, LadderMatch.ConvertToRomanNumeral(number));

    [Fact]
    public void A_group_of_more_than_ten_segments_is_named()
    {
        var ladder = new LadderMatch(-1) { LadderSegmentGroups = SampleProfile.Groups(("Z", 12)) };
        Assert.Equal("Z XII", ladder.GetSegmentName(0));
    }

    /// <summary>
    /// No matches, no leaderboard or a MaxRank of 0 each give "None", whatever the rank is. After
    /// that, -1 means unranked and shows MaxRank with a plus, and other ranks are shown one higher,
    /// so 41 becomes "42".
    /// </summary>
    [Theory]
    [InlineData(0, true, 100, 5, "None")]
    [InlineData(3, false, 100, 5, "None")]
    [InlineData(3, true, 0, 5, "None")]
    [InlineData(3, true, 100, -1, "100+")]
    [InlineData(3, true, 100, 0, "1")]
    [InlineData(3, true, 100, 41, "42")]
    public void Rank_text(int matchCount, bool leaderboard, int maxRank, int myRank, string text)
    {
        _ladder.MyScore = new UserLadderScoreMessage { MatchCount = matchCount };
        _ladder.Leaderboard = leaderboard ? [] : null;
        _ladder.MaxRank = maxRank;
        _ladder.MyRank = myRank;

        Assert.Equal(text, _ladder.GetMyRankString());
    }

    [Fact]
    public void Rank_text_without_a_score_is_none() => Assert.Equal("None", new LadderMatch(-1) { Leaderboard = [], MaxRank = 5 }.GetMyRankString());

    public void Dispose() => _ladder.Dispose();
}
