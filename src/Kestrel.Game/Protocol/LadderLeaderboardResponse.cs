using ProtoBuf;

namespace Protocol;

/// <summary>The ladder leaderboard and the user's ladder statistics.</summary>
[ProtoContract]
public sealed class LadderLeaderboardResponse
{
    /// <summary>Rank counted from 0; -1 when not ranked.</summary>
    [ProtoMember(1)]
    public int MyRank { get; set; }

    [ProtoMember(2)]
    public int MaxRank { get; set; }

    [ProtoMember(3)]
    public List<LadderLeaderboardItem>? Items { get; set; }

    [ProtoMember(4)]
    public LadderDataMessage? Data { get; set; }

    [ProtoMember(5)]
    public List<LadderRecordMessage>? Record { get; set; }
}
