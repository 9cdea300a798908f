using ProtoBuf;

namespace Protocol;

/// <summary>Count of one item kind.</summary>
[ProtoContract]
public sealed class UserItemMessage
{
    [ProtoMember(1)]
    public int Count { get; set; }
}
