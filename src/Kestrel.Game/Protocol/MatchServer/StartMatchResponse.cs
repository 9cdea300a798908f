/*
 * Answers StartMatchRequest with one flag; an absent flag reads as false.
 */
using ProtoBuf;

namespace Protocol.MatchServer;

/// <summary>Between the servers.</summary>
[ProtoContract]
public sealed class StartMatchResponse
{
    [ProtoMember(1)]
    public bool OK { get; set; }
}
