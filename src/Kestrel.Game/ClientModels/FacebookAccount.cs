using Kestrel.Court;
using Kestrel.Engine.Services;
using Kestrel.Shared;
using Protocol;

namespace Kestrel.ClientModels;

/// <summary>
/// The Facebook login provider: logs in with the read permission, asks the Graph API for the user's id, name and
/// picture, and hands them to the login manager. The last user is kept, so that a second login in the same
/// process answers at once while the service still holds that user.
/// </summary>
public sealed class FacebookAccount : SceneSingleton<FacebookAccount>, IThirdPartyAccount
{
    public const string ReadPermission = "public_profile";
    public const string ProfileQuery = "me?fields=id,name,picture.width(120).height(120)";

    public string? UserId { get; set; }

    public string? UserName { get; set; }

    public string? ProfilePictureUrl { get; set; }

    public event OnLoginCancelledCallback? OnLoginCancelled;

    public event OnLoginErrorCallback? OnLoginError;

    public event OnLoginSuccessCallback? OnLoginSuccess;

    private static ILoginService Service => LoginServices.Facebook;

    public void LogIn()
    {
        var service = Service;
        if (!service.IsInitialized)
        {
            // The login screen waits for an outcome; without one it would wait for ever.
            Log.Warning("Facebook login asked for before the service was initialised.");
            OnLoginError?.Invoke("Facebook is not ready yet.");
            return;
        }
        if (service.IsLoggedIn && !string.IsNullOrEmpty(UserId) && !string.IsNullOrEmpty(UserName))
        {
            OnLoginSuccess?.Invoke(UserId, UserName, ProfilePictureUrl);
            return;
        }
        service.LogInWithReadPermissions([ReadPermission], OnLoggedIn);
    }

    public void LogOut()
    {
        var service = Service;
        if (!service.IsInitialized || !service.IsLoggedIn)
            return;
        service.LogOut();
        UserId = null;
        UserName = null;
        ProfilePictureUrl = null;
    }

    /// <summary>Makes sure the service is initialised and reports the app's activation to it.</summary>
    public void ActiveFacebook()
    {
        var service = Service;
        if (service.IsInitialized)
            service.ActivateApp();
        else
            service.Init(service.ActivateApp);
    }

    /// <summary>The host's pause notification: coming back to the foreground activates the service.</summary>
    public void OnApplicationPause(bool pauseStatus)
    {
        if (!pauseStatus)
            ActiveFacebook();
    }

    public void OnLoggedIn(LoginServiceResult result)
    {
        ArgumentNullException.ThrowIfNull(result);
        if (result.Cancelled)
            OnLoginCancelled?.Invoke();
        else if (!string.IsNullOrEmpty(result.Error))
            OnLoginError?.Invoke(result.Error);
        else
            Service.API(ProfileQuery, GraphMethod.GET, OnGetProfile);
    }

    public void OnGetProfile(GraphResult result)
    {
        ArgumentNullException.ThrowIfNull(result);
        if (result.Cancelled)
        {
            OnLoginCancelled?.Invoke();
            return;
        }
        if (!string.IsNullOrEmpty(result.Error))
        {
            OnLoginError?.Invoke(result.Error);
            return;
        }
        var answer = result.ResultDictionary;
        UserId = Text(answer, "id");
        UserName = Text(answer, "name");
        var picture = Child(Child(answer, "picture"), "data");
        ProfilePictureUrl = Text(picture, "url");
        if (string.IsNullOrEmpty(UserId))
        {
            // The game-server identity is made from this id.
            OnLoginError?.Invoke("Facebook sent no user id.");
            return;
        }
        OnLoginSuccess?.Invoke(UserId, UserName, ProfilePictureUrl);
    }

    protected override void Awake()
    {
        ModelSession.Instance.LoginManager.AddThirdPartyAccount(AccountType.Facebook, this);
        GameObject.DontDestroyOnLoad(GameObject);
        Application.PauseChanged += OnApplicationPause;
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        Application.PauseChanged -= OnApplicationPause;
        ModelSession.Instance.LoginManager.RemoveThirdPartyAccount(AccountType.Facebook, this);
    }

    private static string? Text(IReadOnlyDictionary<string, object?>? values, string key) =>
        values is not null && values.TryGetValue(key, out var value) ? value as string : null;

    private static IReadOnlyDictionary<string, object?>? Child(IReadOnlyDictionary<string, object?>? values, string key) =>
        values is not null && values.TryGetValue(key, out var value) ? value as IReadOnlyDictionary<string, object?> : null;
}
