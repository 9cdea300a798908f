namespace Kestrel.Engine.Services;

/// <summary>Analytics on this machine: no network; every event is logged and kept in <see cref="Events"/>.</summary>
public sealed class LocalAnalyticsService : IAnalyticsService
{
    private readonly List<string> _events = [];

    public IReadOnlyList<string> Events => _events;

    public void TrackEvent(string eventToken)
    {
        if (string.IsNullOrEmpty(eventToken))
        {
            Log.Warning("analytics: an event without a token is not sent");
            return;
        }
        _events.Add(eventToken);
        Log.Info("analytics: event " + eventToken);
    }
}
