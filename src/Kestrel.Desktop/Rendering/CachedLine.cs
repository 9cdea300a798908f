using Kestrel.Engine.UI;

namespace Kestrel.Desktop.Rendering;

/// <summary>One line of text laid out at a size within a width: laid out again only when one of those changes.</summary>
internal sealed class CachedLine
{
    private string? _text;
    private float _size = float.NaN, _width = float.NaN;

    public TextLayout Layout { get; } = new();

    /// <summary>Whether <see cref="Layout"/> is this text laid out at this size within this width.</summary>
    public bool IsFor(string text, float pixelSize, float boxWidth) =>
        string.Equals(_text, text, StringComparison.Ordinal) && _size == pixelSize && _width == boxWidth;

    /// <summary>Lays the line out unless it already is for this text, size and width; true when it did.</summary>
    public bool Update(string text, float pixelSize, float boxWidth, IFontMetrics metrics)
    {
        if (IsFor(text, pixelSize, boxWidth))
            return false;
        Layout.BuildLine(text, pixelSize, boxWidth, metrics);
        _text = text;
        _size = pixelSize;
        _width = boxWidth;
        return true;
    }
}
