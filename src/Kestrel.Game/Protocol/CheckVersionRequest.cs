using ProtoBuf;

namespace Protocol;

/// <summary>Asks whether this client version may play.</summary>
[ProtoContract]
public sealed class CheckVersionRequest
{
    /// <summary>Distribution channel of the client.</summary>
    [ProtoMember(1)]
    public Tunnel Tunnel { get; set; }

    /// <summary>Application version text.</summary>
    [ProtoMember(2)]
    public string? Version { get; set; }
}
