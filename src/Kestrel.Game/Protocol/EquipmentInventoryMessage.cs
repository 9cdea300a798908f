using ProtoBuf;

namespace Protocol;

/// <summary>An owned item.</summary>
[ProtoContract]
public sealed class EquipmentInventoryMessage
{
    [ProtoMember(1)]
    public int EquipmentInventoryId { get; set; }

    [ProtoMember(2)]
    public int EquipmentId { get; set; }

    /// <summary>The owned player wearing it; absent when nobody does.</summary>
    [ProtoMember(3)]
    public int? PlayerId { get; set; }

    /// <summary>Remaining lifetime; absent for a permanent item.</summary>
    [ProtoMember(4)]
    public TimeSpan? RemainTime { get; set; }

    [ProtoMember(5)]
    public bool Unpacked { get; set; }

    [ProtoMember(6)]
    public bool IsDefault { get; set; }

    /// <summary>Not transmitted: set by the client when it stores the item.</summary>
    public DateTime? ExpireTime { get; set; }
}
