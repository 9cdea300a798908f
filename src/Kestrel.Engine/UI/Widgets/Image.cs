using System.Numerics;

namespace Kestrel.Engine.UI;

/// <summary>
/// A sprite over the widget's rectangle, tinted by <see cref="Graphic.Color"/> (stretched, sliced into nine by its
/// border, or filled to an amount); without a sprite, a flat <see cref="Shape"/>, which can be filled the same way.
/// </summary>
public sealed class Image : Graphic
{
    private float _fillAmount = 1f;

    public Sprite? Sprite { get; set; }

    public ImageShape Shape { get; set; }

    /// <summary>Line width of a <see cref="ImageShape.Ring"/> in canvas units.</summary>
    public float LineWidth { get; set; } = 4f;

    public ImageType Type { get; set; }

    /// <summary>Sliced images: the border kept unstretched, in sprite pixels (left, bottom, right, top).</summary>
    public Vector4 Border { get; set; }

    public FillMethod FillMethod { get; set; }

    /// <summary>Filled images: 0 (nothing) to 1 (all).</summary>
    public float FillAmount
    {
        get => _fillAmount;
        set => _fillAmount = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>0 fills from the left or bottom, 1 from the right or top; a radial fill sweeps from the bottom or the top.</summary>
    public int FillOrigin { get; set; }

    public bool FillClockwise { get; set; } = true;
}
