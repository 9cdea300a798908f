using ProtoBuf;

namespace Protocol;

/// <summary>Cost of raising a rating.</summary>
[ProtoContract]
public sealed class RatingUpgradeConfigMessage
{
    /// <summary>The rating being raised from.</summary>
    [ProtoMember(1)]
    public int Rating { get; set; }

    [ProtoMember(2)]
    public int CoinPrice { get; set; }

    [ProtoMember(3)]
    public int ItemCount { get; set; }
}
