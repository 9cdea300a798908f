/*
 * Describes one exchange offer as a protobuf body; the request that takes it sends back only
 * ExchangeId.
 */
using ProtoBuf;

namespace Protocol;

/// <summary>An exchange offer: give SourceCount of SourceType, get ExchangeCount of ExchangeType.</summary>
[ProtoContract]
public sealed class ExchangeProductMessage
{
    [ProtoMember(1)]
    public int ExchangeId { get; set; }

    /// <summary>
    /// Diamond and Coin have the same numbers as in CurrencyType; 1 has no name here.
    /// </summary>
    [ProtoMember(2)]
    public ExchangeProductType SourceType { get; set; }

    [ProtoMember(3)]
    public int SourceCount { get; set; }

    [ProtoMember(4)]
    public ExchangeProductType ExchangeType { get; set; }

    [ProtoMember(5)]
    public int ExchangeCount { get; set; }

    [ProtoMember(6)]
    public string? Animation { get; set; }
}
