namespace Kestrel.Engine;

/// <summary>
/// Writes info lines to standard output and warnings and errors to standard error, each entry as the log shows text
/// (<see cref="ShownText.LogEntry"/>): what a server or a file put in it cannot drive the terminal or forge a line.
/// </summary>
public sealed class ConsoleLogSink : ILogSink
{
    private readonly TextWriter? _output, _errors;

    /// <summary>Writes to the process's console.</summary>
    public ConsoleLogSink()
    {
    }

    /// <summary>Writes to the given writers in place of the console.</summary>
    public ConsoleLogSink(TextWriter output, TextWriter errors)
    {
        ArgumentNullException.ThrowIfNull(output);
        ArgumentNullException.ThrowIfNull(errors);
        _output = output;
        _errors = errors;
    }

    public void Write(LogLevel level, string text)
    {
        string shown = ShownText.LogEntry(text);
        switch (level)
        {
            case LogLevel.Info:
                (_output ?? Console.Out).WriteLine(shown);
                break;
            case LogLevel.Warning:
                (_errors ?? Console.Error).WriteLine("Warning: " + shown);
                break;
            default:
                (_errors ?? Console.Error).WriteLine("Error: " + shown);
                break;
        }
    }
}
