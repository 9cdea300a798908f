/*
 * Copies the diamond and coin balances from the stored profile into bindable properties at
 * construction, then again whenever a profile event carries the user's own id, until Dispose
 * unsubscribes.
 */
using Kestrel.ClientModels;
using Kestrel.Engine.Binding;

namespace Kestrel.Menus;

/// <summary>The header bar of the menu windows: the user's diamonds and coins, kept current by the pushed profiles, and the way to the exchange.</summary>
public sealed class UserPropertyContext : BindingContext, IDisposable
{
    private readonly ProfileManager _profiles;

    public UserPropertyContext()
    {
        _profiles = ModelSession.Instance.ProfileManager;
        _profiles.OnProfileUpdated += OnProfileUpdated;
        // The event brings only later updates, so the profile already held is read once here.
        UpdateFromProfile(_profiles.MyProfile);
    }

    public BindableProperty<int> DiamondAsset { get; } = new(0);

    public BindableProperty<int> CoinAsset { get; } = new(0);

    /// <summary>
    /// A null profile leaves both balances as they were, which is 0 before the first profile.
    /// </summary>
    public void UpdateFromProfile(Profile? profile)
    {
        if (profile == null)
            return;
        DiamondAsset.Value = ServerAmount.Shown(profile.Diamond, "diamond balance");
        CoinAsset.Value = ServerAmount.Shown(profile.Coin, "coin balance");
    }

    public void OnProfileUpdated(Profile profile)
    {
        // Without the id check, another user's profile would overwrite these balances.
        if (profile != null && profile.UserId == _profiles.MyId)
            UpdateFromProfile(profile);
    }

    public void OnPurchaseCoinPressed() => WindowManager.Instance?.Open(WindowIds.Iap, closeOthers: true, null);

    /// <summary>
    /// The subscription makes the profile manager reference this object, so skipping this keeps it
    /// alive and updating.
    /// </summary>
    public void Dispose() => _profiles.OnProfileUpdated -= OnProfileUpdated;
}
