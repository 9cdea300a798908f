using ProtoBuf;

namespace Protocol;

/// <summary>Default item of a catalogue player's slot.</summary>
[ProtoContract]
public sealed class PlayerTemplateEquipmentMessage
{
    [ProtoMember(1)]
    public int EquipmentId { get; set; }
}
