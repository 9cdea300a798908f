namespace Kestrel.Engine.UI;

/// <summary>The window's drawable size in pixels; the host writes it every frame, headless runs keep the default.</summary>
public static class Screen
{
    public const int DefaultWidth = 1280, DefaultHeight = 720;

    public static int width { get; private set; } = DefaultWidth;

    public static int height { get; private set; } = DefaultHeight;

    /// <summary>Sets the size; anything below one pixel counts as one.</summary>
    public static void SetSize(int width, int height)
    {
        Screen.width = Math.Max(1, width);
        Screen.height = Math.Max(1, height);
    }

    // An engine reset brings back the default size.
    internal static void Reset() => SetSize(DefaultWidth, DefaultHeight);
}
