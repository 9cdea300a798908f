/*
 * Holds an immutable RGBA colour as four floats, compared by value; operations that alter a colour
 * return a new one and leave the source unchanged.
 */
namespace Kestrel.Engine.UI;

/// <summary>A colour with components from 0 to 1.</summary>
public readonly struct Color : IEquatable<Color>
{
    /// <summary>
    /// Stores the components as given, without clamping, so values outside the range pass through.
    /// </summary>
    public Color(float r, float g, float b, float a = 1f)
    {
        R = r;
        G = g;
        B = b;
        A = a;
    }

    public float R { get; }
    public float G { get; }
    public float B { get; }
    public float A { get; }

    public static Color White => new(1, 1, 1);
    public static Color Black => new(0, 0, 0);
    public static Color Red => new(1, 0, 0);
    public static Color Clear => new(0, 0, 0, 0);

    /// <summary>From 0-255 components.</summary>
    public static Color FromBytes(byte r, byte g, byte b, byte a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);

    public Color WithAlpha(float a) => new(R, G, B, a);

    /// <summary>The luminance grey, blended in by <paramref name="amount"/> (0 keeps the colour, 1 is fully grey).</summary>
    public Color Grayscaled(float amount)
    {
        // The weights add up to 1, so white stays at about 1, while pure red gives 0.299.
        float grey = 0.299f * R + 0.587f * G + 0.114f * B;
        float t = Math.Clamp(amount, 0f, 1f);
        // Red at amount 0.5 becomes R 0.6495, G and B 0.1495; alpha is kept.
        return new(R + (grey - R) * t, G + (grey - G) * t, B + (grey - B) * t, A);
    }

    /// <summary>
    /// Exact comparison without tolerance, so rounding differences make colours unequal.
    /// </summary>
    public bool Equals(Color other) => R == other.R && G == other.G && B == other.B && A == other.A;

    public override bool Equals(object? obj) => obj is Color other && Equals(other);

    public override int GetHashCode() => HashCode.Combine(R, G, B, A);

    public static bool operator ==(Color a, Color b) => a.Equals(b);

    public static bool operator !=(Color a, Color b) => !a.Equals(b);

    public override string ToString() => $"RGBA({R}, {G}, {B}, {A})";
}
