/*
 * Holds the scores and individual figures of one ladder match, delivered in
 * LadderLeaderboardResponse.Record beside the leaderboard rows.
 */
using ProtoBuf;

namespace Protocol;

/// <summary>One of the user's recent ladder matches.</summary>
[ProtoContract]
public sealed class LadderRecordMessage
{
    [ProtoMember(1)]
    public int PlayerId { get; set; }

    [ProtoMember(2)]
    public int MyScore { get; set; }

    [ProtoMember(3)]
    public int OppScore { get; set; }

    [ProtoMember(4)]
    public int PlayerScore { get; set; }

    [ProtoMember(5)]
    public int Assists { get; set; }

    [ProtoMember(6)]
    public int Blocks { get; set; }

    [ProtoMember(7)]
    public int Tackles { get; set; }

    [ProtoMember(8)]
    public int Rebounds { get; set; }

    /// <summary>
    /// Not nullable, so a message without member 9 reads the same as an explicit false.
    /// </summary>
    [ProtoMember(9)]
    public bool IsMvp { get; set; }
}
