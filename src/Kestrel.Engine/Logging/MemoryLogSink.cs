namespace Kestrel.Engine;

/// <summary>Keeps every line in memory; meant for tests.</summary>
public sealed class MemoryLogSink : ILogSink
{
    private readonly List<LogEntry> _entries = [];

    /// <summary>A copy of the lines written so far, oldest first.</summary>
    public IReadOnlyList<LogEntry> Entries
    {
        get
        {
            lock (_entries)
                return _entries.ToArray();
        }
    }

    public void Write(LogLevel level, string text)
    {
        lock (_entries)
            _entries.Add(new LogEntry(level, text));
    }

    /// <summary>True when some line contains <paramref name="text"/> (ordinal).</summary>
    public bool Contains(string text)
    {
        lock (_entries)
            return _entries.Exists(e => e.Text.Contains(text, StringComparison.Ordinal));
    }

    public bool Contains(LogLevel level, string text)
    {
        lock (_entries)
            return _entries.Exists(e => e.Level == level && e.Text.Contains(text, StringComparison.Ordinal));
    }

    public int Count(LogLevel level)
    {
        lock (_entries)
            return _entries.FindAll(e => e.Level == level).Count;
    }

    public void Clear()
    {
        lock (_entries)
            _entries.Clear();
    }
}
