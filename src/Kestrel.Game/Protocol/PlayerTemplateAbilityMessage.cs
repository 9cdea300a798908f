using ProtoBuf;

namespace Protocol;

/// <summary>A base ability of a catalogue player.</summary>
[ProtoContract]
public sealed class PlayerTemplateAbilityMessage
{
    [ProtoMember(1)]
    public int Value { get; set; }

    [ProtoMember(2)]
    public bool IsSpecial { get; set; }
}
