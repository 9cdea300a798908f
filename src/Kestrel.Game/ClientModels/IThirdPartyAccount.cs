namespace Kestrel.ClientModels;

/// <summary>
/// An external login provider. Each <see cref="LogIn"/> ends in exactly one of the three events: success with the
/// provider's user id, display name and picture address, a cancellation, or an error text.
/// </summary>
public interface IThirdPartyAccount
{
    void LogIn();

    void LogOut();

    event OnLoginCancelledCallback? OnLoginCancelled;

    event OnLoginErrorCallback? OnLoginError;

    event OnLoginSuccessCallback? OnLoginSuccess;
}
