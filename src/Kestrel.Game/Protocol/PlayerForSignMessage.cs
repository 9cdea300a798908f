/*
 * Offers one catalogue player at a diamond price and a coin price;
 * LoadProfileResponse.PlayersForSign lists the offers, and SignPlayerRequest names the player
 * together with the currency chosen.
 */
using ProtoBuf;

namespace Protocol;

/// <summary>A player offered for signing.</summary>
[ProtoContract]
public sealed class PlayerForSignMessage
{
    [ProtoMember(1)]
    public int PlayerId { get; set; }

    [ProtoMember(2)]
    public int DiamondPrice { get; set; }

    [ProtoMember(3)]
    public int CoinPrice { get; set; }

    [ProtoMember(4)]
    public bool IsRecommend { get; set; }

    [ProtoMember(5)]
    public bool AvailableForNewUser { get; set; }

    [ProtoMember(6)]
    public bool IsNew { get; set; }
}
