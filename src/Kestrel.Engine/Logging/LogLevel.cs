namespace Kestrel.Engine;

public enum LogLevel
{
    Info,
    Warning,
    Error,
}
