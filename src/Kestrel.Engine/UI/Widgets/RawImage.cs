namespace Kestrel.Engine.UI;

/// <summary>
/// Shows a texture made at run time, tinted by <see cref="Graphic.Color"/>: the picture of an offscreen camera
/// (<see cref="Texture"/>) or, when there is none, a decoded picture such as a downloaded one (<see cref="Picture"/>).
/// </summary>
public sealed class RawImage : Graphic
{
    public RenderTexture? Texture { get; set; }

    /// <summary>A decoded picture; the desktop uploads its pixels once per picture.</summary>
    public Texture? Picture { get; set; }

    /// <summary>The part of the texture shown, in 0-1 texture coordinates (y up).</summary>
    public Rect UvRect { get; set; } = new(0, 0, 1, 1);
}
