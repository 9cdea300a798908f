using Protocol;

namespace Kestrel.Net;

/// <summary>
/// The round trips of the last few heartbeat echoes of one connection, in whole milliseconds, oldest first; the
/// ping is their mean, or the age of a heartbeat still unanswered once it is longer than the last round trip.
/// </summary>
public sealed class HeartbeatPing
{
    private const long TicksPerMillisecond = 10000;

    private readonly int _kept;
    private readonly List<int> _roundTrips;
    private long _lastAnswered = long.MinValue;

    public HeartbeatPing(int kept)
    {
        _kept = kept;
        _roundTrips = new List<int>(kept + 1);
    }

    /// <summary>The kept round trips, oldest first.</summary>
    public IReadOnlyList<int> RoundTrips => _roundTrips;

    /// <summary>The latest stamp an echo carried back; <see cref="long.MinValue"/> before the first.</summary>
    public long LastAnswered => _lastAnswered;

    /// <summary>
    /// Makes room for one more round trip and keeps the echo's, if it decoded; an echo that did not decode still
    /// ages the oldest out.
    /// </summary>
    public void Record(HeartBeatMessage? echo, long nowTicks)
    {
        while (_roundTrips.Count > _kept - 1)
            _roundTrips.RemoveAt(0);
        if (echo == null)
            return;
        _roundTrips.Add((int)((nowTicks - echo.sendTicks) / TicksPerMillisecond));
        _lastAnswered = Math.Max(_lastAnswered, echo.sendTicks);
    }

    /// <summary>
    /// The ping at <paramref name="nowTicks"/>: the <see cref="Mean"/>, or, while the heartbeat stamped
    /// <paramref name="unansweredSince"/> has had no echo, its age once that is longer than the last round trip
    /// measured and the mean: a server that stopped answering shows as ever slower, not as its last good figure.
    /// </summary>
    public int Current(long nowTicks, long? unansweredSince)
    {
        int mean = Mean();
        if (unansweredSince is not long stamp)
            return mean;
        long age = (nowTicks - stamp) / TicksPerMillisecond;
        int last = _roundTrips.Count > 0 ? _roundTrips[^1] : 0;
        return age > last && age > mean ? (int)Math.Min(age, int.MaxValue) : mean;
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
