using ProtoBuf;

namespace Protocol;

/// <summary>Raises an owned player's rating.</summary>
[ProtoContract]
public sealed class UpgradePlayerRatingRequest
{
    [ProtoMember(1)]
    public int PlayerId { get; set; }
}
