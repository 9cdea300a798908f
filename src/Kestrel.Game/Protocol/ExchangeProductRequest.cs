using ProtoBuf;

namespace Protocol;

/// <summary>Takes an exchange offer.</summary>
[ProtoContract]
public sealed class ExchangeProductRequest
{
    [ProtoMember(1)]
    public int ExchangeId { get; set; }
}
