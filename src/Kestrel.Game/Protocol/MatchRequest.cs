using ProtoBuf;

namespace Protocol;

/// <summary>Enters matchmaking.</summary>
[ProtoContract]
public sealed class MatchRequest
{
    [ProtoMember(1)]
    public int UserId { get; set; }

    /// <summary>Players per team wanted.</summary>
    [ProtoMember(2)]
    public int TeamPlayerCount { get; set; }

    /// <summary>Seats for players under automatic control; the client sends 0.</summary>
    [ProtoMember(3)]
    public int DummyCount { get; set; }
}
