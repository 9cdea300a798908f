using Raylib_cs;
using UiColor = Kestrel.Engine.UI.Color;

namespace Kestrel.Desktop.Rendering;

/// <summary>Conversions between the game's colours and raylib's, and the colours the screenshot check looks for.</summary>
internal static class Colours
{
    /// <summary>The ball; no other drawing uses it, so a screenshot can count it.</summary>
    public static readonly Color Ball = new(214, 92, 30, 255);

    /// <summary>Behind the figures of an offscreen camera's picture (the menus' player preview); nothing else uses it.</summary>
    public static readonly Color PreviewBackdrop = new(34, 40, 54, 255);

    public static Color From(UiColor c) => new(
        (byte)Math.Clamp((int)MathF.Round(c.R * 255), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.G * 255), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.B * 255), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.A * 255), 0, 255));

    public static Color Scale(Color c, float factor) => new(
        (byte)Math.Clamp((int)(c.R * factor), 0, 255),
        (byte)Math.Clamp((int)(c.G * factor), 0, 255),
        (byte)Math.Clamp((int)(c.B * factor), 0, 255), c.A);

    public static Color WithAlpha(Color c, float alpha) => new(c.R, c.G, c.B, (byte)Math.Clamp((int)(alpha * 255), 0, 255));
}
