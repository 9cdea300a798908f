namespace Kestrel.Engine.UI;

/// <summary>The window's drawable size in pixels; the host writes it every frame, headless runs keep the default.</summary>
public static class Screen
{
    public const int DefaultWidth = 1280, DefaultHeight = 720;

    private static int _width = DefaultWidth, _height = DefaultHeight;
    private static EngineRunGuard _run;

    public static int width
    {
        get
        {
            Refresh();
            return _width;
        }
    }

    public static int height
    {
        get
        {
            Refresh();
            return _height;
        }
    }

    /// <summary>Sets the size; anything below one pixel counts as one.</summary>
    public static void SetSize(int width, int height)
    {
        Refresh();
        _width = Math.Max(1, width);
        _height = Math.Max(1, height);
    }

    // An engine reset brings back the default size.
    private static void Refresh()
    {
        if (!_run.IsNewRun())
            return;
        _width = DefaultWidth;
        _height = DefaultHeight;
    }
}
