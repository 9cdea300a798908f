using ProtoBuf;

namespace Protocol.MatchServer;

/// <summary>A player's match statistics.</summary>
[ProtoContract]
public sealed class PlayerStatistics
{
    [ProtoMember(1)]
    public int Score { get; set; }

    [ProtoMember(2)]
    public int CloseShots { get; set; }

    [ProtoMember(3)]
    public int LongShots { get; set; }

    [ProtoMember(4)]
    public bool IsRobot { get; set; }

    /// <summary>Template id of a human's active player; slot + 1 for a robot.</summary>
    [ProtoMember(5)]
    public int PlayerId { get; set; }

    [ProtoMember(6)]
    public int Assists { get; set; }

    [ProtoMember(7)]
    public int Blocks { get; set; }

    [ProtoMember(8)]
    public int Tackles { get; set; }

    [ProtoMember(9)]
    public int Rebounds { get; set; }
}
