using ProtoBuf;

namespace Protocol.MatchServer;

/// <summary>The result of the match as this client computed it.</summary>
[ProtoContract]
public sealed class EndMatchRequest
{
    /// <summary>The client sends 0.</summary>
    [ProtoMember(1)]
    public int MatchId { get; set; }

    /// <summary>Team 0, then team 1.</summary>
    [ProtoMember(2)]
    public List<TeamStatistics>? TeamStatistics { get; set; }

    /// <summary>One entry per player in lock-step order.</summary>
    [ProtoMember(3)]
    public Dictionary<int, PlayerStatistics>? PlayerStatistics { get; set; }
}
