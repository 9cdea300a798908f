/*
 * Carries ladder statistics as a flat protobuf body; no member is nullable, so a value left out
 * reads as 0 and can't be told from a real zero.
 */
using ProtoBuf;

namespace Protocol;

/// <summary>The user's ladder statistics.</summary>
[ProtoContract]
public sealed class LadderDataMessage
{
    [ProtoMember(1)]
    public int MaxStreak { get; set; }

    [ProtoMember(2)]
    public int MvpCount { get; set; }

    [ProtoMember(3)]
    public int TotalScore { get; set; }

    /// <summary>
    /// Sent ready-made, as the message holds no match count to derive it from TotalScore.
    /// </summary>
    [ProtoMember(4)]
    public float AvgScore { get; set; }

    [ProtoMember(5)]
    public float AvgAssists { get; set; }

    [ProtoMember(6)]
    public float AvgBlocks { get; set; }

    [ProtoMember(7)]
    public float AvgTackles { get; set; }

    [ProtoMember(8)]
    public float AvgRebounds { get; set; }

    [ProtoMember(9)]
    public float AvgLongShots { get; set; }

    [ProtoMember(10)]
    public int MaxSegmentIdInSeason { get; set; }

    [ProtoMember(11)]
    public int MaxSegmentInHistory { get; set; }
}
