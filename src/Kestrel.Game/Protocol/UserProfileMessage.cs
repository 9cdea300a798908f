using ProtoBuf;

namespace Protocol;

/// <summary>A user's profile; in a push only the present fields change.</summary>
[ProtoContract]
public sealed class UserProfileMessage
{
    [ProtoMember(1)]
    public int UserId { get; set; }

    [ProtoMember(2)]
    public string? Nickname { get; set; }

    [ProtoMember(3)]
    public string? ProfilePictureUrl { get; set; }

    [ProtoMember(4)]
    public int? Grade { get; set; }

    [ProtoMember(5)]
    public int? Diamond { get; set; }

    [ProtoMember(6)]
    public int? SkillPoint { get; set; }

    [ProtoMember(7)]
    public int? Coin { get; set; }

    [ProtoMember(8)]
    public AccountType? AccountType { get; set; }

    /// <summary>Item counts by item kind.</summary>
    [ProtoMember(9)]
    public Dictionary<ItemType, UserItemMessage>? Items { get; set; }

    /// <summary>Owned equipment items, new or changed.</summary>
    [ProtoMember(10)]
    public List<EquipmentInventoryMessage>? Equipments { get; set; }

    /// <summary>Ids of removed equipment items.</summary>
    [ProtoMember(11)]
    public List<int>? RemovedEquipments { get; set; }
}
