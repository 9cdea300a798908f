using ProtoBuf;

namespace Protocol;

/// <summary>An owned player; in a push only the present fields change.</summary>
[ProtoContract]
public sealed class PlayerProfileMessage
{
    /// <summary>Template id.</summary>
    [ProtoMember(1)]
    public int PlayerId { get; set; }

    /// <summary>The user's active player.</summary>
    [ProtoMember(2)]
    public bool? Active { get; set; }

    [ProtoMember(3)]
    public Dictionary<PlayerAbilityType, PlayerProfileAbilityMessage>? Abilities { get; set; }

    [ProtoMember(4)]
    public int? Rating { get; set; }

    [ProtoMember(5)]
    public int? Level { get; set; }

    [ProtoMember(6)]
    public int? Experience { get; set; }
}
