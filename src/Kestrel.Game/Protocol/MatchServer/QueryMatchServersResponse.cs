using ProtoBuf;

namespace Protocol.MatchServer;

/// <summary>The available match servers.</summary>
[ProtoContract]
public sealed class QueryMatchServersResponse
{
    [ProtoMember(1)]
    public List<MatchServerInfo>? Servers { get; set; }

    /// <summary>Players per team.</summary>
    [ProtoMember(2)]
    public int TeamMemberCount { get; set; }
}
