using Protocol;

namespace Kestrel.ClientModels;

/// <summary>
/// Signing players, rating upgrades, equipment and currency exchange. Each request's reply goes to every
/// listener of the moment; the changed account data arrives as pushes merged by <see cref="ProfileManager"/>.
/// </summary>
public sealed class Shop : IModelManager, IListenerInvoker<IShopListener>
{
    public Shop(int id)
        : base(id)
    {
    }

    public List<IShopListener> Listeners { get; set; } = [];

    /// <summary>Players offered for signing, as the last profile load carried them (null when it carried none).</summary>
    public List<PlayerForSignMessage>? PlayersForSign { get; set; }

    /// <summary>Currency exchange offers of the last profile load.</summary>
    public List<ExchangeProductMessage>? ExchangeProducts { get; set; }

    public void Reset()
    {
        PlayersForSign = null;
        ExchangeProducts = null;
    }

    /// <summary>Signable players whose catalogue template plays exactly <paramref name="position"/>, in offer order.</summary>
    public List<PlayerForSignMessage> GetPlayersAtPosition(PlayerPosition position, bool forNewUser)
    {
        var result = new List<PlayerForSignMessage>();
        if (PlayersForSign is null)
            return result;
        var ids = new HashSet<int>();
        var templates = Session.ProfileManager.PlayerTemplates;
        if (templates is not null)
        {
            foreach (var template in templates)
            {
                if (template.Position == position)
                    ids.Add(template.PlayerId);
            }
        }
        foreach (var player in PlayersForSign)
        {
            if (ids.Contains(player.PlayerId) && (!forNewUser || player.AvailableForNewUser))
                result.Add(player);
        }
        return result;
    }

    public void BuyPlayer(int playerId, CurrencyType currency) =>
        Connection.RequestMessage<SignPlayerRequest, SignPlayerResponse>(OpCode.SignPlayer,
            new SignPlayerRequest { PlayerId = playerId, Currency = currency, IsNewUser = false }, BuyPlayerFinished);

    /// <summary>Signs the first player of a new account, which also names the account.</summary>
    public void BuyFirstPlayer(int playerId, string userName) =>
        Connection.RequestMessage<SignPlayerRequest, SignPlayerResponse>(OpCode.SignPlayer,
            new SignPlayerRequest { PlayerId = playerId, Currency = CurrencyType.Coin, IsNewUser = true, UserName = userName },
            BuyPlayerFinished);

    public void UpgradePlayerRating(int playerId) =>
        Connection.RequestMessage<UpgradePlayerRatingRequest, UpgradePlayerRatingResponse>(OpCode.UpgradePlayerRating,
            new UpgradePlayerRatingRequest { PlayerId = playerId }, UpgradePlayerRatingFinished);

    public void BuyEquipments(int playerId, List<int> equipmentIds) =>
        Connection.RequestMessage<BuyEquipmentsRequest, BuyEquipmentsResponse>(OpCode.BuyEquipments,
            new BuyEquipmentsRequest { PlayerId = playerId, EquipmentIds = equipmentIds }, BuyEquipmentsFinished);

    public void ChangeEquipment(int inventoryId, int playerId, bool putOn) =>
        ChangeEquipments([inventoryId], playerId, putOn);

    public void ChangeEquipments(List<int> inventoryIds, int playerId, bool putOn)
    {
        Debug.Assert(inventoryIds is { Count: > 0 } && inventoryIds.TrueForAll(id => id > 0));
        Connection.RequestMessage<ChangeEquipmentRequest, ChangeEquipmentResponse>(OpCode.ChangeEquipment,
            new ChangeEquipmentRequest { InventoryIds = inventoryIds, PlayerId = playerId, PutOn = putOn }, ChangeEquipmentFinished);
    }

    public void ExchangeProduct(int exchangeId) =>
        Connection.RequestMessage<ExchangeProductRequest, ExchangeProductResponse>(OpCode.ExchangeProduct,
            new ExchangeProductRequest { ExchangeId = exchangeId }, ExchangeMoneyFinished);

    public void BuyPlayerFinished(SignPlayerResponse response) =>
        this.InvokeListeners(l => l.OnBuyPlayerFinished(response.Result));

    public void UpgradePlayerRatingFinished(UpgradePlayerRatingResponse response) =>
        this.InvokeListeners(l => l.OnUpgradePlayerRatingFinished(response.Result));

    public void BuyEquipmentsFinished(BuyEquipmentsResponse response) =>
        this.InvokeListeners(l => l.OnBuyEquipmentsFinished(response.Result));

    public void ChangeEquipmentFinished(ChangeEquipmentResponse response) =>
        this.InvokeListeners(l => l.OnChangeEquipmentFinished(response.OK));

    public void ExchangeMoneyFinished(ExchangeProductResponse response) =>
        this.InvokeListeners(l => l.OnExchangeMoneyFinished(response.Result));
}
