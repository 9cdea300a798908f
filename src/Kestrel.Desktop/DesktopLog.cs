using System.Globalization;

namespace Kestrel.Desktop;

/// <summary>
/// Where the program's log goes: every line to "kestrel.log" in the data folder (written anew each run), warnings
/// and errors to the console as well, and with --verbose every line to the console. The file is held exclusively
/// while the run lasts: a run that finds it in use by another writes "kestrel-2.log" (or the next of those not in
/// use) and says so on the console, so that neither overwrites the other's log.
/// </summary>
internal sealed class DesktopLog : ILogSink, IDisposable
{
    public const string FileName = "kestrel.log";

    /// <summary>How many runs at once on one data folder keep a log file each: "kestrel.log", then "kestrel-2.log" and on.</summary>
    public const int MaxFiles = 8;

    private readonly object _gate = new();
    private readonly TextWriter _console;
    private readonly bool _verbose;
    private StreamWriter? _file;

    private DesktopLog(TextWriter console, bool verbose, StreamWriter? file)
    {
        _console = console;
        _verbose = verbose;
        _file = file;
    }

    /// <summary>The log file's path, or null when it could not be opened (the console still gets warnings).</summary>
    public string? FilePath { get; private set; }

    /// <summary>The name of the <paramref name="index"/>th log file (1 is "kestrel.log").</summary>
    public static string NameOf(int index) => index == 1 ? FileName : string.Create(CultureInfo.InvariantCulture, $"kestrel-{index}.log");

    /// <summary>Adds the log as an engine log sink. <paramref name="console"/> gets warnings and errors (every line when verbose).</summary>
    /// <param name="folder">The data folder; null keeps no log file.</param>
    public static DesktopLog Start(string? folder, TextWriter console, bool verbose)
    {
        StreamWriter? file = null;
        string? path = null;
        string? problem = null;
        Exception? failure = null;
        bool allInUse = true;
        if (folder is not null)
        {
            try
            {
                Directory.CreateDirectory(folder);
                for (int index = 1; index <= MaxFiles && file is null; index++)
                {
                    string candidate = Path.Combine(folder, NameOf(index));
                    try
                    {
                        // Exclusive, and truncated only once held: a run beside this one cannot overwrite it.
                        var stream = new FileStream(candidate, FileMode.Create, FileAccess.Write, FileShare.None);
                        file = new StreamWriter(stream) { AutoFlush = true };
                        path = candidate;
                    }
                    catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                    {
                        allInUse &= IsInUse(e);
                        problem ??= IsInUse(e) ? NameOf(index) + " is in use by another run" : e.Message;
                        if (!IsInUse(e))
                            failure ??= e;
                    }
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                problem = e.Message;
                failure = e;
                allInUse = false;
            }
        }
        var log = new DesktopLog(console, verbose, file) { FilePath = path };
        Log.AddSink(log);
        if (path is null && problem is not null)
        {
            string inUse = $"{FileName} to {NameOf(MaxFiles)} are all in use by other runs";
            Log.Warning("no log file: " + (allInUse ? inUse : problem));
            // There is no screen yet: the developer scene says it when it opens.
            Log.FileProblem = failure is null ? inUse : $"the data folder {folder} cannot be written ({DataFile.Reason(failure)})";
        }
        else if (path is not null && problem is not null)
            log.Notice(problem + "; this run logs to " + path);
        return log;
    }

    // Another writer holds the file: a sharing violation on Windows, the lock's "would block" (EWOULDBLOCK) elsewhere.
    private static bool IsInUse(Exception e) =>
        e is IOException && (OperatingSystem.IsWindows() ? (e.HResult & 0xFFFF) is 32 or 33 : e.HResult == (OperatingSystem.IsLinux() ? 11 : 35));

    // One line on the console, verbose or not, and in the file.
    private void Notice(string text)
    {
        text = ShownText.LogEntry(text);
        lock (_gate)
        {
            _file?.WriteLine(Stamped(LogLevel.Info, text));
            _console.WriteLine(text);
        }
    }

    private static string Stamped(LogLevel level, string text) =>
        string.Create(CultureInfo.InvariantCulture, $"{DateTime.Now:HH:mm:ss.fff} {Tag(level)}{text}");

    /// <summary>Writes one entry, as the log shows text (<see cref="ShownText.LogEntry"/>): what a server or a file put in it cannot drive the terminal or forge a line.</summary>
    public void Write(LogLevel level, string text)
    {
        text = ShownText.LogEntry(text);
        lock (_gate)
        {
            _file?.WriteLine(Stamped(level, text));
            if (_verbose || level != LogLevel.Info)
                _console.WriteLine(Tag(level) + text);
        }
    }

    private static string Tag(LogLevel level) => level switch
    {
        LogLevel.Info => "",
        LogLevel.Warning => "Warning: ",
        _ => "Error: ",
    };

    public void Dispose()
    {
        Log.RemoveSink(this);
        lock (_gate)
        {
            _file?.Dispose();
            _file = null;
        }
    }
}
