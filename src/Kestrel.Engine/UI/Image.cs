namespace Kestrel.Engine.UI;

/// <summary>A sprite stretched over the widget's rectangle, tinted by <see cref="Graphic.Color"/>; without a sprite, a flat <see cref="Shape"/>.</summary>
public sealed class Image : Graphic
{
    public Sprite? Sprite { get; set; }

    public ImageShape Shape { get; set; }

    /// <summary>Line width of a <see cref="ImageShape.Ring"/> in canvas units.</summary>
    public float LineWidth { get; set; } = 4f;
}
