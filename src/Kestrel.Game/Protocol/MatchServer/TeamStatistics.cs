/*
 * Holds one team's score; EndMatchRequest lists team 0 before team 1.
 */
using ProtoBuf;

namespace Protocol.MatchServer;

/// <summary>A team's result.</summary>
[ProtoContract]
public sealed class TeamStatistics
{
    [ProtoMember(1)]
    public int Score { get; set; }
}
