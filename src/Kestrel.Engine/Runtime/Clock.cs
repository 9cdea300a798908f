using System.Diagnostics;

namespace Kestrel.Engine;

/// <summary>Process clocks: a monotonic millisecond stopwatch and wall-clock ticks. Thread-safe.</summary>
public static class Clock
{
    private static readonly long StartTimestamp = Stopwatch.GetTimestamp();
    private static Func<long>? _milliseconds;
    private static Func<long>? _wallTicks;

    /// <summary>Milliseconds since the process started; never goes backwards.</summary>
    public static long ElapsedMilliseconds =>
        Volatile.Read(ref _milliseconds)?.Invoke() ?? (long)Stopwatch.GetElapsedTime(StartTimestamp).TotalMilliseconds;

    /// <summary>UTC wall-clock time in 100 ns ticks since 0001-01-01.</summary>
    public static long WallTicks => Volatile.Read(ref _wallTicks)?.Invoke() ?? DateTime.UtcNow.Ticks;

    /// <summary>Replaces both clocks, e.g. with a test's manual clock.</summary>
    public static void Override(Func<long> milliseconds, Func<long> wallTicks)
    {
        ArgumentNullException.ThrowIfNull(milliseconds);
        ArgumentNullException.ThrowIfNull(wallTicks);
        Volatile.Write(ref _milliseconds, milliseconds);
        Volatile.Write(ref _wallTicks, wallTicks);
    }

    public static void Reset()
    {
        Volatile.Write(ref _milliseconds, null);
        Volatile.Write(ref _wallTicks, null);
    }
}
