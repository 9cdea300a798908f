using ProtoBuf;

namespace Protocol;

/// <summary>Puts items on a player or takes them off.</summary>
[ProtoContract]
public sealed class ChangeEquipmentRequest
{
    [ProtoMember(1)]
    public List<int>? InventoryIds { get; set; }

    [ProtoMember(2)]
    public int PlayerId { get; set; }

    [ProtoMember(3)]
    public bool PutOn { get; set; }
}
