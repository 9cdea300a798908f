using ProtoBuf;

namespace Protocol;

/// <summary>Outcome of changing equipment.</summary>
[ProtoContract]
public sealed class ChangeEquipmentResponse
{
    [ProtoMember(1)]
    public bool OK { get; set; }
}
