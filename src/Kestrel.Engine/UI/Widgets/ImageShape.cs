namespace Kestrel.Engine.UI;

/// <summary>What an image without a sprite draws in its rectangle.</summary>
public enum ImageShape
{
    Rectangle = 0,
    /// <summary>A filled ellipse inscribed in the rectangle.</summary>
    Ellipse = 1,
    /// <summary>The outline of that ellipse.</summary>
    Ring = 2,
    /// <summary>A rectangle with rounded corners.</summary>
    RoundedRectangle = 3,
    /// <summary>A five-pointed star, point up, inscribed in the rectangle's largest centred square.</summary>
    Star = 4,
}
