/*
 * Receives the outcomes of shop operations: a result message for purchases and rating upgrades, a
 * plain flag for equipment changes and money exchange.
 */
using Protocol;

namespace Kestrel.ClientModels;

public interface IShopListener
{
    void OnBuyEquipmentsFinished(BuyEquipmentsResult result);

    void OnBuyPlayerFinished(BuyPlayerResult result);

    void OnUpgradePlayerRatingFinished(UpgradePlayerRatingResult result);

    void OnChangeEquipmentFinished(bool result);

    void OnExchangeMoneyFinished(bool result);
}
