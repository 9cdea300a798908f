/*
 * Describes the star and point rules and the reward rates shared by a group of ladder segments;
 * LoadProfileResponse.LadderSegmentGroups delivers the table.
 */
using ProtoBuf;

namespace Protocol;

/// <summary>A group of ladder segments.</summary>
[ProtoContract]
public sealed class LadderSegmentGroupMessage
{
    [ProtoMember(1)]
    public int GroupId { get; set; }

    [ProtoMember(2)]
    public string? Name { get; set; }

    /// <summary>
    /// Multiplied by MaxStar this gives the group's stars: 3 segments of 5 stars make 15.
    /// </summary>
    [ProtoMember(3)]
    public int SegmentCount { get; set; }

    [ProtoMember(4)]
    public string? Image { get; set; }

    /// <summary>Stars per segment.</summary>
    [ProtoMember(5)]
    public int MaxStar { get; set; }

    [ProtoMember(6)]
    public int PointsForNotLoseSegment { get; set; }

    [ProtoMember(7)]
    public int PointsPerStar { get; set; }

    [ProtoMember(8)]
    public int ExperienceRewardRate { get; set; }

    [ProtoMember(9)]
    public int CoinRewardRate { get; set; }
}
