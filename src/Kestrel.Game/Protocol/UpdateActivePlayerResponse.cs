using ProtoBuf;

namespace Protocol;

/// <summary>Outcome of changing the active player.</summary>
[ProtoContract]
public sealed class UpdateActivePlayerResponse
{
    [ProtoMember(1)]
    public bool Success { get; set; }
}
