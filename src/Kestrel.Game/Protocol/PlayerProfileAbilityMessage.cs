using ProtoBuf;

namespace Protocol;

/// <summary>A current ability of an owned player.</summary>
[ProtoContract]
public sealed class PlayerProfileAbilityMessage
{
    [ProtoMember(1)]
    public int Value { get; set; }
}
