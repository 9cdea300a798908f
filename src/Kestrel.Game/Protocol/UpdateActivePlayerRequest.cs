using ProtoBuf;

namespace Protocol;

/// <summary>Makes an owned player active.</summary>
[ProtoContract]
public sealed class UpdateActivePlayerRequest
{
    [ProtoMember(1)]
    public int PlayerId { get; set; }
}
