namespace Kestrel.Engine.UI;

/// <summary>Drawing quality the host applies.</summary>
public static class QualitySettings
{
    private static int _antiAliasing;

    /// <summary>Samples per pixel for new pictures: 0 (off), 2, 4 or 8.</summary>
    public static int antiAliasing
    {
        get => _antiAliasing;
        set => _antiAliasing = Math.Max(0, value);
    }

    internal static void Reset() => _antiAliasing = 0;
}
