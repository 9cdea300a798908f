using System.Globalization;
using Kestrel.ClientModels;
using Kestrel.Engine.Binding;
using Protocol;

namespace Kestrel.Menus;

/// <summary>
/// The currency exchange screen: the diamond-to-coin offers of the last profile load, one request per pressed offer
/// bracketed by the waiting dialog, and a dialog with the outcome. The new balances reach the header bar through the
/// pushed user profile.
/// </summary>
public sealed class IapContext : BindingContext, IBackButtonHandler, IShopListener, IDisposable
{
    public const string WindowId = WindowIds.Iap;

    public const string SucceededText = "Purchase Successed!";

    public const string FailedText = "Purchase Failed!";

    private readonly Shop _shop;

    // Every shop listener hears every result: only the answers to this screen's own requests are shown here.
    private int _pendingExchanges;

    public IapContext()
    {
        _shop = ModelSession.Instance.Shop;
        _shop.Listeners.Add(this);
        var offers = new List<ExchangeProductMessage>();
        if (_shop.ExchangeProducts is { } products)
        {
            foreach (var offer in products)
            {
                if (offer.SourceType == ExchangeProductType.Diamond && offer.ExchangeType == ExchangeProductType.Coin)
                    offers.Add(offer);
            }
        }
        // Stable: offers of one id keep the profile's order.
        foreach (var offer in offers.OrderBy(o => o.ExchangeId))
            ExchangeProducts.Add(new MoneyExchangeContent(offer));
        ExchangeActive.Value = true;
    }

    public BindableCollection<MoneyExchangeContent> ExchangeProducts { get; } = [];

    public BindableProperty<bool> ExchangeActive { get; } = new();

    public void OnExchangePressed(MoneyExchangeContent row)
    {
        ArgumentNullException.ThrowIfNull(row);
        if (!row.CanExchange.Value)
            return;
        WindowManager.Instance?.OpenWaitingDialog();
        _pendingExchanges++;
        _shop.ExchangeProduct(row.ProductId.Value);
    }

    public void OnExchangeMoneyFinished(bool result)
    {
        if (_pendingExchanges == 0)
            return;
        _pendingExchanges--;
        var windows = WindowManager.Instance;
        if (windows == null)
            return;
        windows.CloseWaitingDialog();
        windows.OpenDialog(result ? SucceededText : FailedText, WindowManager.OkText, null, null);
    }

    public void OnBuyEquipmentsFinished(BuyEquipmentsResult result)
    {
    }

    public void OnBuyPlayerFinished(BuyPlayerResult result)
    {
    }

    public void OnUpgradePlayerRatingFinished(UpgradePlayerRatingResult result)
    {
    }

    public void OnChangeEquipmentFinished(bool result)
    {
    }

    public void OnBackClicked() => WindowManager.Instance?.Open(WindowIds.MainMenu, closeOthers: true, null);

    public void Dispose() => _shop.Listeners.Remove(this);

    /// <summary>One offer row: its id, what it costs and gives, and the picture or animation the row plays.</summary>
    public sealed class MoneyExchangeContent : BindingContext
    {
        public MoneyExchangeContent()
        {
        }

        public MoneyExchangeContent(ExchangeProductMessage offer)
        {
            ArgumentNullException.ThrowIfNull(offer);
            ProductId.Value = offer.ExchangeId;
            Diamond.Value = string.Format(CultureInfo.InvariantCulture, "x {0}", ServerAmount.Shown(offer.SourceCount, "exchange price"));
            Money.Value = string.Format(CultureInfo.InvariantCulture, "x {0}", ServerAmount.Shown(offer.ExchangeCount, "exchange amount"));
            CanExchange.Value = ServerAmount.Usable(offer.SourceCount) && ServerAmount.Usable(offer.ExchangeCount);
            Anim.Value = offer.Animation ?? "";
        }

        public BindableProperty<int> ProductId { get; } = new();

        public BindableProperty<string> Diamond { get; } = new("");

        public BindableProperty<string> Money { get; } = new("");

        public BindableProperty<string> Anim { get; } = new("");

        /// <summary>False for an offer whose price or amount the server sent negative.</summary>
        public BindableProperty<bool> CanExchange { get; } = new(true);
    }
}
