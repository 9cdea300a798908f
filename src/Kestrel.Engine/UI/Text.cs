namespace Kestrel.Engine.UI;

/// <summary>One line of text in the widget's rectangle, in <see cref="Graphic.Color"/>.</summary>
public sealed class Text : Graphic
{
    public Text() => RaycastTarget = false;

    public string text { get; set; } = "";

    /// <summary>Height of the letters in canvas units.</summary>
    public float FontSize { get; set; } = 24f;

    public TextAlignment Alignment { get; set; } = TextAlignment.Center;

    /// <summary>A box of this colour behind the text (none while fully transparent).</summary>
    public Color Background { get; set; } = Color.Clear;

    /// <summary>Draws a dark outline around the letters, for text over the 3D view.</summary>
    public bool Outline { get; set; }
}
