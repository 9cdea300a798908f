/*
 * Carries the outcome of an online match to the client as one protobuf body; members are matched
 * by number, so a number must keep its meaning while a property name may change.
 */
using ProtoBuf;
using Protocol.MatchServer;

namespace Protocol;

/// <summary>Rewards and statistics after an online match.</summary>
[ProtoContract]
public sealed class EndMatchResponseToClient
{
    [ProtoMember(1)]
    public List<TeamStatistics>? TeamStatistics { get; set; }

    /// <summary>Keyed as in the end-of-match report.</summary>
    [ProtoMember(2)]
    public Dictionary<int, PlayerStatistics>? PlayerStatistics { get; set; }

    [ProtoMember(3)]
    public int DeltaLevel { get; set; }

    [ProtoMember(4)]
    public int NewLevel { get; set; }

    [ProtoMember(5)]
    public int DeltaExperience { get; set; }

    [ProtoMember(6)]
    public int NewExperience { get; set; }

    /// <summary>
    /// An empty list writes nothing, so the reader gets null when there are no rewards.
    /// </summary>
    [ProtoMember(7)]
    public List<RewardMessage>? Rewards { get; set; }

    [ProtoMember(8)]
    public List<int>? UserIds { get; set; }

    [ProtoMember(9)]
    public int MvpUserId { get; set; }
}
