using System.Numerics;

namespace Kestrel.Engine.UI;

/// <summary>
/// The rectangle of a widget, laid out in its parent's rectangle (the nearest ancestor with one, or the canvas):
/// the anchors are fractions of the parent's rectangle, the size adds <see cref="SizeDelta"/> to the anchors' span,
/// and the pivot point sits at <see cref="AnchoredPosition"/> from the anchors' pivot point. Units are canvas units;
/// <see cref="ScreenRect"/> and <see cref="Position"/> are in window pixels, y up.
/// </summary>
public sealed class RectTransform : Component
{
    private static readonly Vector2 Half = new(0.5f, 0.5f);

    public Vector2 AnchorMin { get; set; } = Half;
    public Vector2 AnchorMax { get; set; } = Half;
    public Vector2 Pivot { get; set; } = Half;
    public Vector2 AnchoredPosition { get; set; }
    public Vector2 SizeDelta { get; set; } = new(100, 100);

    /// <summary>Anchors at one point of the parent, with a fixed size.</summary>
    public RectTransform Place(Vector2 anchor, Vector2 anchoredPosition, Vector2 size, Vector2? pivot = null)
    {
        AnchorMin = anchor;
        AnchorMax = anchor;
        Pivot = pivot ?? anchor;
        AnchoredPosition = anchoredPosition;
        SizeDelta = size;
        return this;
    }

    /// <summary>Covers the parent's rectangle between the two anchors, less nothing.</summary>
    public RectTransform Stretch(Vector2 anchorMin, Vector2 anchorMax)
    {
        AnchorMin = anchorMin;
        AnchorMax = anchorMax;
        Pivot = Half;
        AnchoredPosition = Vector2.Zero;
        SizeDelta = Vector2.Zero;
        return this;
    }

    /// <summary>The canvas this widget belongs to; none outside a canvas.</summary>
    public Canvas? Canvas => GetComponentInParent<Canvas>();

    /// <summary>Pixels per canvas unit (1 outside a canvas).</summary>
    public float ScaleFactor => Canvas?.ScaleFactor ?? 1f;

    /// <summary>The rectangle in canvas units, from the canvas's lower left corner.</summary>
    public Rect CanvasRect
    {
        get
        {
            Canvas? own = GameObject.GetComponent<Canvas>();
            if (own != null)
                return own.CanvasRect;
            Rect parent = ParentRect();
            Vector2 anchorMin = parent.Min + parent.Size * AnchorMin;
            Vector2 anchorMax = parent.Min + parent.Size * AnchorMax;
            Vector2 size = anchorMax - anchorMin + SizeDelta;
            Vector2 pivot = anchorMin + (anchorMax - anchorMin) * Pivot + AnchoredPosition;
            Vector2 min = pivot - size * Pivot;
            return new Rect(min.X, min.Y, size.X, size.Y);
        }
    }

    /// <summary>The rectangle in window pixels.</summary>
    public Rect ScreenRect => CanvasRect.Scaled(ScaleFactor);

    /// <summary>The pivot point in window pixels; writing it moves the widget there.</summary>
    public Vector2 Position
    {
        get
        {
            Rect r = CanvasRect;
            return (r.Min + r.Size * Pivot) * ScaleFactor;
        }
        set => AnchoredPosition += (value - Position) / ScaleFactor;
    }

    /// <summary>
    /// How far the widget is turned about the screen's normal, in degrees counter-clockwise: its own turn and every
    /// turn of the objects above it (layout itself never turns; only drawing does).
    /// </summary>
    public float ScreenAngle
    {
        get
        {
            float degrees = 0;
            for (Transform? t = Transform; t != null; t = t.Parent)
                degrees += TurnDegrees(t.LocalRotation);
            return degrees;
        }
    }

    /// <summary>
    /// The centre of <see cref="ScreenRect"/> where drawing puts it, in window pixels (y up): turned about the pivot
    /// point of the widget and then of each widget above it that turns, as a turned parent carries its children.
    /// </summary>
    public Vector2 TurnedCentre
    {
        get
        {
            Vector2 point = ScreenRect.Center;
            for (Transform? t = Transform; t != null; t = t.Parent)
            {
                float degrees = TurnDegrees(t.LocalRotation);
                if (degrees == 0 || t.GameObject.GetComponent<RectTransform>() is not { } turned)
                    continue;
                Vector2 pivot = turned.Position;
                float radians = degrees * (MathF.PI / 180f);
                var (sin, cos) = MathF.SinCos(radians);
                Vector2 d = point - pivot;
                point = pivot + new Vector2(d.X * cos - d.Y * sin, d.X * sin + d.Y * cos);
            }
            return point;
        }
    }

    // The turn about +z of a rotation (a widget's rotations are about the screen's normal only).
    private static float TurnDegrees(Quaternion q) =>
        q.Z == 0 ? 0 : 2 * MathF.Atan2(q.Z, q.W) * (180f / MathF.PI);

    private Rect ParentRect()
    {
        for (Transform? t = Transform.Parent; t != null; t = t.Parent)
        {
            RectTransform? rect = t.GameObject.GetComponent<RectTransform>();
            if (rect != null)
                return rect.CanvasRect;
            Canvas? canvas = t.GameObject.GetComponent<Canvas>();
            if (canvas != null)
                return canvas.CanvasRect;
        }
        return new Rect(0, 0, Screen.width, Screen.height);
    }
}
