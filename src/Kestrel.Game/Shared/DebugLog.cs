namespace Kestrel.Shared;

/// <summary>The debug-log hook: kept for its callers, writes nothing.</summary>
public class DebugLog : Behaviour
{
    private static DebugLog? _inst;

    internal static DebugLog? Current => _inst;

    public static void Log(string log)
    {
    }

    public static void LogFormat(string format, params object[] args)
    {
    }

    protected override void Start()
    {
        _inst = this;
    }
}
