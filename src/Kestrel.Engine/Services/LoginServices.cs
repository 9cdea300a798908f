namespace Kestrel.Engine.Services;

/// <summary>The login services of this platform; the host or a test may install others.</summary>
public static class LoginServices
{
    private static ILoginService? _facebook;

    /// <summary>The social login service; here a local one that reports the service as unavailable.</summary>
    public static ILoginService Facebook
    {
        get => _facebook ??= LocalLoginService.Unavailable();
        set => _facebook = value ?? throw new ArgumentNullException(nameof(value));
    }
}
