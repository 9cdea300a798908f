using System.Globalization;
using System.Text;
using Kestrel.ClientModels;
using Kestrel.Engine.Binding;
using Kestrel.Engine.Services;

namespace Kestrel.Menus;

/// <summary>
/// The main menu: the user's nickname, picture and active player, once a notice of equipment the server removed, and
/// the support conversation. A user who owns no player is sent to the signing screen.
/// </summary>
public sealed class MainMenuContext : BindingContext, IDisposable
{
    public const string WindowId = WindowIds.MainMenu;

    public const string RemovedEquipmentsText = "The following equipments are removed: {0}";

    private static readonly CompositeFormat RemovedEquipmentsFormat = CompositeFormat.Parse(RemovedEquipmentsText);

    private readonly ProfileManager _profiles;
    private bool _subscribed;

    public MainMenuContext()
    {
        _profiles = ModelSession.Instance.ProfileManager;
        Profile? profile = _profiles.MyProfile;
        if (profile == null || profile.Players.Count == 0)
        {
            WindowManager.Instance?.Open(WindowIds.Sign, closeOthers: true, null);
            return;
        }
        _profiles.OnProfileUpdated += OnProfileUpdated;
        _subscribed = true;
        UpdateFromProfile(profile);
        NoticeRemovedEquipments(profile);
    }

    public BindableProperty<string> Nickname { get; } = new("");

    public BindableProperty<string> Url { get; } = new("");

    public BindableProperty<int> PlayerId { get; } = new(0);

    /// <summary>The active player's name as the roster gives it (its template's); empty without a template.</summary>
    public BindableProperty<string> PlayerName { get; } = new("");

    public void UpdateFromProfile(Profile? profile)
    {
        if (profile == null)
            return;
        Nickname.Value = profile.NickName ?? "";
        Url.Value = profile.ProfilePictureUrl ?? "";
        PlayerId.Value = ActivePlayerId(profile);
        PlayerName.Value = _profiles.GetPlayer(PlayerId.Value)?.Name ?? "";
    }

    /// <summary>The active player's id; a user whose players are none of them active gets the first one.</summary>
    public static int ActivePlayerId(Profile profile)
    {
        ArgumentNullException.ThrowIfNull(profile);
        return (profile.ActivePlayer ?? (profile.Players.Count > 0 ? profile.Players[0] : null))?.PlayerId ?? 0;
    }

    public void OnProfileUpdated(Profile profile)
    {
        if (profile != null && profile.UserId == _profiles.MyId)
            UpdateFromProfile(profile);
    }

    public void OnHelpPressed()
    {
        ISupportService support = PlatformServices.Support;
        if (!support.IsAvailable || _profiles.MyProfile is not { } profile)
            return;
        support.ShowConversation(new Dictionary<string, int>(StringComparer.Ordinal)
        {
            ["User Id"] = profile.UserId,
            ["Diamond"] = profile.Diamond,
            ["Coin"] = profile.Coin,
        });
    }

    // Once: the list is cleared after the notice.
    private void NoticeRemovedEquipments(Profile profile)
    {
        if (profile.RemovedEquipments is not { } removed)
            return;
        profile.RemovedEquipments = null;
        string names = string.Join(", ", _profiles.GetEquipments(removed).Select(e => e.Name));
        WindowManager.Instance?.OpenDialog(string.Format(CultureInfo.InvariantCulture, RemovedEquipmentsFormat, names), WindowManager.OkText, null, null);
    }

    public void Dispose()
    {
        if (_subscribed)
            _profiles.OnProfileUpdated -= OnProfileUpdated;
        _subscribed = false;
    }
}
