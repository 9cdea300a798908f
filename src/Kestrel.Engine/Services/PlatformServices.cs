namespace Kestrel.Engine.Services;

/// <summary>The analytics and advertisement services of this platform; the host or a test may install others.</summary>
public static class PlatformServices
{
    private static IAnalyticsService? _analytics;
    private static IAdvertisementService? _advertisements;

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
}
