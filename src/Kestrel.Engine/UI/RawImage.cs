namespace Kestrel.Engine.UI;

/// <summary>Shows a texture made at run time (the picture of an offscreen camera).</summary>
public sealed class RawImage : Graphic
{
    public RenderTexture? Texture { get; set; }
}
