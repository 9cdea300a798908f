using System.Globalization;
using Kestrel.ClientModels;
using Kestrel.Engine.Binding;
using Protocol;

namespace Kestrel.Menus;

/// <summary>
/// The equipment screen: the owned players, the equipment-type tabs and one list, either the shop (the visible
/// catalogue, tried on in the preview and bought through a cart) or the wardrobe (the owned items, put on and taken
/// off at once). The preview map names, per parent type, the catalogue item the preview wears over the player's
/// defaults. The profile stays the source of truth: after every change request the lists and the preview are rebuilt
/// from it.
/// </summary>
public sealed partial class FashionContext : BindingContext, IBackButtonHandler, IDisposable, ISimplePlayerOwnerContext, IShopListener
{
    /// <summary>The window of the screen (its layout resource and its object under the window manager).</summary>
    public const string WindowId = WindowIds.Fashion;

    public const string ChangePlayerText = "Change Player and revert all equipments?";
    public const string CancelText = "Cancel";
    public const string BuyEquipmentsText = "Buy Equipments ";
    public const string PermanentText = "Permanent";

    private readonly ProfileManager? _profiles;
    private readonly Shop? _shop;

    /// <summary>The shop items, one per visible catalogue entry, in catalogue order; built once.</summary>
    private readonly List<EquipmentContext> allEquipments = [];

    /// <summary>The wardrobe items, rebuilt from the profile on every wardrobe refresh.</summary>
    private readonly List<EquipmentContext> allInventories = [];

    /// <summary>The candidates of a rebuild; kept so that a tab change sorts in place.</summary>
    private readonly List<EquipmentContext> _candidates = [];

    /// <summary>Not 0 while the question whether to change the player is open: the player asked about is the current one's rival.</summary>
    private int oldPlayerId;

    private Request _request;

    public FashionContext()
    {
        var session = ModelSession.Instance;
        var profiles = session.ProfileManager;
        if (profiles.MyId == 0 || profiles.MyProfile is not { } profile)
            return;
        _profiles = profiles;
        _shop = session.Shop;
        AddPlayers(profile);
        CurrentPlayer = Players.Count > 0 ? Players[0] : null;
        if (profiles.Equipments is { } catalogue)
        {
            for (var i = 0; i < catalogue.Count; i++)
            {
                if (catalogue[i] is { Visible: true } entry)
                    allEquipments.Add(EquipmentContext.ForSale(entry, profiles.GetParentType(entry.Type), i));
            }
        }
        AddTabs(profiles.EquipmentTypes);
        Types[0].Active = true;
        IsShop = true;
        _shop.Listeners.Add(this);
    }

    private enum Request
    {
        None,
        Buying,
        Changing,
    }

    public BindableProperty<int> CurrentPlayerIdProperty { get; } = new();

    /// <summary>The id of the player being dressed; the preview shows it.</summary>
    public int CurrentPlayerId
    {
        get => CurrentPlayerIdProperty.Value;
        set => CurrentPlayerIdProperty.Value = value;
    }

    public BindableProperty<PlayerContext?> CurrentPlayerProperty { get; } = new();

    /// <summary>The player being dressed; writing it moves the preview to that player and dresses it as it is.</summary>
    public PlayerContext? CurrentPlayer
    {
        get => CurrentPlayerProperty.Value;
        set
        {
            CurrentPlayerProperty.Value = value;
            CurrentPlayerId = value?.Id ?? 0;
            foreach (var player in Players)
                player.IsCurrent = ReferenceEquals(player, value);
            ResetPreview();
        }
    }

    public BindableCollection<PlayerContext> Players { get; } = [];

    public BindableProperty<bool> IsShopProperty { get; } = new();

    /// <summary>True: the list is the shop; false: the wardrobe.</summary>
    public bool IsShop
    {
        get => IsShopProperty.Value;
        set
        {
            if (value == IsShopProperty.Value)
                return;
            IsShopProperty.Value = value;
            if (Types.Count == 0)
                return;
            var first = Types[0];
            first.Type = value ? EquipmentType.Recommend : EquipmentType.All;
            first.Name = TypeName(first.Type);
            foreach (var tab in Types)
            {
                if (tab.Active)
                {
                    CurrentType = tab.Type;
                    break;
                }
            }
        }
    }

    public BindableProperty<BindableCollection<EquipmentContext>> AvaliableEquipmentsProperty { get; } = new([]);

    /// <summary>The list shown: a new collection on every rebuild.</summary>
    public BindableCollection<EquipmentContext> AvaliableEquipments
    {
        get => AvaliableEquipmentsProperty.Value;
        set => AvaliableEquipmentsProperty.Value = value;
    }

    public BindableProperty<EquipmentContext?> WornEquipmentProperty { get; } = new();

    /// <summary>The wardrobe's first item of the list that the current player wears (its list shows it); none in the shop.</summary>
    public EquipmentContext? WornEquipment
    {
        get => WornEquipmentProperty.Value;
        set => WornEquipmentProperty.Value = value;
    }

    public BindableProperty<BindableDictionary<EquipmentType, int>> PreviewEquipmentIdsProperty { get; } = new([]);

    /// <summary>Parent equipment type to the catalogue id the preview wears over the player's default of that type.</summary>
    public BindableDictionary<EquipmentType, int> PreviewEquipmentIds
    {
        get => PreviewEquipmentIdsProperty.Value;
        set => PreviewEquipmentIdsProperty.Value = value;
    }

    public BindableProperty<EquipmentType> CurrentTypeProperty { get; } = new(EquipmentType.Hair);

    /// <summary>The type of the active tab; every write marks the tabs and rebuilds the list, also when it did not change.</summary>
    public EquipmentType CurrentType
    {
        get => CurrentTypeProperty.Value;
        set
        {
            CurrentTypeProperty.Value = value;
            foreach (var tab in Types)
                tab.Active = tab.Type == value;
            UpdateAvaliableEquipments();
        }
    }

    public BindableCollection<EquipmentTypeContext> Types { get; } = [];

    /// <summary>The cart.</summary>
    public BindableCollection<EquipmentContext> SelectedEquipments { get; } = [];

    public BindableProperty<bool> ShowCartProperty { get; } = new();

    public bool ShowCart
    {
        get => ShowCartProperty.Value;
        set => ShowCartProperty.Value = value;
    }

    public BindableProperty<int> TotalMoneyProperty { get; } = new();

    /// <summary>The coin price of the confirmed cart lines.</summary>
    public int TotalMoney
    {
        get => TotalMoneyProperty.Value;
        set => TotalMoneyProperty.Value = value;
    }

    public BindableProperty<int> TotalDiamondsProperty { get; } = new();

    /// <summary>The diamond price of the confirmed cart lines.</summary>
    public int TotalDiamonds
    {
        get => TotalDiamondsProperty.Value;
        set => TotalDiamondsProperty.Value = value;
    }

    public BindableProperty<bool> IsAnythingInCartProperty { get; } = new();

    /// <summary>Some shop item is selected.</summary>
    public bool IsAnythingInCart
    {
        get => IsAnythingInCartProperty.Value;
        set => IsAnythingInCartProperty.Value = value;
    }

    public void SwitchToShop()
    {
        IsShop = true;
        RevertAllEquipments();
        ResetPreview();
    }

    public void SwitchToMyEquipments()
    {
        IsShop = false;
        RevertAllEquipments();
        ResetPreview();
    }

    /// <summary>A tab reports a change: its type becomes the current one whether it went on or off.</summary>
    public void OnSelectedEquipmentType(bool isOn, EquipmentTypeContext type)
    {
        if (type == null || _profiles == null)
            return;
        CurrentType = type.Type;
    }

    /// <summary>Rebuilds the list shown: the shop's items of the current tab, or the wardrobe afresh from the profile.</summary>
    public void UpdateAvaliableEquipments()
    {
        if (_profiles == null)
            return;
        if (!IsShop)
        {
            RefillInventories();
            UpdateAvaliableInventories();
            return;
        }
        _candidates.Clear();
        var type = CurrentType;
        var gender = CurrentPlayer?.Gender;
        foreach (var item in allEquipments)
        {
            var listed = type switch
            {
                EquipmentType.All => true,
                EquipmentType.Recommend => item.IsRecommand,
                // A child of the tab: a type whose entry in the type list names the tab as its parent.
                _ => _profiles.GetEquipmentTypeConfig(item.Type) is { } config && config.ParentType == type,
            };
            if (listed && FitsGender(item.Gender, gender))
                _candidates.Add(item);
        }
        _candidates.Sort(ShopOrder);
        AvaliableEquipments = new BindableCollection<EquipmentContext>(_candidates);
        WornEquipment = null;
    }

    /// <summary>Filters and sorts the wardrobe items for the current tab and marks those the current player wears.</summary>
    public void UpdateAvaliableInventories()
    {
        if (_profiles == null)
            return;
        _candidates.Clear();
        var type = CurrentType;
        var gender = _profiles.GetPlayer(CurrentPlayerId)?.Gender;
        foreach (var item in allInventories)
        {
            if ((type == EquipmentType.All || item.ParentType == type) && FitsGender(item.Gender, gender))
                _candidates.Add(item);
        }
        _candidates.Sort(WardrobeOrder);
        AvaliableEquipments = new BindableCollection<EquipmentContext>(_candidates);
        EquipmentContext? worn = null;
        foreach (var item in AvaliableEquipments)
        {
            item.IsSelected = item.PlayerId is { } wearer && wearer == CurrentPlayerId;
            if (item.IsSelected)
                worn ??= item;
        }
        WornEquipment = worn;
    }

    /// <summary>The preview wears, per parent type, what the current player wears now (a new map, so it always redresses).</summary>
    public void ResetPreview() => PreviewEquipmentIds = WornByCurrentPlayer();

    /// <summary>Empties the cart and unselects every shop item; the preview goes back to what the player wears.</summary>
    public void RevertAllEquipments()
    {
        ShowCart = false;
        SelectedEquipments.Clear();
        foreach (var item in allEquipments)
        {
            item.IsSelected = false;
            item.IsConfirmed = false;
        }
        IsAnythingInCart = false;
        ResetPreview();
    }

    /// <summary>
    /// A player of the list was chosen. With shop items selected the user is asked first, since the change empties
    /// the cart: "OK" (or the back key) switches; "Cancel" keeps the player, whose worn items the preview shows again,
    /// with the selection and the cart as they were.
    /// </summary>
    public void OnPlayerSelected(bool active, SimplePlayerContext player)
    {
        if (!active || player == null || _profiles == null || oldPlayerId != 0 || player.Id == CurrentPlayer?.Id)
            return;
        var chosen = FindPlayer(player.Id);
        if (chosen == null)
            return;
        if (!AnyShopItemSelected())
        {
            ChangePlayer(chosen);
            return;
        }
        WindowManager.Instance?.OpenDialog(ChangePlayerText, WindowManager.OkText, CancelText, answer =>
        {
            if (answer == 0)
            {
                ChangePlayer(chosen);
                return;
            }
            // Switching to the chosen player and back puts the list's selection back on the kept one; the list's
            // reports during the switch are not heard.
            var kept = CurrentPlayer;
            oldPlayerId = kept?.Id ?? 0;
            CurrentPlayer = chosen;
            CurrentPlayer = kept;
            oldPlayerId = 0;
            UpdateAvaliableEquipments();
        });
    }

    /// <summary>An item's toggle changed: select it (trying it on, or putting it on in the wardrobe) or unselect it.</summary>
    public void OnSelectedEquipment(bool isOn, EquipmentContext equipment)
    {
        if (equipment == null || _profiles == null || isOn == equipment.IsSelected)
            return;
        if (isOn)
            Select(equipment);
        else
            Deselect(equipment);
        IsAnythingInCart = AnyShopItemSelected();
    }

    public void OnRevertClicked() => RevertAllEquipments();

    /// <summary>Fills the cart with the selected shop items, all ticked, and shows it.</summary>
    public void OnBuyClicked()
    {
        SelectedEquipments.Clear();
        foreach (var item in allEquipments)
        {
            if (!item.IsSelected || !item.IsPriceValid)
                continue;
            item.IsConfirmed = true;
            SelectedEquipments.Add(item);
        }
        UpdateTotals();
        ShowCart = true;
    }

    /// <summary>A cart line's tick changed (the toggle has written it already): the totals follow.</summary>
    public void OnConfirmChanged(bool active) => UpdateTotals();

    public void OnCloseCartClicked() => ShowCart = false;

    /// <summary>Sends the purchase of the ticked cart lines for the current player; the game server checks the balance.</summary>
    public void OnConfirmBuyClicked()
    {
        if (_shop == null)
            return;
        var ids = new List<int>(SelectedEquipments.Count);
        foreach (var item in SelectedEquipments)
        {
            if (item.IsConfirmed)
                ids.Add(item.Id);
        }
        var windows = WindowManager.Instance;
        windows?.PlayBuySfx();
        windows?.OpenWaitingDialog();
        _request = Request.Buying;
        _shop.BuyEquipments(CurrentPlayerId, ids);
    }

    public void OnBuyEquipmentsFinished(BuyEquipmentsResult result)
    {
        if (_request != Request.Buying)
            return;
        _request = Request.None;
        OnBoughtEquipments(result);
    }

    /// <summary>
    /// A refused purchase is reported and changes nothing. A purchase made puts the newest copy of each bought item on
    /// the current player; an item the profile push has not brought yet cannot be named, so it stays in the wardrobe.
    /// </summary>
    public void OnBoughtEquipments(BuyEquipmentsResult result)
    {
        var windows = WindowManager.Instance;
        if (result != BuyEquipmentsResult.Success)
        {
            windows?.CloseWaitingDialog();
            windows?.OpenDialog(BuyEquipmentsText + result.ToString(), WindowManager.OkText, null, null);
            return;
        }
        var inventoryIds = new List<int>();
        if (_profiles?.MyProfile is { } profile)
        {
            foreach (var item in allEquipments)
            {
                if (item.IsConfirmed && NewestCopy(profile, item.Id) is { } inventoryId)
                    inventoryIds.Add(inventoryId);
            }
        }
        if (inventoryIds.Count == 0 || _shop == null)
        {
            // Nothing to put on: the screen shows the profile as it stands, as after a change.
            windows?.CloseWaitingDialog();
            UpdateAvaliableEquipments();
            RevertAllEquipments();
            return;
        }
        _request = Request.Changing;
        _shop.ChangeEquipments(inventoryIds, CurrentPlayerId, true);
    }

    /// <summary>After putting on or taking off: the lists and the preview are rebuilt from the profile, whatever the answer.</summary>
    public void OnChangeEquipmentFinished(bool result)
    {
        if (_request != Request.Changing)
            return;
        _request = Request.None;
        WindowManager.Instance?.CloseWaitingDialog();
        UpdateAvaliableEquipments();
        RevertAllEquipments();
    }

    public void OnBuyPlayerFinished(BuyPlayerResult result)
    {
    }

    public void OnUpgradePlayerRatingFinished(UpgradePlayerRatingResult result)
    {
    }

    public void OnExchangeMoneyFinished(bool result)
    {
    }

    public void OnBackClicked() => WindowManager.Instance?.Open(WindowIds.MainMenu, closeOthers: true, null);

    public void Dispose() => _shop?.Listeners.Remove(this);

    /// <summary>"Permanent" without a lifetime, else the lifetime in days, hours, minutes and seconds.</summary>
    public static string ExpireMinutesToString(int? minutes) =>
        minutes is { } m ? ToReadableString(TimeSpan.FromMinutes(m)) : PermanentText;

    /// <summary>
    /// "1 day, 2 hours, 1 minute, 5 seconds": each part present when its amount is at least 1, signed as the span
    /// is; "0 seconds" when every part is absent.
    /// </summary>
    public static string ToReadableString(TimeSpan span)
    {
        var d = span.Duration();
        var text = string.Format(CultureInfo.InvariantCulture, "{0}{1}{2}{3}",
            Part(d.Days, span.Days, "{0:0} day{1}, "),
            Part(d.Hours, span.Hours, "{0:0} hour{1}, "),
            Part(d.Minutes, span.Minutes, "{0:0} minute{1}, "),
            Part(d.Seconds, span.Seconds, "{0:0} second{1}"));
        if (text.EndsWith(", ", StringComparison.Ordinal))
            text = text[..^2];
        return text.Length == 0 ? "0 seconds" : text;
    }

    private static string Part(int amount, int shown, string format) =>
        amount >= 1 ? string.Format(CultureInfo.InvariantCulture, format, shown, shown == 1 ? "" : "s") : "";

    private static string TypeName(EquipmentType type) => type.ToString();

    private static bool FitsGender(Gender item, Gender? player) => item == Gender.Neutral || item == player;

    // New first, then recommended, then by type and by the catalogue's order; ties keep catalogue order.
    private static int ShopOrder(EquipmentContext a, EquipmentContext b)
    {
        var c = b.IsNew.CompareTo(a.IsNew);
        if (c == 0)
            c = b.IsRecommand.CompareTo(a.IsRecommand);
        if (c == 0)
            c = ((int)a.Type).CompareTo((int)b.Type);
        if (c == 0)
            c = a.Order.CompareTo(b.Order);
        return c != 0 ? c : a.SourceIndex.CompareTo(b.SourceIndex);
    }

    // By the catalogue's order, permanent items before expiring ones, the sooner expiring first, then by inventory id;
    // ties keep profile order.
    private static int WardrobeOrder(EquipmentContext a, EquipmentContext b)
    {
        var c = a.Order.CompareTo(b.Order);
        if (c == 0)
            c = a.ExpireMinutes.HasValue.CompareTo(b.ExpireMinutes.HasValue);
        if (c == 0 && a.ExpireMinutes is { } ea && b.ExpireMinutes is { } eb)
            c = ea.CompareTo(eb);
        if (c == 0)
            c = a.InventoryId.CompareTo(b.InventoryId);
        return c != 0 ? c : a.SourceIndex.CompareTo(b.SourceIndex);
    }

    private static int? NewestCopy(Profile profile, int equipmentId)
    {
        int? newest = null;
        foreach (var owned in profile.EquipmentInventories)
        {
            if (owned.EquipmentId == equipmentId && (newest is not { } n || owned.EquipmentInventoryId > n))
                newest = owned.EquipmentInventoryId;
        }
        return newest;
    }

    private void AddPlayers(Profile profile)
    {
        // Active players first, then inactive ones, then those that say nothing; the sort keeps profile order within each.
        var ordered = new List<PlayerProfileMessage>(profile.Players.Count);
        foreach (var rank in ActiveRanks)
        {
            foreach (var player in profile.Players)
            {
                if (player.Active == rank)
                    ordered.Add(player);
            }
        }
        foreach (var player in ordered)
        {
            if (_profiles!.GetPlayer(player.PlayerId) is not { } template)
                continue;
            Players.Add(new PlayerContext
            {
                Id = template.PlayerId,
                SmallImage = template.SmallImage,
                Gender = template.Gender,
                Name = template.Name,
            });
        }
    }

    private static readonly bool?[] ActiveRanks = [true, false, null];

    private void AddTabs(List<EquipmentTypeMessage>? typeList)
    {
        Types.Add(new EquipmentTypeContext { Type = EquipmentType.Recommend, Name = TypeName(EquipmentType.Recommend) });
        if (typeList == null)
            return;
        var seen = new HashSet<EquipmentType> { EquipmentType.All, EquipmentType.Recommend };
        foreach (var entry in typeList)
        {
            if (entry != null && seen.Add(entry.ParentType))
                Types.Add(new EquipmentTypeContext { Type = entry.ParentType, Name = TypeName(entry.ParentType) });
        }
    }

    private void RefillInventories()
    {
        allInventories.Clear();
        if (_profiles?.MyProfile is not { } profile)
            return;
        var owned = profile.EquipmentInventories;
        for (var i = 0; i < owned.Count; i++)
        {
            var item = owned[i];
            // An owned item the catalogue does not know cannot be shown; the rest of the wardrobe still is.
            if (item.IsDefault || _profiles.GetEquipment(item.EquipmentId) is not { } entry)
                continue;
            var wearer = item.PlayerId is { } id ? _profiles.GetPlayer(id)?.Name : null;
            allInventories.Add(EquipmentContext.Owned(item, entry, _profiles.GetParentType(entry.Type), wearer, i));
        }
    }

    private PlayerContext? FindPlayer(int id)
    {
        foreach (var player in Players)
        {
            if (player.Id == id)
                return player;
        }
        return null;
    }

    private void ChangePlayer(PlayerContext player)
    {
        RevertAllEquipments();
        CurrentPlayer = player;
        UpdateAvaliableEquipments();
    }

    private bool AnyShopItemSelected()
    {
        foreach (var item in allEquipments)
        {
            if (item.IsSelected)
                return true;
        }
        return false;
    }

    // One selected item per type; items of other types under the same parent stay selected beside it (both go into
    // the cart), and the preview shows the one selected last.
    private void Select(EquipmentContext equipment)
    {
        foreach (var other in IsShop ? allEquipments : allInventories)
        {
            if (!ReferenceEquals(other, equipment) && other.IsSelected && other.Type == equipment.Type)
                other.IsSelected = false;
        }
        equipment.IsSelected = true;
        PreviewEquipmentIds[equipment.ParentType] = equipment.Id;
        if (IsShop || _shop == null)
            return;
        WindowManager.Instance?.OpenWaitingDialog();
        _request = Request.Changing;
        _shop.ChangeEquipment(equipment.InventoryId, CurrentPlayerId, true);
    }

    private void Deselect(EquipmentContext equipment)
    {
        equipment.IsSelected = false;
        var parent = equipment.ParentType;
        if (IsShop)
        {
            // What the player wears of that parent type is tried on again; with nothing worn of it the preview stays.
            if (WornByCurrentPlayer().TryGetValue(parent, out var id))
                PreviewEquipmentIds[parent] = id;
            return;
        }
        if (_shop != null)
        {
            WindowManager.Instance?.OpenWaitingDialog();
            _request = Request.Changing;
            _shop.ChangeEquipment(equipment.InventoryId, equipment.PlayerId ?? CurrentPlayerId, false);
        }
        // The player's default of that parent type shows again; without one the preview wears nothing of that type.
        if (_profiles?.GetPlayer(CurrentPlayerId)?.Equipments is { } defaults && defaults.TryGetValue(parent, out var fallback) && fallback != null)
            PreviewEquipmentIds[parent] = fallback.EquipmentId;
        else
            PreviewEquipmentIds.Remove(parent);
    }

    // Parent type to the catalogue id of what the current player wears of it: in profile order, a later item of a
    // parent type replaces an earlier one.
    private BindableDictionary<EquipmentType, int> WornByCurrentPlayer()
    {
        var worn = new BindableDictionary<EquipmentType, int>();
        if (_profiles?.MyProfile is not { } profile)
            return worn;
        foreach (var owned in profile.EquipmentInventories)
        {
            if (owned.PlayerId is { } wearer && wearer == CurrentPlayerId && _profiles.GetEquipment(owned.EquipmentId) is { } entry)
                worn[_profiles.GetParentType(entry.Type)] = owned.EquipmentId;
        }
        return worn;
    }

    private void UpdateTotals()
    {
        // Summed wide: a server's prices cannot wrap the totals round to a small or negative figure.
        long coins = 0, diamonds = 0;
        foreach (var item in SelectedEquipments)
        {
            if (!item.IsConfirmed)
                continue;
            if (item.Currency == CurrencyType.Coin)
                coins += item.Price;
            else if (item.Currency == CurrencyType.Diamond)
                diamonds += item.Price;
        }
        TotalMoney = (int)Math.Min(coins, int.MaxValue);
        TotalDiamonds = (int)Math.Min(diamonds, int.MaxValue);
    }
}
