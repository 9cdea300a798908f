namespace Kestrel.Engine.UI;

/// <summary>Drawing quality the host applies.</summary>
public static class QualitySettings
{
    private static int _antiAliasing;
    private static int _generation = -1;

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
        if (_generation == Engine.Generation)
            return;
        _generation = Engine.Generation;
        _antiAliasing = 0;
    }
}
