/*
 * Holds an immutable RGBA colour in four floats, with tinting, greying, hex parsing and value
 * equality. Operations return a new colour, so a value can be shared freely. The constructor
 * stores its components as given; only the grey blend amount is clamped. Hex text passes through
 * FromBytes, which divides each byte by 255.
 */
namespace Kestrel.Engine.UI;

/// <summary>A colour with components from 0 to 1.</summary>
public readonly struct Color : IEquatable<Color>
{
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
        // The weights add up to 1, so white stays white. Pure red gives 0.299 and at amount 0.5
        // becomes (0.6495, 0.1495, 0.1495), alpha unchanged.
        float grey = 0.299f * R + 0.587f * G + 0.114f * B;
        float t = Math.Clamp(amount, 0f, 1f);
        return new(R + (grey - R) * t, G + (grey - G) * t, B + (grey - B) * t, A);
    }

    /// <summary>Component-wise product (a tint applied to a colour).</summary>
    public static Color operator *(Color a, Color b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);

    public static Color Multiply(Color a, Color b) => a * b;

    /// <summary>From "#RRGGBB" or "#RRGGBBAA"; false for anything else.</summary>
    public static bool TryParseHex(string? text, out Color color)
    {
        color = default;
        if (text is null || text.Length is not (7 or 9) || text[0] != '#')
            return false;
        if (!uint.TryParse(text.AsSpan(1), System.Globalization.NumberStyles.HexNumber, System.Globalization.CultureInfo.InvariantCulture, out uint v))
            return false;
        // Six digits carry no alpha, so an opaque byte is appended to match the eight-digit
        // layout: FF8000 becomes FF8000FF.
        if (text.Length == 7)
            v = (v << 8) | 0xFF;
        color = FromBytes((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
        return true;
    }

    /// <summary>
    /// Compares exactly, without tolerance, so colours reached by different arithmetic may differ.
    /// </summary>
    public bool Equals(Color other) => R == other.R && G == other.G && B == other.B && A == other.A;

    public override bool Equals(object? obj) => obj is Color other && Equals(other);

    public override int GetHashCode() => HashCode.Combine(R, G, B, A);

    public static bool operator ==(Color a, Color b) => a.Equals(b);

    public static bool operator !=(Color a, Color b) => !a.Equals(b);

    public override string ToString() => string.Create(System.Globalization.CultureInfo.InvariantCulture, $"RGBA({R}, {G}, {B}, {A})");
}
