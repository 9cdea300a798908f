namespace Kestrel.Engine.UI;

/// <summary>One laid-out line: a range of the text (trailing break and spaces left out) and its width in pixels.</summary>
public readonly record struct TextLine(int Start, int Length, float Width);
