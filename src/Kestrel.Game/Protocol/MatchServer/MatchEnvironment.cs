using ProtoBuf;

namespace Protocol.MatchServer;

/// <summary>Frame rate and ping measured during an online match, reported to the game server.</summary>
[ProtoContract]
public sealed class MatchEnvironment
{
    /// <summary>Mean of the frame-rate samples, truncated.</summary>
    [ProtoMember(1)]
    public int fps;

    /// <summary>Mean round trip to the match server in milliseconds.</summary>
    [ProtoMember(2)]
    public int ping;
}
