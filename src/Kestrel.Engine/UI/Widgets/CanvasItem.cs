namespace Kestrel.Engine.UI;

/// <summary>One graphic of a canvas in drawing order, with the window rectangle it is clipped to (when <see cref="Clipped"/>).</summary>
public readonly record struct CanvasItem(Graphic Graphic, Rect Clip, bool Clipped)
{
    /// <summary>Whether a window point is inside both the graphic and its clip.</summary>
    public bool Contains(System.Numerics.Vector2 screenPosition) =>
        (!Clipped || Clip.Contains(screenPosition)) && Graphic.RectTransform.ScreenRect.Contains(screenPosition);
}
