namespace Kestrel.Engine.UI;

/// <summary>Vertical placement of a text's lines in its rectangle.</summary>
public enum VerticalTextAlignment
{
    Middle = 0,
    Top = 1,
    Bottom = 2,
}
