using ProtoBuf;

namespace Protocol;

/// <summary>Outcome of a rating upgrade.</summary>
[ProtoContract]
public sealed class UpgradePlayerRatingResponse
{
    [ProtoMember(1)]
    public UpgradePlayerRatingResult Result { get; set; }
}
