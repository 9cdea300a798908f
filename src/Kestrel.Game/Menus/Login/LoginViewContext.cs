using System.Globalization;
using System.Text;
using Kestrel.ClientModels;
using Kestrel.Engine.Binding;
using Protocol;

namespace Kestrel.Menus;

/// <summary>
/// The login window: a guest login and a login through the external provider. The waiting dialog stays from the
/// button through the profile load to the background load of "MainMenu"; every way that ends the attempt closes it,
/// and every refusal says why in a dialog.
/// </summary>
public sealed class LoginViewContext : BindingContext, IDisposable
{
    public const string WindowId = WindowIds.Login;

    public const string MainMenuScene = "MainMenu";

    public const string LoginFailedText = "Login Failed: {0}";
    public const string BlockedText = "This account is blocked.";
    public const string InvalidRequestText = "The server refused the login request.";
    public const string NotAvailableText = "This login is not available on this device.";

    private static readonly CompositeFormat LoginFailedFormat = CompositeFormat.Parse(LoginFailedText);

    private readonly LoginManager _login;

    public LoginViewContext()
    {
        _login = ModelSession.Instance.LoginManager;
        _login.OnLoginFinished += OnLoginFinished;
        _login.OnLoadProfileFinished += OnLoadProfileFinished;
    }

    public void LoginGuest() => Login(AccountType.Guest);

    public void LoginFacebook() => Login(AccountType.Facebook);

    public void Login(AccountType accountType)
    {
        WindowManager? windows = WindowManager.Instance;
        windows?.OpenWaitingDialog();
        // A login that starts nothing would never be answered: the window is released at once instead.
        if (!_login.Login(accountType) && windows != null)
        {
            windows.CloseWaitingDialog();
            windows.OpenDialog(NotAvailableText, WindowManager.OkText, null, null);
        }
    }

    public void OnLoginFinished(LoginResult result, string? error)
    {
        if (result == LoginResult.OK || WindowManager.Instance is not { } windows)
            return;
        windows.CloseWaitingDialog();
        string? message = result switch
        {
            LoginResult.ThirdPartyError => string.Format(CultureInfo.InvariantCulture, LoginFailedFormat, error),
            LoginResult.Blocked => BlockedText,
            LoginResult.InvalidRequest => InvalidRequestText,
            LoginResult.Unknown when !string.IsNullOrEmpty(error) => string.Format(CultureInfo.InvariantCulture, LoginFailedFormat, error),
            _ => null,
        };
        if (message != null)
            windows.OpenDialog(message, WindowManager.OkText, null, null);
    }

    /// <summary>The profile is in the models: the main menu loads behind the waiting dialog.</summary>
    public void OnLoadProfileFinished() => SceneManager.LoadSceneAsync(MainMenuScene);

    public void Dispose()
    {
        _login.OnLoginFinished -= OnLoginFinished;
        _login.OnLoadProfileFinished -= OnLoadProfileFinished;
    }
}
