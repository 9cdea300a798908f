using ProtoBuf;

namespace Protocol;

/// <summary>Buys catalogue items for an owned player.</summary>
[ProtoContract]
public sealed class BuyEquipmentsRequest
{
    [ProtoMember(1)]
    public int PlayerId { get; set; }

    [ProtoMember(2)]
    public List<int>? EquipmentIds { get; set; }
}
