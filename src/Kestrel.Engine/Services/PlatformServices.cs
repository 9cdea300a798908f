/*
 * Keeps one shared instance of each service for the process, making a local default on first read
 * unless one was set before.
 */
namespace Kestrel.Engine.Services;

/// <summary>The analytics, advertisement and support services of this platform; the host or a test may install others.</summary>
public static class PlatformServices
{
    /// <summary>
    /// Null only until the first read or set, since the setter throws on null.
    /// </summary>
    private static IAnalyticsService? _analytics;
    private static IAdvertisementService? _advertisements;
    private static ISupportService? _support;

    public static IAnalyticsService Analytics
    {
        get => _analytics ??= new LocalAnalyticsService();
        set => _analytics = value ?? throw new ArgumentNullException(nameof(value));
    }

    public static IAdvertisementService Advertisements
    {
        get => _advertisements ??= new LocalAdvertisementService();
        set => _advertisements = value ?? throw new ArgumentNullException(nameof(value));
    }

    public static ISupportService Support
    {
        // The default starts uninstalled: until Install is called on it, ShowConversation logs a
        // warning and keeps nothing.
        get => _support ??= new LocalSupportService();
        set => _support = value ?? throw new ArgumentNullException(nameof(value));
    }
}
