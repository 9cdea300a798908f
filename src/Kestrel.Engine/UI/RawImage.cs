namespace Kestrel.Engine.UI;

/// <summary>Shows a texture made at run time (the picture of an offscreen camera), tinted by <see cref="Graphic.Color"/>.</summary>
public sealed class RawImage : Graphic
{
    public RenderTexture? Texture { get; set; }

    /// <summary>The part of the texture shown, in 0-1 texture coordinates (y up).</summary>
    public Rect UvRect { get; set; } = new(0, 0, 1, 1);
}
