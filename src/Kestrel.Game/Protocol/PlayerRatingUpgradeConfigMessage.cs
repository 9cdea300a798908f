using ProtoBuf;

namespace Protocol;

/// <summary>Ability gain of one player at one rating upgrade.</summary>
[ProtoContract]
public sealed class PlayerRatingUpgradeConfigMessage
{
    [ProtoMember(1)]
    public int Rating { get; set; }

    [ProtoMember(2)]
    public int PlayerId { get; set; }

    [ProtoMember(3)]
    public PlayerAbilityType AbilityType { get; set; }

    [ProtoMember(4)]
    public int DeltaValue { get; set; }
}
