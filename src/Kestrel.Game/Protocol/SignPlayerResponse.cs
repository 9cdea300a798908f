using ProtoBuf;

namespace Protocol;

/// <summary>Outcome of signing a player.</summary>
[ProtoContract]
public sealed class SignPlayerResponse
{
    [ProtoMember(1)]
    public BuyPlayerResult Result { get; set; }
}
