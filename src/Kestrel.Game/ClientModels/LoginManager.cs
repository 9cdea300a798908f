using Kestrel.ClientModels.Utils;
using Protocol;
using Protocol.Utils;

namespace Kestrel.ClientModels;

/// <summary>
/// Logs the user in, as a guest or through a registered external provider, then loads the profile and
/// hands it to the other models of the session.
/// </summary>
public sealed class LoginManager : IModelManager
{
    public LoginManager(int id)
        : base(id)
    {
    }

    /// <summary>True from the first accepted login on; there is no logout.</summary>
    public bool IsLoggedIn { get; private set; }

    /// <summary>The type of the last <see cref="Login"/> call, kept even when that call failed.</summary>
    public AccountType AccountType { get; private set; }

    /// <summary>Once per login attempt: the server's verdict, or the provider's cancellation or error.</summary>
    public event OnLoginFinishedCallback? OnLoginFinished;

    /// <summary>Registered providers by account type; not owned.</summary>
    public Dictionary<AccountType, IThirdPartyAccount> ThirdPartyAccounts { get; } = [];

    /// <summary>The profile reached the profile manager and the shop; the ladder and the mails follow right after.</summary>
    public event OnLoadProfileFinishedCallback? OnLoadProfileFinished;

    /// <summary>Starts a login; false when there is nothing to log in with (the caller then gets no event).</summary>
    public bool Login(AccountType accountType)
    {
        AccountType = accountType;
        if (accountType == AccountType.Unknown)
            return false;
        if (accountType == AccountType.Guest)
            return LoginGuest();
        if (!ThirdPartyAccounts.TryGetValue(accountType, out var account))
            return false;
        account.LogIn();
        return true;
    }

    public bool LoginGuest()
    {
        SendLogin(new LoginRequest { AccountType = AccountType });
        return true;
    }

    public bool IsAccountTypeLoggedIn(AccountType accountType) => IsLoggedIn && accountType == AccountType;

    /// <summary>Registers a provider (replacing an earlier one of the type) and listens to its three outcomes.</summary>
    public void AddThirdPartyAccount(AccountType type, IThirdPartyAccount account)
    {
        ArgumentNullException.ThrowIfNull(account);
        ThirdPartyAccounts[type] = account;
        account.OnLoginCancelled += OnThirdPartyLoginCancelled;
        account.OnLoginError += OnThirdPartyLoginError;
        account.OnLoginSuccess += OnThirdPartyLoginSuccess;
    }

    public void RemoveThirdPartyAccount(AccountType type, IThirdPartyAccount account)
    {
        ArgumentNullException.ThrowIfNull(account);
        // A provider that was replaced must not unregister its successor.
        if (ThirdPartyAccounts.TryGetValue(type, out var registered) && ReferenceEquals(registered, account))
            ThirdPartyAccounts.Remove(type);
        account.OnLoginCancelled -= OnThirdPartyLoginCancelled;
        account.OnLoginError -= OnThirdPartyLoginError;
        account.OnLoginSuccess -= OnThirdPartyLoginSuccess;
    }

    public void LoadProfile() =>
        Connection.RequestMessage<LoadProfileResponse>(OpCode.LoadProfile, LoadProfileFinished);

    public void LoginFinished(LoginResponse response)
    {
        ArgumentNullException.ThrowIfNull(response);
        Debug.Assert(response.Result is LoginResult.OK or LoginResult.Blocked);
        if (response.Result == LoginResult.OK)
        {
            IsLoggedIn = true;
            // Sent before the event, so a subscriber never sees a login without its profile request.
            LoadProfile();
        }
        OnLoginFinished?.Invoke(response.Result, null);
    }

    /// <summary>Distributes the profile over the session's models, in the order the screens rely on.</summary>
    public void LoadProfileFinished(LoadProfileResponse response)
    {
        ArgumentNullException.ThrowIfNull(response);
        var user = response.UserProfile;
        if (user is null || user.UserId == 0)
        {
            // Unusable: keep every model as it was and release the login screen instead of leaving it waiting.
            const string error = "The server sent a profile without the user.";
            Log.Error(error);
            OnLoginFinished?.Invoke(LoginResult.Unknown, error);
            return;
        }

        var session = Session;
        var profiles = session.ProfileManager;
        profiles.Reset();
        profiles.PlayerTemplates = response.PlayerTemplates;
        profiles.RatingUpgradeConfig = response.RatingUpgradeConfig;
        profiles.PlayerRatingUpgradeConfig = response.PlayerRatingUpgradeConfig;
        profiles.PlayerLevelUpgradeConfig = response.PlayerLevelUpgradeConfig;
        profiles.Equipments = response.Equipments;
        profiles.EquipmentTypes = response.EquipmentTypes;
        profiles.Setting = response.Setting;

        profiles.MyId = user.UserId;
        var profile = profiles.GetProfile(profiles.MyId);
        profile.SetParams(user);
        profile.Players = response.PlayerProfiles ?? [];

        var shop = session.Shop;
        shop.Reset();
        shop.PlayersForSign = response.PlayersForSign;
        shop.ExchangeProducts = response.ExchangeProducts ?? [];

        try
        {
            OnLoadProfileFinished?.Invoke();
        }
        finally
        {
            // After the event: a subscriber of the event still reads the ladder and the mails of before.
            // A failing subscriber must not leave the ladder without its score push.
            var ladder = session.LadderMatch;
            ladder.Reset();
            ladder.LadderSegmentGroups = response.LadderSegmentGroups;
            ladder.MyScore = response.LadderScore;

            session.InboxManager.Reset();
        }
    }

    public void OnThirdPartyLoginSuccess(string userId, string? userName, string? url)
    {
        if (string.IsNullOrEmpty(userId))
        {
            // The login identity is the hash of this id; without it there is nothing to send.
            OnThirdPartyLoginError("The login provider gave no user id.");
            return;
        }
        var request = new LoginRequest
        {
            AccountType = AccountType,
            Nickname = userName,
            ProfilePictureUrl = url,
            UserName = CryptoUtils.Sha256(userId),
        };
        SendLogin(request);
    }

    public void OnThirdPartyLoginCancelled() => OnLoginFinished?.Invoke(LoginResult.ThirdPartyCancelled, null);

    public void OnThirdPartyLoginError(string error) => OnLoginFinished?.Invoke(LoginResult.ThirdPartyError, error);

    private void SendLogin(LoginRequest request)
    {
        SystemUtils.FillLoginRequest(request);
        Connection.RequestMessage<LoginRequest, LoginResponse>(OpCode.Login, request, LoginFinished);
    }
}
