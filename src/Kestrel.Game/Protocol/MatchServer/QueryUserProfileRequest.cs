/*
 * Carries the id of the user whose profile one server queries.
 */
using ProtoBuf;

namespace Protocol.MatchServer;

/// <summary>Between the servers.</summary>
[ProtoContract]
public sealed class QueryUserProfileRequest
{
    [ProtoMember(1)]
    public int UserId { get; set; }
}
