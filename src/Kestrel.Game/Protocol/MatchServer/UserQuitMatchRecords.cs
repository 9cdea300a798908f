/*
 * Pairs a match id with the id of a user who quit it.
 */
using ProtoBuf;

namespace Protocol.MatchServer;

/// <summary>Between the servers.</summary>
[ProtoContract]
public sealed class UserQuitMatchRecords
{
    [ProtoMember(1)]
    public int MatchId { get; set; }

    [ProtoMember(2)]
    public int UserId { get; set; }
}
