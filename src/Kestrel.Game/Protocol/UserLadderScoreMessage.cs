using ProtoBuf;

namespace Protocol;

/// <summary>The user's ladder standing.</summary>
[ProtoContract]
public sealed class UserLadderScoreMessage
{
    [ProtoMember(1)]
    public int SegmentId { get; set; }

    /// <summary>Stars within the segment, counted from 0.</summary>
    [ProtoMember(2)]
    public int Star { get; set; }

    /// <summary>Points toward the next star.</summary>
    [ProtoMember(3)]
    public int Point { get; set; }

    [ProtoMember(5)]
    public int SeasonId { get; set; }

    [ProtoMember(6)]
    public DateTime SeasonEndTime { get; set; }

    [ProtoMember(8)]
    public int MatchCount { get; set; }

    [ProtoMember(9)]
    public int WinCount { get; set; }

    [ProtoMember(10)]
    public bool ProtectedSegment { get; set; }

    [ProtoMember(11)]
    public bool IncreasedStarByPoints { get; set; }
}
