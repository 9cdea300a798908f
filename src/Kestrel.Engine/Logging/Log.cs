namespace Kestrel.Engine;

/// <summary>The engine log. Thread-safe: sinks are an immutable array swapped under a lock.</summary>
public static class Log
{
    private static readonly object Gate = new();
    private static ILogSink[] _sinks = [];

    /// <summary>
    /// Why this run keeps no log file, in a few words fit for a screen (set by the host that keeps one); null while
    /// it keeps one, or keeps none by design.
    /// </summary>
    public static string? FileProblem { get; set; }

    public static void Info(string text) => Write(LogLevel.Info, text);

    public static void Warning(string text) => Write(LogLevel.Warning, text);

    public static void Error(string text) => Write(LogLevel.Error, text);

    public static void Exception(Exception exception) => Write(LogLevel.Error, exception.ToString());

    public static void Write(LogLevel level, string text)
    {
        var sinks = Volatile.Read(ref _sinks);
        foreach (var sink in sinks)
        {
            try
            {
                sink.Write(level, text);
            }
            catch
            {
                // A broken sink must not take the caller down with it.
            }
        }
    }

    public static void AddSink(ILogSink sink)
    {
        ArgumentNullException.ThrowIfNull(sink);
        lock (Gate)
        {
            if (Array.IndexOf(_sinks, sink) < 0)
                Volatile.Write(ref _sinks, [.. _sinks, sink]);
        }
    }

    public static void RemoveSink(ILogSink sink)
    {
        lock (Gate)
        {
            if (Array.IndexOf(_sinks, sink) >= 0)
                Volatile.Write(ref _sinks, Array.FindAll(_sinks, s => !ReferenceEquals(s, sink)));
        }
    }

    internal static void RemoveAllSinks()
    {
        lock (Gate)
            Volatile.Write(ref _sinks, []);
    }
}
