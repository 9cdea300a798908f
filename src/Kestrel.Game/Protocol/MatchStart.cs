using ProtoBuf;

namespace Protocol;

/// <summary>The room is complete (MatchReady) or every client is ready (MatchStart).</summary>
[ProtoContract]
public sealed class MatchStart
{
    /// <summary>User ids of the human players in lock-step order.</summary>
    [ProtoMember(1)]
    public List<int>? ids { get; set; }

    /// <summary>This client's lock-step index.</summary>
    [ProtoMember(2)]
    public int active { get; set; }

    /// <summary>Simulation frames per second.</summary>
    [ProtoMember(3)]
    public int fps { get; set; }

    /// <summary>Court number.</summary>
    [ProtoMember(4)]
    public int court { get; set; }

    [ProtoMember(5)]
    public MatchSetting? setting { get; set; }
}
