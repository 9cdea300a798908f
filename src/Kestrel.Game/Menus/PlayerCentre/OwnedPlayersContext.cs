using System.Globalization;
using Kestrel.ClientModels;
using Kestrel.Engine.Binding;
using Protocol;

namespace Kestrel.Menus;

/// <summary>
/// The player centre: the user's players with the main one first, the selected player in the centre with its
/// experience bar and rating, making it the active player, and the star-rating upgrade panel. The profile stays the
/// source of truth: the list follows the server's player pushes, never the results of the requests.
/// </summary>
public sealed class OwnedPlayersContext : BindingContext, IBackButtonHandler, ISimplePlayerOwnerContext, IShopListener, IDisposable
{
    public const string WindowId = WindowIds.PlayerCenter;

    /// <summary>The width of the experience bar: a full level.</summary>
    public const int ExperienceBarMax = 300;

    public const string ImproveSuccessText = "Improve Successfully";
    public const string UnknownText = "Unknown";
    public const string NotEnoughItemText = "Insufficient Medals";
    public const string NotEnoughMoneyText = "Insufficient Coins";
    public const string MaxRatingReachedText = "Already At Top";
    public const string InvalidPlayerText = "Invalid Player";

    private readonly ProfileManager? _profiles;
    private readonly Shop? _shop;

    public OwnedPlayersContext()
    {
        var session = ModelSession.Instance;
        var profiles = session.ProfileManager;
        if (profiles.MyId == 0 || profiles.MyProfile is not { } profile)
            return;
        _profiles = profiles;
        _shop = session.Shop;
        foreach (var player in profile.Players)
        {
            var item = SignedPlayerContext.Create(player, profiles);
            if (item.IsActive && CurMainPlayer == null)
            {
                CurMainPlayer = item;
                CurCentralPlayer = item;
                OwnedPlayers.Insert(0, item);
            }
            else
            {
                OwnedPlayers.Add(item);
            }
        }
        // A profile that marks no player active still fills the centre: its first player is shown.
        if (CurCentralPlayer == null && OwnedPlayers.Count > 0)
            CurCentralPlayer = OwnedPlayers[0];
        IsEnhanceEvaluation = false;
        StarsGoingToEnhance = new StarValueContext { IsStarTwinkled = true };
        ShowCentralPlayer();
        profiles.OnPlayerUpdated += OnUpdatePlayerState;
        profiles.OnUpdatedActivePlayer += OnUpdatedActivePlayer;
        _shop.Listeners.Add(this);
    }

    public BindableCollection<SignedPlayerContext> OwnedPlayers { get; } = [];

    public BindableProperty<SignedPlayerContext?> CurCentralPlayerProperty { get; } = new();

    /// <summary>The item shown in the centre; writing it also selects its id.</summary>
    public SignedPlayerContext? CurCentralPlayer
    {
        get => CurCentralPlayerProperty.Value;
        set
        {
            CurCentralPlayerProperty.Value = value;
            if (value != null)
                CurrentPlayerId = value.Id;
        }
    }

    public BindableProperty<SignedPlayerContext?> CurMainPlayerProperty { get; } = new();

    public SignedPlayerContext? CurMainPlayer
    {
        get => CurMainPlayerProperty.Value;
        set => CurMainPlayerProperty.Value = value;
    }

    public BindableProperty<int> CurrentPlayerIdProperty { get; } = new();

    public int CurrentPlayerId
    {
        get => CurrentPlayerIdProperty.Value;
        set => CurrentPlayerIdProperty.Value = value;
    }

    public BindableProperty<bool> IsEnhanceEvaluationProperty { get; } = new();

    /// <summary>The rating-upgrade panel is open.</summary>
    public bool IsEnhanceEvaluation
    {
        get => IsEnhanceEvaluationProperty.Value;
        set => IsEnhanceEvaluationProperty.Value = value;
    }

    public BindableProperty<bool> IsFullEvaluationProperty { get; } = new();

    /// <summary>The selected player has no further upgrade at its rating.</summary>
    public bool IsFullEvaluation
    {
        get => IsFullEvaluationProperty.Value;
        set => IsFullEvaluationProperty.Value = value;
    }

    public BindableProperty<int> CoinPriceForEnhancingEvaluationProperty { get; } = new();

    public int CoinPriceForEnhancingEvaluation
    {
        get => CoinPriceForEnhancingEvaluationProperty.Value;
        set => CoinPriceForEnhancingEvaluationProperty.Value = value;
    }

    public BindableProperty<int> MedalPriceForEnhancingEvaluationProperty { get; } = new();

    public int MedalPriceForEnhancingEvaluation
    {
        get => MedalPriceForEnhancingEvaluationProperty.Value;
        set => MedalPriceForEnhancingEvaluationProperty.Value = value;
    }

    public BindableProperty<bool> IsMedalInsufficientProperty { get; } = new();

    public bool IsMedalInsufficient
    {
        get => IsMedalInsufficientProperty.Value;
        set => IsMedalInsufficientProperty.Value = value;
    }

    public BindableProperty<string?> MedalAssetAndPriceInformationProperty { get; } = new();

    /// <summary>The medals owned against the medals needed, "owned / needed".</summary>
    public string? MedalAssetAndPriceInformation
    {
        get => MedalAssetAndPriceInformationProperty.Value;
        set => MedalAssetAndPriceInformationProperty.Value = value;
    }

    public BindableProperty<StarValueContext?> StarsGoingToEnhanceProperty { get; } = new();

    /// <summary>The selected player's rating after the upgrade, its new half star twinkling.</summary>
    public StarValueContext? StarsGoingToEnhance
    {
        get => StarsGoingToEnhanceProperty.Value;
        set => StarsGoingToEnhanceProperty.Value = value;
    }

    public BindableProperty<int> ExperienceToDisplayProperty { get; } = new();

    /// <summary>The selected player's experience bar, 0 at the start of its level to 300 at the next.</summary>
    public int ExperienceToDisplay
    {
        get => ExperienceToDisplayProperty.Value;
        set => ExperienceToDisplayProperty.Value = value;
    }

    public BindableProperty<int> ActivePanelProperty { get; } = new();

    /// <summary>Which panel the views show; the views' own value.</summary>
    public int ActivePanel
    {
        get => ActivePanelProperty.Value;
        set => ActivePanelProperty.Value = value;
    }

    public void OnPlayerSelected(bool active, SimplePlayerContext player)
    {
        if (!active || player is not SignedPlayerContext item || _profiles == null)
            return;
        CurCentralPlayer = item;
        ShowCentralPlayer();
    }

    public void OnChoosePlayerAsMainPlayerButtonPressed()
    {
        if (CurCentralPlayer is not { } selected || _profiles == null)
            return;
        WindowManager.Instance?.OpenWaitingDialog();
        _profiles.UpdateActivePlayer(selected.Id);
    }

    /// <summary>The list changes with the pushed player updates, whatever the answer says.</summary>
    public void OnUpdatedActivePlayer(bool OK) => WindowManager.Instance?.CloseWaitingDialog();

    public void OnEnhanceEvaluationButtonPressed()
    {
        if (CurCentralPlayer == null)
            return;
        GetPriceOfEnhancingEvaluation();
        IsEnhanceEvaluation = true;
    }

    public void OnCancelEnhanceEvaluationAreaPressed() => IsEnhanceEvaluation = false;

    public void OnEnhanceEvaluationByMoneyButtonPressed()
    {
        if (CurCentralPlayer is not { } selected || _shop == null)
            return;
        var windows = WindowManager.Instance;
        windows?.PlayBuySfx();
        windows?.OpenWaitingDialog();
        _shop.UpgradePlayerRating(selected.Id);
        IsEnhanceEvaluation = false;
        CheckEvaluationIfToBeFull();
    }

    public void OnUpgradePlayerRatingFinished(UpgradePlayerRatingResult result)
    {
        var windows = WindowManager.Instance;
        windows?.CloseWaitingDialog();
        var text = result switch
        {
            UpgradePlayerRatingResult.Success => ImproveSuccessText,
            UpgradePlayerRatingResult.Unknown => UnknownText,
            UpgradePlayerRatingResult.NotEnoughItem => NotEnoughItemText,
            UpgradePlayerRatingResult.NotEnoughMoney => NotEnoughMoneyText,
            UpgradePlayerRatingResult.MaxRatingReached => MaxRatingReachedText,
            UpgradePlayerRatingResult.InvalidPlayerId => InvalidPlayerText,
            _ => null,
        };
        if (result == UpgradePlayerRatingResult.Success && CurCentralPlayer is { } selected)
            UpdateAbilitiesDeltaValue(selected);
        if (text != null)
            windows?.OpenDialog(text, WindowManager.OkText, null, null);
        if (result == UpgradePlayerRatingResult.Success)
            IsEnhanceEvaluation = false;
        CheckEvaluationIfToBeFull();
    }

    /// <summary>The profile's stored record of a player the server's push changed.</summary>
    public void OnUpdatePlayerState(PlayerProfileMessage player)
    {
        ArgumentNullException.ThrowIfNull(player);
        SignedPlayerContext? item = null;
        foreach (var owned in OwnedPlayers)
        {
            if (owned.Id == player.PlayerId)
            {
                item = owned;
                break;
            }
        }
        if (item == null)
            return;
        var active = player.Active ?? false;
        if (ReferenceEquals(item, CurMainPlayer))
        {
            SetActive(item, active);
        }
        else if (active)
        {
            if (CurMainPlayer is { } previous)
                SetActive(previous, false);
            SetActive(item, true);
            CurMainPlayer = item;
        }
        else
        {
            SetActive(item, false);
        }
        if (CurMainPlayer is { } main && OwnedPlayers.IndexOf(main) > 0)
        {
            OwnedPlayers.Remove(main);
            OwnedPlayers.Insert(0, main);
        }
        OnUpdatePlayerEvaluation(item, player);
    }

    public void OnBackClicked()
    {
        if (IsEnhanceEvaluation)
        {
            IsEnhanceEvaluation = false;
            return;
        }
        WindowManager.Instance?.Open(WindowIds.MainMenu, closeOthers: true, null);
    }

    public void OnBuyEquipmentsFinished(BuyEquipmentsResult result)
    {
    }

    public void OnBuyPlayerFinished(BuyPlayerResult result)
    {
    }

    public void OnChangeEquipmentFinished(bool result)
    {
    }

    public void OnExchangeMoneyFinished(bool result)
    {
    }

    public void Dispose()
    {
        if (_profiles == null || _shop == null)
            return;
        _profiles.OnPlayerUpdated -= OnUpdatePlayerState;
        _profiles.OnUpdatedActivePlayer -= OnUpdatedActivePlayer;
        _shop.Listeners.Remove(this);
    }

    /// <summary>
    /// The bar of <paramref name="item"/>: the share of its level's experience it has earned, scaled to 300. A level
    /// the table gives no experience for (the top level) shows a full bar; experience outside the level is clamped.
    /// </summary>
    public int GetExperienceValueToDisplay(SignedPlayerContext item)
    {
        ArgumentNullException.ThrowIfNull(item);
        if (item.Level == 0 || _profiles == null)
            return 0;
        double start = _profiles.GetExperienceToReachLevel(item.Level);
        double span = _profiles.GetExperienceToReachLevel(item.Level + 1) - start;
        if (span <= 0)
            return ExperienceBarMax;
        var bar = (item.Experience - start) / span * ExperienceBarMax;
        return (int)Math.Clamp(bar, 0, ExperienceBarMax);
    }

    // The centre's preview stars, bar and full flag follow the selected item.
    private void ShowCentralPlayer()
    {
        if (CurCentralPlayer?.StarsOfPlayer is not { } stars || StarsGoingToEnhance is not { } preview)
            return;
        preview.StarMaxCount = stars.StarMaxCount;
        preview.StarCount = stars.StarCount + 1;
        ExperienceToDisplay = GetExperienceValueToDisplay(CurCentralPlayer);
        CheckEvaluationIfToBeFull();
    }

    private void CheckEvaluationIfToBeFull()
    {
        if (CurCentralPlayer?.StarsOfPlayer is not { } stars || _profiles == null)
            return;
        IsFullEvaluation = _profiles.GetPlayerRatingUpgradeConfig(CurCentralPlayer.Id, stars.StarCount).Count == 0;
    }

    private void GetPriceOfEnhancingEvaluation()
    {
        if (CurCentralPlayer?.StarsOfPlayer is not { } stars || _profiles?.MyProfile is not { } profile)
            return;
        if (_profiles.GetRatingUpgradeConfig(stars.StarCount) is { } cost)
        {
            CoinPriceForEnhancingEvaluation = cost.CoinPrice;
            MedalPriceForEnhancingEvaluation = cost.ItemCount;
        }
        var medals = profile.GetItemCount(ItemType.MedalOfHonor);
        IsMedalInsufficient = medals < MedalPriceForEnhancingEvaluation;
        MedalAssetAndPriceInformation = string.Format(CultureInfo.InvariantCulture, "{0} / {1}", medals, MedalPriceForEnhancingEvaluation);
    }

    // The gains of the item's next upgrade, from the rating the item holds now.
    private void UpdateAbilitiesDeltaValue(SignedPlayerContext item)
    {
        if (item.StarsOfPlayer is not { } stars || _profiles == null)
            return;
        var table = _profiles.GetPlayerRatingUpgradeConfig(item.Id, stars.StarCount);
        foreach (var row in item.PlayerAbilities)
            row.ValueForEnhancingEvaluation.Value = table.Find(u => u.AbilityType == row.abType)?.DeltaValue ?? 0;
    }

    private void OnUpdatePlayerEvaluation(SignedPlayerContext item, PlayerProfileMessage player)
    {
        if (player.Abilities is { } abilities)
        {
            foreach (var row in item.PlayerAbilities)
            {
                if (abilities.TryGetValue(row.abType, out var ability))
                    row.Number.Value = ability?.Value ?? 0;
            }
        }
        if (player.Rating is { } rating && item.StarsOfPlayer is { } stars)
            stars.StarCount = rating;
        if (player.Level is { } level)
            item.Level = level;
        if (player.Experience is { } experience)
            item.Experience = experience;
        // Everything derived from the rating and the experience follows the push, so that neither the order of the
        // push and the upgrade result nor a level-up leaves the gains, the bar or the full flag a step behind.
        UpdateAbilitiesDeltaValue(item);
        if (ReferenceEquals(item, CurCentralPlayer))
        {
            ShowCentralPlayer();
            if (IsEnhanceEvaluation)
                GetPriceOfEnhancingEvaluation();
        }
    }

    private static void SetActive(SignedPlayerContext item, bool active)
    {
        item.IsActive = active;
        item.IsNotActive = !active;
    }
}
