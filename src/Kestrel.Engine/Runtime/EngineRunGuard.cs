namespace Kestrel.Engine;

/// <summary>
/// Tells process-wide state that the engine was reset since it last looked, so it can start afresh the way the
/// engine's own state does (tests reset the engine between cases).
/// </summary>
public struct EngineRunGuard
{
    // Generation + 1, so that the default value has seen no run yet.
    private int _seen;

    /// <summary>True on the first call after each engine reset (and the very first call).</summary>
    public bool IsNewRun()
    {
        int now = Engine.Generation + 1;
        if (_seen == now)
            return false;
        _seen = now;
        return true;
    }
}
