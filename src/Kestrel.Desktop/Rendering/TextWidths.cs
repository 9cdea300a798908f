using Raylib_cs;

namespace Kestrel.Desktop.Rendering;

/// <summary>
/// Widths of lines in the default font, remembered: measuring walks every glyph, and the same few names and labels
/// are measured every frame.
/// </summary>
internal sealed class TextWidths
{
    // Enough for every label, button and board text of a match at a few sizes; past it the cache starts again.
    private const int Capacity = 512;

    private readonly Dictionary<(string Text, float Size), float> _widths = [];

    public float Measure(string text, float size)
    {
        if (_widths.TryGetValue((text, size), out float width))
            return width;
        if (_widths.Count >= Capacity)
            _widths.Clear();
        width = Raylib.MeasureTextEx(Raylib.GetFontDefault(), text, size, size / 10).X;
        _widths[(text, size)] = width;
        return width;
    }
}
