using System.Globalization;

namespace Kestrel.Desktop;

/// <summary>
/// Where the program's log goes: every line to "kestrel.log" in the data folder (written anew each run), warnings
/// and errors to the console as well, and with --verbose every line to the console. The file is held exclusively
/// while the run lasts: a run that finds it in use by another writes "kestrel-2.log" (or the next of those not in
/// use) and says so on the console, so that neither overwrites the other's log; a name where anything but a regular
/// file stands (a named pipe, a socket, a device, a folder) is passed over the same way, never waited on, and named on
/// the console. A file the disk will not take (full,
/// failing) is given up with one console line saying why, and the console goes on getting what it would; a file
/// left holding nothing is removed. Nothing here throws: a broken log never takes the program down.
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

    private DesktopLog(TextWriter console, bool verbose, StreamWriter? file, string? path)
    {
        _console = console;
        _verbose = verbose;
        _file = file;
        FilePath = path;
    }

    /// <summary>
    /// The log file's path while it is written; null when none could be opened, or it was given up or closed (the
    /// console still gets warnings).
    /// </summary>
    public string? FilePath { get; private set; }

    /// <summary>The name of the <paramref name="index"/>th log file (1 is "kestrel.log").</summary>
    public static string NameOf(int index) => index == 1 ? FileName : string.Create(CultureInfo.InvariantCulture, $"kestrel-{index}.log");

    /// <summary>Adds the log as an engine log sink. <paramref name="console"/> gets warnings and errors (every line when verbose).</summary>
    /// <param name="folder">The data folder; null keeps no log file.</param>
    public static DesktopLog Start(string? folder, TextWriter console, bool verbose) => Start(folder, console, verbose, OpenFile);

    /// <summary><see cref="Start(string?, TextWriter, bool)"/> with the log file opened by <paramref name="open"/> (a test may stand in a failing disk).</summary>
    internal static DesktopLog Start(string? folder, TextWriter console, bool verbose, Func<string, Stream> open)
    {
        StreamWriter? file = null;
        string? path = null;
        // What kept the names before the one taken from being used: the first trouble, and every file refused for
        // being no regular file (each named, as it is no trouble of the folder's).
        var problems = new List<string>();
        bool troubleSaid = false;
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
                        file = new StreamWriter(open(candidate)) { AutoFlush = true };
                        path = candidate;
                    }
                    catch (Exception e)
                    {
                        bool inUse = IsInUse(e);
                        allInUse &= inUse;
                        if (!inUse)
                            failure ??= e;
                        if (e is NotAFileException)
                            problems.Add(e.Message);
                        else if (!troubleSaid)
                        {
                            troubleSaid = true;
                            problems.Add(inUse ? NameOf(index) + " is in use by another run" : e.Message);
                        }
                    }
                }
            }
            catch (Exception e)
            {
                problems.Add(e.Message);
                failure = e;
                allInUse = false;
            }
        }
        var log = new DesktopLog(console, verbose, file, path);
        Log.AddSink(log);
        string said = string.Join("; ", problems);
        if (path is null && problems.Count > 0)
        {
            string inUse = $"{FileName} to {NameOf(MaxFiles)} are all in use by other runs";
            Log.Warning("no log file: " + (allInUse ? inUse : said));
            // There is no screen yet: the developer scene says it when it opens.
            Log.FileProblem = failure is null ? inUse
                : failure is NotAFileException ? said
                : $"the data folder {folder} cannot be written ({DataFile.Reason(failure)})";
        }
        else if (path is not null && problems.Count > 0)
            log.Notice(said + "; this run logs to " + path);
        return log;
    }

    /// <summary>
    /// Opens a log file exclusively, truncated only once held: a run beside this one cannot overwrite it. Unbuffered:
    /// the writer flushes each line, so a disk that fails a line leaves nothing behind for the close to try again.
    /// Anything but a regular file in its place (a named pipe, a device) is refused without being waited on.
    /// </summary>
    internal static FileStream OpenFile(string path) => DataFile.CreateAlone(path);

    // Another writer holds the file: a sharing violation on Windows, the lock's "would block" (EWOULDBLOCK) elsewhere.
    private static bool IsInUse(Exception e) =>
        e is IOException && (OperatingSystem.IsWindows() ? (e.HResult & 0xFFFF) is 32 or 33 : e.HResult == (OperatingSystem.IsLinux() ? 11 : 35));

    // One line on the console, verbose or not, and in the file.
    private void Notice(string text)
    {
        text = ShownText.LogEntry(text);
        lock (_gate)
        {
            ToConsole(text);
            ToFile(Stamped(LogLevel.Info, text));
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
            if (_verbose || level != LogLevel.Info)
                ToConsole(Tag(level) + text);
            ToFile(Stamped(level, text));
        }
    }

    private static string Tag(LogLevel level) => level switch
    {
        LogLevel.Info => "",
        LogLevel.Warning => "Warning: ",
        _ => "Error: ",
    };

    // Under the gate. A file that fails a line is given up: the console still gets every entry it would.
    private void ToFile(string line)
    {
        if (_file is null)
            return;
        try
        {
            _file.WriteLine(line);
        }
        catch (Exception e)
        {
            Close(e);
        }
    }

    // Under the gate. A console that cannot be written leaves nowhere to say so; the program goes on.
    private void ToConsole(string line)
    {
        try
        {
            _console.WriteLine(line);
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException)
        {
        }
    }

    // Under the gate: closes the file and removes it when it holds nothing (a log that could never be written is no
    // log). A file that failed (<paramref name="failure"/>) or fails to close is said in one console line, and the
    // developer scene says it too.
    private void Close(Exception? failure)
    {
        StreamWriter file = _file!;
        string path = FilePath!;
        _file = null;
        FilePath = null;
        // Removed while still held where the system allows it: a run starting meanwhile cannot take the name and lose its log.
        bool empty = IsEmpty(path);
        bool removed = empty && DataFile.TryDelete(path);
        try
        {
            file.Dispose();
        }
        catch (Exception e)
        {
            failure ??= e;
        }
        if (empty && !removed)
            removed = DataFile.TryDelete(path);
        if (failure is null)
            return;
        string why = path + " could not be written (" + DataFile.Reason(failure) + ")";
        Log.FileProblem = why;
        ToConsole(Tag(LogLevel.Warning) + ShownText.LogEntry(removed ? "no log file: " + why : "the log file stops here: " + why));
    }

    private static bool IsEmpty(string path)
    {
        try
        {
            return new FileInfo(path).Length == 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    public void Dispose()
    {
        Log.RemoveSink(this);
        lock (_gate)
        {
            if (_file is null)
                return;
            Exception? failure = null;
            try
            {
                _file.Flush();
            }
            catch (Exception e)
            {
                failure = e;
            }
            Close(failure);
        }
    }
}
