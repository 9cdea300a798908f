using ProtoBuf;

namespace Protocol;

/// <summary>Outcome of an exchange.</summary>
[ProtoContract]
public sealed class ExchangeProductResponse
{
    [ProtoMember(1)]
    public bool Result { get; set; }
}
