namespace Kestrel.Engine;

/// <summary>Receives every engine log line. Called from any thread.</summary>
public interface ILogSink
{
    void Write(LogLevel level, string text);
}
