/*
 * Carries an address, a port and a version string between servers; a null string is not written.
 */
using ProtoBuf;

namespace Protocol.MatchServer;

/// <summary>Between the servers.</summary>
[ProtoContract]
public sealed class ConnectRequest
{
    [ProtoMember(1)]
    public string? IP { get; set; }

    [ProtoMember(2)]
    public int Port { get; set; }

    [ProtoMember(3)]
    public string? Version { get; set; }
}
