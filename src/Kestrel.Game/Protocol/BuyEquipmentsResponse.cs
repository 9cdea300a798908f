using ProtoBuf;

namespace Protocol;

/// <summary>Outcome of buying items.</summary>
[ProtoContract]
public sealed class BuyEquipmentsResponse
{
    [ProtoMember(1)]
    public BuyEquipmentsResult Result { get; set; }
}
