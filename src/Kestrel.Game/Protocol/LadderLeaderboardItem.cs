/*
 * Carries one user's ladder standing and match totals; LadderLeaderboardResponse.Items holds these
 * rows. protobuf-net matches properties by member number, so the numbers must stay fixed while the
 * property names may change.
 */
using ProtoBuf;

namespace Protocol;

/// <summary>A leaderboard row.</summary>
[ProtoContract]
public sealed class LadderLeaderboardItem
{
    [ProtoMember(1)]
    public int UserId { get; set; }

    [ProtoMember(2)]
    public string? Nickname { get; set; }

    [ProtoMember(3)]
    public int SegmentId { get; set; }

    [ProtoMember(4)]
    public int Star { get; set; }

    [ProtoMember(5)]
    public int MatchCount { get; set; }

    [ProtoMember(6)]
    public int WinCount { get; set; }

    [ProtoMember(7)]
    public int TotalScore { get; set; }

    [ProtoMember(8)]
    public string? ProfilePictureUrl { get; set; }
}
