namespace Kestrel.Engine.UI;

/// <summary>How a filled image grows with its fill amount.</summary>
public enum FillMethod
{
    /// <summary>From the left edge (from the right with <see cref="Image.FillOrigin"/> 1).</summary>
    Horizontal = 0,
    /// <summary>From the bottom edge (from the top with <see cref="Image.FillOrigin"/> 1).</summary>
    Vertical = 1,
    /// <summary>A sweep around the centre starting at the top, clockwise unless <see cref="Image.FillClockwise"/> is false.</summary>
    Radial360 = 2,
}
