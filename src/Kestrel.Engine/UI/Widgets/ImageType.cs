namespace Kestrel.Engine.UI;

/// <summary>How an image fills its rectangle with its sprite.</summary>
public enum ImageType
{
    /// <summary>The sprite stretched over the rectangle.</summary>
    Simple = 0,
    /// <summary>Corners kept at their size (<see cref="Image.Border"/>), edges and middle stretched.</summary>
    Sliced = 1,
    /// <summary>Only the part given by <see cref="Image.FillAmount"/> is shown.</summary>
    Filled = 2,
}
