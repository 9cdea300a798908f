namespace Kestrel.Engine.UI;

/// <summary>Drawing quality the host applies.</summary>
public static class QualitySettings
{
    private static int _antiAliasing;
    private static EngineRunGuard _run;

    /// <summary>Samples per pixel for new pictures: 0 (off), 2, 4 or 8.</summary>
    public static int antiAliasing
    {
        get
        {
            Refresh();
            return _antiAliasing;
        }
        set
        {
            Refresh();
            _antiAliasing = Math.Max(0, value);
        }
    }

    private static void Refresh()
    {
        if (!_run.IsNewRun())
            return;
        _antiAliasing = 0;
    }
}
