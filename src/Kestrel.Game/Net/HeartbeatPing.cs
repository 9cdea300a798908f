using Protocol;

namespace Kestrel.Net;

/// <summary>
/// The round trips of the last few heartbeat echoes of one connection, in whole milliseconds, oldest first; the
/// ping a match shows is their mean.
/// </summary>
public sealed class HeartbeatPing
{
    private const long TicksPerMillisecond = 10000;

    private readonly int _kept;
    private readonly List<int> _roundTrips;

    public HeartbeatPing(int kept)
    {
        _kept = kept;
        _roundTrips = new List<int>(kept + 1);
    }

    /// <summary>The kept round trips, oldest first.</summary>
    public IReadOnlyList<int> RoundTrips => _roundTrips;

    /// <summary>
    /// Makes room for one more round trip and keeps the echo's, if it decoded; an echo that did not decode still
    /// ages the oldest out.
    /// </summary>
    public void Record(HeartBeatMessage? echo, long nowTicks)
    {
        while (_roundTrips.Count > _kept - 1)
            _roundTrips.RemoveAt(0);
        if (echo != null)
            _roundTrips.Add((int)((nowTicks - echo.sendTicks) / TicksPerMillisecond));
    }

    /// <summary>Mean of the kept round trips; 0 without any.</summary>
    public int Mean()
    {
        if (_roundTrips.Count == 0)
            return 0;
        long sum = 0;
        foreach (int ping in _roundTrips)
            sum += ping;
        return (int)(sum / _roundTrips.Count);
    }
}
