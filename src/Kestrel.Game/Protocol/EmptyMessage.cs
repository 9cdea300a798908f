using ProtoBuf;

namespace Protocol;

/// <summary>A body without fields.</summary>
[ProtoContract]
public sealed class EmptyMessage
{
}
