/*
 * Splits an inventory change into full item records and bare ids of removals; either list may be
 * null.
 */
using ProtoBuf;

namespace Protocol;

/// <summary>Changes of the equipment inventory.</summary>
[ProtoContract]
public sealed class UpdateEquipmentInventoryMessage
{
    [ProtoMember(1)]
    public List<EquipmentInventoryMessage>? Updates { get; set; }

    [ProtoMember(2)]
    public List<int>? Removes { get; set; }
}
