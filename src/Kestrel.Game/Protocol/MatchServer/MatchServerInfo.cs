using ProtoBuf;

namespace Protocol.MatchServer;

/// <summary>Address of a match server.</summary>
[ProtoContract]
public sealed class MatchServerInfo
{
    /// <summary>Literal address or host name.</summary>
    [ProtoMember(1)]
    public string? IP { get; set; }

    [ProtoMember(2)]
    public int Port { get; set; }
}
