/*
 * Describes one catalogue item as a protobuf body, with its slot, ability effect, price and model
 * parts; purchases refer to it by EquipmentId.
 */
using ProtoBuf;

namespace Protocol;

/// <summary>A catalogue item.</summary>
[ProtoContract]
public sealed class EquipmentMessage
{
    [ProtoMember(1)]
    public int EquipmentId { get; set; }

    /// <summary>
    /// An omitted type reads as Hair, the zero member, and not as missing.
    /// </summary>
    [ProtoMember(2)]
    public EquipmentType Type { get; set; }

    [ProtoMember(3)]
    public string? Name { get; set; }

    [ProtoMember(4)]
    public PlayerAbilityType AbilityType { get; set; }

    [ProtoMember(5)]
    public int AbilityDelta { get; set; }

    [ProtoMember(6)]
    public string? Image { get; set; }

    /// <summary>
    /// Names the currency Price is counted in; left out, it reads as Diamond.
    /// </summary>
    [ProtoMember(7)]
    public CurrencyType Currency { get; set; }

    [ProtoMember(8)]
    public int Price { get; set; }

    /// <summary>Lifetime of a bought item; absent for a permanent one.</summary>
    [ProtoMember(9)]
    public int? ExpireMinutes { get; set; }

    [ProtoMember(10)]
    public bool Visible { get; set; }

    [ProtoMember(11)]
    public bool IsNew { get; set; }

    [ProtoMember(12)]
    public bool IsRecommend { get; set; }

    /// <summary>
    /// Left out, this reads as Male, the zero member, so Neutral has to be sent explicitly.
    /// </summary>
    [ProtoMember(13)]
    public Gender Gender { get; set; }

    [ProtoMember(14)]
    public int Order { get; set; }

    [ProtoMember(15)]
    public string? Mesh { get; set; }

    [ProtoMember(16)]
    public string? Material1 { get; set; }

    [ProtoMember(17)]
    public string? Material2 { get; set; }
}
