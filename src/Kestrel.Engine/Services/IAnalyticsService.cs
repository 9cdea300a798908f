namespace Kestrel.Engine.Services;

/// <summary>The analytics service: records events by their token.</summary>
public interface IAnalyticsService
{
    void TrackEvent(string eventToken);
}
