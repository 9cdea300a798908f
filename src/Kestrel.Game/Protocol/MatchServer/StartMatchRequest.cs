/*
 * Passes a match id, the kind of match and its user ids between servers.
 */
using ProtoBuf;

namespace Protocol.MatchServer;

/// <summary>Between the servers.</summary>
[ProtoContract]
public sealed class StartMatchRequest
{
    [ProtoMember(1)]
    public int MatchId { get; set; }

    /// <summary>
    /// Reads as SinglePlay, the enum's zero, when unset.
    /// </summary>
    [ProtoMember(2)]
    public MatchType MatchType { get; set; }

    [ProtoMember(3)]
    public List<int>? UserIds { get; set; }
}
