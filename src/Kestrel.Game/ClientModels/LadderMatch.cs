using System.Globalization;
using System.Text;
using Protocol;

namespace Kestrel.ClientModels;

/// <summary>
/// The user's ladder standing: segment groups, current and previous score, and the season leaderboard.
/// Segment ids count from 0 through the groups in order; inside a group of several segments the numbers
/// run downwards, the group's lowest id carrying the highest number.
/// </summary>
public sealed class LadderMatch : IModelManager, IDisposable
{
    private static readonly int[] RomanValues = [1000, 900, 500, 400, 100, 90, 50, 40, 10, 9, 5, 4, 1];
    private static readonly string[] RomanSymbols = ["M", "CM", "D", "CD", "C", "XC", "L", "XL", "X", "IX", "V", "IV", "I"];

    public LadderMatch(int id)
        : base(id)
    {
    }

    public List<LadderSegmentGroupMessage>? LadderSegmentGroups { get; set; }

    public UserLadderScoreMessage? MyScore { get; set; }

    /// <summary>The score before the last pushed one; null until the first push.</summary>
    public UserLadderScoreMessage? OldScore { get; set; }

    public List<LadderLeaderboardItem>? Leaderboard { get; set; }

    public LadderDataMessage? Data { get; set; }

    /// <summary>The user's ladder match records, newest first.</summary>
    public List<LadderRecordMessage>? Record { get; set; }

    /// <summary>0-based leaderboard rank; -1 when unranked or not loaded since the last profile load.</summary>
    public int MyRank { get; set; } = -1;

    /// <summary>The number of ranked places.</summary>
    public int MaxRank { get; set; }

    public void Reset()
    {
        LadderSegmentGroups?.Clear();
        Leaderboard?.Clear();
        MyRank = -1;
        var connection = Connection;
        connection.RemoveMessageHandler(this);
        connection.AddMessageHandler<UserLadderScoreMessage>(this, OpCode.UpdateLadderScore, OnUpdatedLadderScore);
    }

    /// <summary>Requests the leaderboard; <paramref name="onDone"/> runs once the model holds the reply.</summary>
    public void LoadLeaderboard(Action onDone)
    {
        ArgumentNullException.ThrowIfNull(onDone);
        Connection.RequestMessage<LadderLeaderboardResponse>(OpCode.LoadLadderLeaderboard, response =>
        {
            MyRank = response.MyRank;
            MaxRank = response.MaxRank;
            Leaderboard = response.Items;
            Data = response.Data;
            Record = response.Record;
            Record?.Reverse();
            onDone();
        });
    }

    /// <summary>Score push: the ladder result screen compares the two scores when it opens.</summary>
    public void OnUpdatedLadderScore(UserLadderScoreMessage newScore)
    {
        OldScore = MyScore;
        MyScore = newScore;
    }

    /// <summary>The group holding the segment; the last group for an id past them all; null without groups.</summary>
    public LadderSegmentGroupMessage? GetGroup(int segmentId)
    {
        var groups = LadderSegmentGroups;
        if (groups is null || groups.Count == 0)
            return null;
        var last = -1;
        foreach (var group in groups)
        {
            last += group.SegmentCount;
            if (last >= segmentId)
                return group;
        }
        return groups[^1];
    }

    /// <summary>The segment's number inside its group, counted down from the group's segment count; 0 past all groups.</summary>
    public int GetSegmentInGroup(int segmentId)
    {
        if (LadderSegmentGroups is null)
            return 0;
        foreach (var group in LadderSegmentGroups)
        {
            if (segmentId < group.SegmentCount)
                return group.SegmentCount - segmentId;
            segmentId -= group.SegmentCount;
        }
        return 0;
    }

    /// <summary>True when the id lies past every listed segment.</summary>
    public bool IsLastGroup(int segmentId)
    {
        var total = 0;
        if (LadderSegmentGroups is not null)
        {
            foreach (var group in LadderSegmentGroups)
                total += group.SegmentCount;
        }
        return segmentId >= total;
    }

    /// <summary>"A III": the group's name and the segment's numeral; the name alone for a group of one segment.</summary>
    public string GetSegmentName(int segmentId)
    {
        if (GetGroup(segmentId) is not { } group)
            return string.Empty;
        if (group.SegmentCount == 1)
            return group.Name ?? string.Empty;
        return string.Format(CultureInfo.InvariantCulture, "{0} {1}", group.Name, ConvertToRomanNumeral(GetSegmentInGroup(segmentId)));
    }

    /// <summary>
    /// The Roman numeral ("I" ... "X" for the ladder's usual groups); numbers outside 1 to 3999, which have
    /// none, keep their digits.
    /// </summary>
    public static string ConvertToRomanNumeral(int number)
    {
        if (number < 1 || number > 3999)
            return number.ToString(CultureInfo.InvariantCulture);
        var text = new StringBuilder();
        for (var i = 0; i < RomanValues.Length; i++)
        {
            for (; number >= RomanValues[i]; number -= RomanValues[i])
                text.Append(RomanSymbols[i]);
        }
        return text.ToString();
    }

    /// <summary>"None" before any ladder match or leaderboard, "{MaxRank}+" below the ranked places, else the 1-based place.</summary>
    public string GetMyRankString()
    {
        if (MyScore is null || MyScore.MatchCount == 0 || Leaderboard is null || MaxRank == 0)
            return "None";
        if (MyRank == -1)
            return string.Format(CultureInfo.InvariantCulture, "{0}+", MaxRank);
        return string.Format(CultureInfo.InvariantCulture, "{0}", MyRank + 1);
    }

    public void Dispose() => Session.Connection?.RemoveMessageHandler(this);
}
