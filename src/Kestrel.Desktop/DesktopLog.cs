using System.Globalization;

namespace Kestrel.Desktop;

/// <summary>
/// Where the program's log goes: every line to "kestrel.log" in the data folder (written anew each run), warnings
/// and errors to the console as well, and with --verbose every line to the console.
/// </summary>
internal sealed class DesktopLog : ILogSink, IDisposable
{
    public const string FileName = "kestrel.log";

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

    /// <summary>Adds the log as an engine log sink. <paramref name="console"/> gets warnings and errors (every line when verbose).</summary>
    /// <param name="folder">The data folder; null keeps no log file.</param>
    public static DesktopLog Start(string? folder, TextWriter console, bool verbose)
    {
        StreamWriter? file = null;
        string? path = null;
        string? problem = null;
        if (folder is not null)
        {
            path = Path.Combine(folder, FileName);
            try
            {
                Directory.CreateDirectory(folder);
                // Shared: a second window or a headless run beside this one still starts.
                var stream = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
                file = new StreamWriter(stream) { AutoFlush = true };
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                problem = e.Message;
                path = null;
            }
        }
        var log = new DesktopLog(console, verbose, file) { FilePath = path };
        Log.AddSink(log);
        if (problem is not null)
            Log.Warning("no log file: " + problem);
        return log;
    }

    public void Write(LogLevel level, string text)
    {
        lock (_gate)
        {
            _file?.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{DateTime.Now:HH:mm:ss.fff} {Tag(level)}{text}"));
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
