using Kestrel.ClientModels;
using Kestrel.Configuration;
using Kestrel.Engine;
using Kestrel.Engine.Binding;
using Protocol;

namespace Kestrel.Menus;

/// <summary>
/// The signing screen: the players for sale by court position, the selected one large, and buying with diamonds or
/// coins. A user who owns no player is offered only the players for new users, opens on a drawn position that has
/// one, and signs a first player together with a nickname; the back key keeps such a user here. A tab without a
/// player says so; a new user offered no player at all is told so and can ask for the profile again or quit.
/// </summary>
public sealed class SignPlayerViewContext : BindingContext, IBackButtonHandler, IShopListener, IDisposable
{
    public const string WindowId = WindowIds.Sign;

    public const string SignedText = "Sign Successfully!";
    public const string NotEnoughMoneyText = "Not Enough Money Or Diamond";
    public const string InvalidUserNameText = "Invalid User Name";
    public const string UnknownErrorText = "Unknown Error";
    public const string NoPlayerAtPositionText = "No player is offered at this position.";
    public const string NoPlayerOfferedText = "No player is offered to sign yet.\nTry again later, or quit.";
    public const string ProfileNotLoadedText = "The profile could not be loaded.";

    /// <summary>The positions of the tabs, left to right.</summary>
    public static readonly IReadOnlyList<PlayerPosition> TabPositions =
        [PlayerPosition.Center, PlayerPosition.PowerForward, PlayerPosition.SmallForward, PlayerPosition.ShootingGuard, PlayerPosition.PointGuard];

    private readonly Shop _shop;
    private readonly ProfileManager _profiles;
    private readonly LoginManager _login;
    private bool _reloading;

    public SignPlayerViewContext()
    {
        var session = ModelSession.Instance;
        _shop = session.Shop;
        _profiles = session.ProfileManager;
        _login = session.LoginManager;
        var profile = _profiles.MyProfile;
        IsNewUser = profile is null || profile.Players.Count == 0;
        NoPlayerText = IsNewUser ? NoPlayerOfferedText : NoPlayerAtPositionText;
        CurrentPlayerProperty.ValueChanged += _ => ShowOffer();
        CurrentType = IsNewUser ? DrawFirstTab() : PlayerPosition.Center;
        UserName = profile?.NickName ?? "";
        ChangeGroupByPosition(CurrentType);
        // The opening tab's toggle shows on; set before the tabs are followed, so the list is built once.
        TabOf(CurrentType).Value = true;
        // The views' toggles write the holders directly, so the tab change follows the holder, not the setter.
        FollowTab(IsCenterProperty, PlayerPosition.Center);
        FollowTab(IsPowerForwardProperty, PlayerPosition.PowerForward);
        FollowTab(IsSmallForwardProperty, PlayerPosition.SmallForward);
        FollowTab(IsShootingGuardProperty, PlayerPosition.ShootingGuard);
        FollowTab(IsPointGuardProperty, PlayerPosition.PointGuard);
        _shop.Listeners.Add(this);
    }

    /// <summary>
    /// The generator of a new user's first tab: the screen's own, seeded once per process from the clock, so that
    /// opening the screen never moves the sequence the match simulation replays from its shared generator.
    /// </summary>
    public static RandomGenerator TabGenerator { get; } = new(unchecked((int)DateTime.UtcNow.Ticks));

    public BindableCollection<SignablePlayerContext> SinablePlayers { get; } = [];

    public BindableProperty<SignablePlayerContext?> CurrentPlayerProperty { get; } = new();

    /// <summary>The selected item; none when the tab has no player for sale.</summary>
    public SignablePlayerContext? CurrentPlayer
    {
        get => CurrentPlayerProperty.Value;
        set => CurrentPlayerProperty.Value = value;
    }

    public BindableProperty<bool> IsPlayerOfferedProperty { get; } = new();

    /// <summary>A player is selected: the tab offers one.</summary>
    public bool IsPlayerOffered
    {
        get => IsPlayerOfferedProperty.Value;
        set => IsPlayerOfferedProperty.Value = value;
    }

    public BindableProperty<bool> AreBuysShownProperty { get; } = new();

    /// <summary>The buy buttons of a user with players show: a player is selected.</summary>
    public bool AreBuysShown
    {
        get => AreBuysShownProperty.Value;
        set => AreBuysShownProperty.Value = value;
    }

    public BindableProperty<bool> IsFirstSignShownProperty { get; } = new();

    /// <summary>A new user's nickname field and sign button show: a player is selected.</summary>
    public bool IsFirstSignShown
    {
        get => IsFirstSignShownProperty.Value;
        set => IsFirstSignShownProperty.Value = value;
    }

    public BindableProperty<string?> NoPlayerTextProperty { get; } = new();

    /// <summary>What the screen says where no player is offered.</summary>
    public string? NoPlayerText
    {
        get => NoPlayerTextProperty.Value;
        set => NoPlayerTextProperty.Value = value;
    }

    public BindableProperty<PlayerPosition> CurrentTypeProperty { get; } = new();

    public PlayerPosition CurrentType
    {
        get => CurrentTypeProperty.Value;
        set => CurrentTypeProperty.Value = value;
    }

    public BindableProperty<bool> IsNewUserProperty { get; } = new();

    /// <summary>The user owned no player when the screen was built.</summary>
    public bool IsNewUser
    {
        get => IsNewUserProperty.Value;
        set => IsNewUserProperty.Value = value;
    }

    public BindableProperty<string?> UserNameProperty { get; } = new();

    /// <summary>The nickname sent with a new user's first player.</summary>
    public string? UserName
    {
        get => UserNameProperty.Value;
        set => UserNameProperty.Value = value;
    }

    public BindableProperty<bool> IsCenterProperty { get; } = new();

    public bool IsCenter
    {
        get => IsCenterProperty.Value;
        set => IsCenterProperty.Value = value;
    }

    public BindableProperty<bool> IsPowerForwardProperty { get; } = new();

    public bool IsPowerForward
    {
        get => IsPowerForwardProperty.Value;
        set => IsPowerForwardProperty.Value = value;
    }

    public BindableProperty<bool> IsSmallForwardProperty { get; } = new();

    public bool IsSmallForward
    {
        get => IsSmallForwardProperty.Value;
        set => IsSmallForwardProperty.Value = value;
    }

    public BindableProperty<bool> IsShootingGuardProperty { get; } = new();

    public bool IsShootingGuard
    {
        get => IsShootingGuardProperty.Value;
        set => IsShootingGuardProperty.Value = value;
    }

    public BindableProperty<bool> IsPointGuardProperty { get; } = new();

    public bool IsPointGuard
    {
        get => IsPointGuardProperty.Value;
        set => IsPointGuardProperty.Value = value;
    }

    public bool isCenterVisible => IsTabVisible(PlayerPosition.Center);

    public bool isPFVisible => IsTabVisible(PlayerPosition.PowerForward);

    public bool isSFVisible => IsTabVisible(PlayerPosition.SmallForward);

    public bool isSGVisible => IsTabVisible(PlayerPosition.ShootingGuard);

    public bool isPGVisible => IsTabVisible(PlayerPosition.PointGuard);

    public void OnChoosePlayerButtonPressed(BindingContext curPlayer) => CurrentPlayer = curPlayer as SignablePlayerContext;

    public void OnChoosePlayerToggleChanged(bool value, SignablePlayerContext newPlayer)
    {
        if (value)
            CurrentPlayer = newPlayer;
    }

    public void OnBuyWithDiamondPressed() => Buy(CurrencyType.Diamond);

    public void OnBuyWithCoinPressed() => Buy(CurrencyType.Coin);

    public void OnBuyFirstPlayerPressed()
    {
        if (CanBuy() is not { } player)
            return;
        var windows = WindowManager.Instance;
        windows?.PlayBuySfx();
        windows?.OpenWaitingDialog();
        _shop.BuyFirstPlayer(player.Id, UserName ?? "");
        MainMenuView.Track(Settings.General.Analytics.SignFirstPlayerEventToken);
    }

    public void OnBuyPlayerFinished(BuyPlayerResult result)
    {
        var windows = WindowManager.Instance;
        windows?.CloseWaitingDialog();
        string text;
        switch (result)
        {
            case BuyPlayerResult.Success when IsNewUser:
                windows?.Open(WindowIds.MainMenu, closeOthers: true, null);
                return;
            case BuyPlayerResult.Success:
                var bought = CurrentPlayer?.Id;
                ChangeGroupByPosition(CurrentType);
                CurrentPlayer = SinablePlayers.FirstOrDefault(p => p.Id == bought);
                // The server's player-added push may come after this result: the player is owned either way.
                if (CurrentPlayer != null)
                    CurrentPlayer.Owned = true;
                text = SignedText;
                break;
            case BuyPlayerResult.NotEnoughMoney:
                text = NotEnoughMoneyText;
                break;
            case BuyPlayerResult.InvalidUserName:
                text = InvalidUserNameText;
                break;
            default:
                text = UnknownErrorText;
                break;
        }
        windows?.OpenDialog(text, WindowManager.OkText, null, null);
    }

    public void OnBackClicked()
    {
        if (!IsNewUser)
            WindowManager.Instance?.Open(WindowIds.MainMenu, closeOthers: true, null);
    }

    /// <summary>
    /// A new user offered no player: the profile is loaded again, and the main menu then decides, with the new
    /// catalogue, whether the user comes back here.
    /// </summary>
    public void OnRetryProfilePressed()
    {
        if (_reloading || !IsNewUser || IsPlayerOffered)
            return;
        _reloading = true;
        _login.OnLoadProfileFinished += OnProfileReloaded;
        _login.OnLoginFinished += OnProfileNotReloaded;
        WindowManager.Instance?.OpenWaitingDialog();
        _login.LoadProfile();
    }

    public void OnQuitPressed()
    {
        if (IsNewUser && !IsPlayerOffered)
            Application.Quit();
    }

    public void OnBuyEquipmentsFinished(BuyEquipmentsResult result)
    {
    }

    public void OnUpgradePlayerRatingFinished(UpgradePlayerRatingResult result)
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
        _shop.Listeners.Remove(this);
        StopReloading();
    }

    private void OnProfileReloaded()
    {
        StopReloading();
        var windows = WindowManager.Instance;
        windows?.CloseWaitingDialog();
        windows?.Open(WindowIds.MainMenu, closeOthers: true, null);
    }

    // The profile answer was unusable: the model reports it as a failed login.
    private void OnProfileNotReloaded(LoginResult result, string? error)
    {
        StopReloading();
        var windows = WindowManager.Instance;
        windows?.CloseWaitingDialog();
        windows?.OpenDialog(ProfileNotLoadedText, WindowManager.OkText, null, null);
    }

    private void StopReloading()
    {
        if (!_reloading)
            return;
        _reloading = false;
        _login.OnLoadProfileFinished -= OnProfileReloaded;
        _login.OnLoginFinished -= OnProfileNotReloaded;
    }

    private void ShowOffer()
    {
        var offered = CurrentPlayer != null;
        IsPlayerOffered = offered;
        AreBuysShown = offered && !IsNewUser;
        IsFirstSignShown = offered && IsNewUser;
    }

    /// <summary>
    /// A new user's first tab, each position with a player for new users equally likely: one draw among those
    /// positions, so the draw ends even when the shop offers none (the Center tab, empty, is then shown).
    /// </summary>
    private PlayerPosition DrawFirstTab()
    {
        var offered = new List<PlayerPosition>(TabPositions.Count);
        foreach (var position in TabPositions)
        {
            if (_shop.GetPlayersAtPosition(position, forNewUser: true).Count > 0)
                offered.Add(position);
        }
        return offered.Count == 0 ? PlayerPosition.Center : offered[TabGenerator.Range(0, offered.Count)];
    }

    private bool IsTabVisible(PlayerPosition position) => !IsNewUser || _shop.GetPlayersAtPosition(position, forNewUser: true).Count > 0;

    private BindableProperty<bool> TabOf(PlayerPosition position) => position switch
    {
        PlayerPosition.PowerForward => IsPowerForwardProperty,
        PlayerPosition.SmallForward => IsSmallForwardProperty,
        PlayerPosition.ShootingGuard => IsShootingGuardProperty,
        PlayerPosition.PointGuard => IsPointGuardProperty,
        _ => IsCenterProperty,
    };

    private void FollowTab(BindableProperty<bool> tab, PlayerPosition position) => tab.ValueChanged += on =>
    {
        if (on)
            ChangeGroupByPosition(position);
    };

    private void ChangeGroupByPosition(PlayerPosition position)
    {
        var offers = _shop.GetPlayersAtPosition(position, IsNewUser);
        SinablePlayers.Clear();
        foreach (var offer in offers)
            SinablePlayers.Add(SignablePlayerContext.Create(offer, _profiles));
        CurrentType = position;
        CurrentPlayer = SinablePlayers.Count > 0 ? SinablePlayers[0] : null;
    }

    // An owned player may be bought again too: the server decides, and its answer is shown.
    private SignablePlayerContext? CanBuy() => CurrentPlayer;

    private void Buy(CurrencyType currency)
    {
        // No purchase in a currency the player has no price in (a coin price of 0 or below, a negative diamond price).
        if (CanBuy() is not { } player || (currency == CurrencyType.Diamond ? !player.DiamondPriceValid : !player.CoinPriceAvaliable))
            return;
        var windows = WindowManager.Instance;
        windows?.PlayBuySfx();
        windows?.OpenWaitingDialog();
        _shop.BuyPlayer(player.Id, currency);
    }
}
