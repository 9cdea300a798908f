namespace Kestrel.Engine.UI;

/// <summary>
/// Lays out a text in a box of pixels: splits it into lines (at line feeds, and with wrapping at spaces, or inside a
/// word longer than the line) and, with best fit, finds the largest whole pixel size that fits. Reusable: one layout
/// per drawn text keeps its line list, so laying out again allocates nothing once the list has grown.
/// </summary>
public sealed class TextLayout
{
    private readonly List<TextLine> _lines = [];

    /// <summary>Every glyph half as wide as it is tall (tests and headless runs).</summary>
    public static IFontMetrics FixedPitch { get; } = new FixedPitchMetrics();

    /// <summary>The metrics of the fonts the host draws with (it sets them once it has a window); engine-side hit tests use them.</summary>
    public static IFontMetrics Metrics { get; set; } = FixedPitch;

    public IReadOnlyList<TextLine> Lines => _lines;

    /// <summary>The pixel size chosen.</summary>
    public float PixelSize { get; private set; }

    public float LineHeight { get; private set; }

    /// <summary>Total height of the lines.</summary>
    public float Height => _lines.Count * LineHeight;

    /// <summary>Width of the widest line.</summary>
    public float Width { get; private set; }

    /// <summary>Lays out <paramref name="text"/> for a box of <paramref name="boxWidth"/> × <paramref name="boxHeight"/> pixels at <paramref name="scale"/> pixels per canvas unit.</summary>
    public void Build(Text text, float boxWidth, float boxHeight, float scale, IFontMetrics metrics)
    {
        ArgumentNullException.ThrowIfNull(text);
        float max = MathF.Max(1, MathF.Round(text.FontSize * scale));
        if (!text.BestFit)
        {
            Build(text.text, max, text.Wrap ? boxWidth : float.PositiveInfinity, text.LineSpacing, metrics);
            return;
        }
        float min = Math.Clamp(MathF.Round(text.MinFontSize * scale), 1, max);
        // The largest size that fits, by bisection over whole pixel sizes (fitting only gets easier as size shrinks).
        float lo = min, hi = max;
        while (lo < hi)
        {
            float mid = MathF.Ceiling((lo + hi) / 2);
            Build(text.text, mid, text.Wrap ? boxWidth : float.PositiveInfinity, text.LineSpacing, metrics);
            if (Fits(boxWidth, boxHeight))
                lo = mid;
            else
                hi = mid - 1;
        }
        Build(text.text, lo, text.Wrap ? boxWidth : float.PositiveInfinity, text.LineSpacing, metrics);
    }

    /// <summary>Lays out at one pixel size, breaking lines wider than <paramref name="maxWidth"/>.</summary>
    public void Build(string text, float pixelSize, float maxWidth, float lineSpacing, IFontMetrics metrics)
    {
        ArgumentNullException.ThrowIfNull(text);
        ArgumentNullException.ThrowIfNull(metrics);
        _lines.Clear();
        PixelSize = pixelSize;
        LineHeight = pixelSize * (lineSpacing > 0 ? lineSpacing : 1f);
        Width = 0;
        int lineStart = 0;
        float width = 0;
        int lastSpace = -1;
        float widthAtSpace = 0;
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            if (c == '\n')
            {
                AddLine(text, lineStart, i, width, metrics);
                lineStart = i + 1;
                width = 0;
                lastSpace = -1;
                continue;
            }
            int cp = c;
            int units = 1;
            if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                cp = char.ConvertToUtf32(c, text[i + 1]);
                units = 2;
            }
            float advance = metrics.Advance(cp, pixelSize);
            if (c == ' ')
            {
                lastSpace = i;
                widthAtSpace = width;
            }
            else if (width + advance > maxWidth && i > lineStart)
            {
                if (lastSpace >= lineStart)
                {
                    // Break at the last space: the word moves down.
                    AddLine(text, lineStart, lastSpace, widthAtSpace, metrics);
                    lineStart = lastSpace + 1;
                    width = Measure(text, lineStart, i, pixelSize, metrics);
                }
                else
                {
                    // A word longer than the line breaks inside it.
                    AddLine(text, lineStart, i, width, metrics);
                    lineStart = i;
                    width = 0;
                }
                lastSpace = -1;
            }
            width += advance;
            i += units - 1;
        }
        AddLine(text, lineStart, text.Length, width, metrics);
    }

    /// <summary>
    /// The text index nearest a window point (pixels, y up) in <paramref name="text"/>'s rectangle, laid out as the host
    /// draws it: the line under the point, then the nearest boundary between letters on it.
    /// </summary>
    public int IndexAt(Text text, System.Numerics.Vector2 screenPoint, IFontMetrics metrics)
    {
        ArgumentNullException.ThrowIfNull(text);
        Rect r = text.RectTransform.ScreenRect;
        Build(text, r.Width, r.Height, text.RectTransform.ScaleFactor, metrics);
        if (_lines.Count == 0)
            return 0;
        // Lines are placed from the top (y down inside the box) as the host draws them.
        float top = text.VerticalAlignment switch
        {
            VerticalTextAlignment.Top => 0,
            VerticalTextAlignment.Bottom => r.Height - Height,
            _ => (r.Height - Height) / 2,
        };
        float down = r.YMax - screenPoint.Y - top;
        int lineIndex = Math.Clamp((int)MathF.Floor(down / MathF.Max(LineHeight, 1e-6f)), 0, _lines.Count - 1);
        TextLine line = _lines[lineIndex];
        float left = text.Alignment switch
        {
            TextAlignment.Left => r.X,
            TextAlignment.Right => r.XMax - line.Width,
            _ => r.X + (r.Width - line.Width) / 2,
        };
        float x = screenPoint.X - left, at = 0;
        string s = text.text;
        for (int i = line.Start; i < line.Start + line.Length; i++)
        {
            int cp = s[i];
            int units = char.IsHighSurrogate(s[i]) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1]) ? 2 : 1;
            if (units == 2)
                cp = char.ConvertToUtf32(s[i], s[i + 1]);
            float advance = metrics.Advance(cp, PixelSize);
            if (x < at + advance / 2)
                return i;
            at += advance;
            i += units - 1;
        }
        return line.Start + line.Length;
    }

    /// <summary>Whether the laid-out lines fit the box.</summary>
    public bool Fits(float boxWidth, float boxHeight) => Width <= boxWidth + 0.01f && Height <= boxHeight + 0.01f;

    /// <summary>Pixel width of text[start..end) at <paramref name="pixelSize"/>.</summary>
    public static float Measure(string text, int start, int end, float pixelSize, IFontMetrics metrics)
    {
        ArgumentNullException.ThrowIfNull(text);
        ArgumentNullException.ThrowIfNull(metrics);
        float w = 0;
        for (int i = start; i < end && i < text.Length; i++)
        {
            int cp = text[i];
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                cp = char.ConvertToUtf32(text[i], text[i + 1]);
                i++;
            }
            w += metrics.Advance(cp, pixelSize);
        }
        return w;
    }

    private void AddLine(string text, int start, int end, float width, IFontMetrics metrics)
    {
        // Trailing spaces take no room at the end of a line.
        int e = end;
        while (e > start && text[e - 1] == ' ')
            e--;
        if (e != end)
            width = Measure(text, start, e, PixelSize, metrics);
        _lines.Add(new TextLine(start, e - start, width));
        if (width > Width)
            Width = width;
    }

    private sealed class FixedPitchMetrics : IFontMetrics
    {
        public float Advance(int codepoint, float pixelSize) => pixelSize * 0.5f;
    }
}
