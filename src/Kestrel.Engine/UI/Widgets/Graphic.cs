namespace Kestrel.Engine.UI;

/// <summary>A visible widget of a canvas. Pointer events hit it where its rectangle is, when <see cref="RaycastTarget"/> is set.</summary>
public abstract class Graphic : Behaviour
{
    private RectTransform? _rect;

    /// <summary>Tint (and, for shapes and text, the colour itself).</summary>
    public Color Color { get; set; } = Color.White;

    /// <summary>Whether pointer events can land on this widget.</summary>
    public bool RaycastTarget { get; set; } = true;

    /// <summary>The widget's rectangle; added with its defaults when the object has none.</summary>
    public RectTransform RectTransform => _rect ??= GetComponent<RectTransform>() ?? GameObject.AddComponent<RectTransform>();

    /// <summary>The selectable whose state tints this graphic (it names it as its target graphic), or none.</summary>
    public Selectable? TintedBy { get; internal set; }

    /// <summary>A picture slot's stand-in, drawn while an image has no readable sprite or a raw image no picture; none for plain shapes.</summary>
    public PictureStandIn? StandIn { get; set; }

    /// <summary>The colour to draw: <see cref="Color"/> times the state colour of <see cref="TintedBy"/>.</summary>
    public Color DrawColor => TintedBy is { } s ? Color * s.StateColor : Color;
}
