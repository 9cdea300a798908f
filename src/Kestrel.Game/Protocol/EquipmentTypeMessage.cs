using ProtoBuf;

namespace Protocol;

/// <summary>An equipment slot type.</summary>
[ProtoContract]
public sealed class EquipmentTypeMessage
{
    [ProtoMember(1)]
    public EquipmentType Type { get; set; }

    [ProtoMember(2)]
    public EquipmentType ParentType { get; set; }

    /// <summary>Model node the item is attached to.</summary>
    [ProtoMember(3)]
    public string? Node { get; set; }
}
