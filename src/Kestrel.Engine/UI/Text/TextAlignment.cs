namespace Kestrel.Engine.UI;

/// <summary>Horizontal placement of a text in its rectangle; it is always centred vertically.</summary>
public enum TextAlignment
{
    Left = 0,
    Center = 1,
    Right = 2,
}
