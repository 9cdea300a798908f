namespace Kestrel.Engine.UI;

/// <summary>How wide glyphs are at a pixel size; the host measures with its real fonts, headless runs with <see cref="TextLayout.FixedPitch"/>.</summary>
public interface IFontMetrics
{
    /// <summary>Horizontal advance of the code point at <paramref name="pixelSize"/>, spacing included.</summary>
    float Advance(int codepoint, float pixelSize);
}
