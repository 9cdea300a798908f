using System.Numerics;

namespace Kestrel.Engine.UI;

/// <summary>
/// A scroll view: moves <see cref="Content"/> inside <see cref="Viewport"/> (its own rectangle when not set) by
/// dragging and by the mouse wheel, kept so that the content never leaves a gap at the viewport's edges; content
/// smaller than the viewport sits at its top (or left) edge along the axes that scroll. Put a <see cref="RectMask"/> on the viewport to clip the content.
/// When the keyboard or code moves the selection to a widget inside the content, or switches on another toggle in it
/// (a list's chosen row), the content scrolls just far enough to show that widget whole; it does so once per change,
/// so a drag or the wheel may then take it out of the view again, and a widget the pointer chose stays where it was
/// pointed at.
/// </summary>
public sealed class ScrollRect : Behaviour, IDragHandler, IScrollHandler
{
    /// <summary>Raised with <see cref="NormalizedPosition"/> after the content moved.</summary>
    public event Action<Vector2>? onValueChanged;

    // The selection and the switched-on toggle last brought into view.
    private GameObject? _keptInView;
    private Toggle? _keptOnInView;

    public RectTransform? Content { get; set; }

    public RectTransform? Viewport { get; set; }

    public bool Horizontal { get; set; }

    public bool Vertical { get; set; } = true;

    /// <summary>Canvas units per wheel notch.</summary>
    public float ScrollSensitivity { get; set; } = 40f;

    /// <summary>0 to 1 each way: x 0 = left edge shown, y 1 = top edge shown (0 when the content fits).</summary>
    public Vector2 NormalizedPosition
    {
        get
        {
            if (Content == null)
                return new Vector2(0, 1);
            Rect view = ViewRect.CanvasRect, content = Content.CanvasRect;
            float spareX = content.Width - view.Width, spareY = content.Height - view.Height;
            float x = spareX > 0 ? (view.X - content.X) / spareX : 0;
            float y = spareY > 0 ? (view.Y - content.Y) / spareY : 1;
            return new Vector2(Math.Clamp(x, 0, 1), Math.Clamp(y, 0, 1));
        }
        set
        {
            if (Content == null)
                return;
            Rect view = ViewRect.CanvasRect, content = Content.CanvasRect;
            float spareX = MathF.Max(0, content.Width - view.Width), spareY = MathF.Max(0, content.Height - view.Height);
            float wantX = view.X - Math.Clamp(value.X, 0, 1) * spareX;
            float wantY = view.Y - Math.Clamp(value.Y, 0, 1) * spareY;
            MoveContent(new Vector2(Horizontal ? wantX - content.X : 0, Vertical ? wantY - content.Y : 0));
        }
    }

    private RectTransform ViewRect => Viewport ?? GetComponent<RectTransform>() ?? GameObject.AddComponent<RectTransform>();

    /// <summary>Moves the content by a distance in canvas units (y up), then keeps it in bounds.</summary>
    public void ScrollBy(Vector2 delta)
    {
        if (Content == null)
            return;
        MoveContent(new Vector2(Horizontal ? delta.X : 0, Vertical ? delta.Y : 0));
    }

    public void OnDrag(PointerEventData eventData)
    {
        float scale = ViewRect.ScaleFactor;
        ScrollBy(eventData.delta / scale);
    }

    public void OnScroll(PointerEventData eventData)
    {
        // Wheel away from the user shows what is above: the content moves down.
        Vector2 notches = eventData.scrollDelta;
        if (!Vertical && Horizontal && notches.X == 0)
            notches = new Vector2(-notches.Y, 0);
        ScrollBy(new Vector2(-notches.X, -notches.Y) * ScrollSensitivity);
    }

    /// <summary>Scrolls the least distance that shows <paramref name="target"/> (a widget inside the content) whole, or
    /// its top (left) edge when it is larger than the view.</summary>
    public void ScrollIntoView(RectTransform target)
    {
        if (Content == null || !target.Transform.IsChildOf(Content.Transform))
            return;
        // A row just added is placed by the content's layout, which may not have run yet this frame.
        if (Content.GetComponent<LayoutGroup>() is { IsActiveAndEnabled: true } layout)
            layout.LayoutNow();
        Rect view = ViewRect.CanvasRect, rect = target.CanvasRect;
        MoveContent(new Vector2(Horizontal ? ShiftToShow(rect.X, rect.XMax, view.X, view.XMax, false) : 0,
            Vertical ? ShiftToShow(rect.Y, rect.YMax, view.Y, view.YMax, true) : 0));
    }

    // The move along one axis that brings min..max inside viewMin..viewMax; a span larger than the view shows its
    // leading edge (the top when y grows upwards, the left otherwise).
    private static float ShiftToShow(float min, float max, float viewMin, float viewMax, bool leadingIsMax)
    {
        if (max - min > viewMax - viewMin)
            return leadingIsMax ? viewMax - max : viewMin - min;
        if (max > viewMax)
            return viewMax - max;
        if (min < viewMin)
            return viewMin - min;
        return 0;
    }

    protected override void LateUpdate()
    {
        MoveContent(Vector2.Zero);
        // Only a change of selection scrolls: following the selected widget every frame would undo every drag. A row
        // selected by pointing at it stays under the pointer, even when it shows only in part.
        GameObject? selected = EventSystem.currentSelectedGameObject;
        bool pointed = EventSystem.SelectedByPointer;
        if (!ReferenceEquals(selected, _keptInView))
        {
            _keptInView = selected;
            if (!pointed && selected?.GetComponent<RectTransform>() is { } rect)
                ScrollIntoView(rect);
        }
        Toggle? on = Content == null ? null : FirstOn(Content.Transform);
        if (!ReferenceEquals(on, _keptOnInView))
        {
            _keptOnInView = on;
            bool clicked = pointed && on != null && ReferenceEquals(on.GameObject, selected);
            if (!clicked && on?.GetComponent<RectTransform>() is { } rect)
                ScrollIntoView(rect);
        }
    }

    private static Toggle? FirstOn(Transform node)
    {
        IReadOnlyList<Transform> children = node.Children;
        for (int i = 0; i < children.Count; i++)
        {
            GameObject go = children[i].GameObject;
            if (!go.ActiveSelf)
                continue;
            if (go.GetComponent<Toggle>() is { IsOn: true } toggle)
                return toggle;
            if (FirstOn(children[i]) is { } deeper)
                return deeper;
        }
        return null;
    }

    private void MoveContent(Vector2 delta)
    {
        if (Content == null)
            return;
        Rect view = ViewRect.CanvasRect, content = Content.CanvasRect;
        float x = content.X + delta.X, y = content.Y + delta.Y;
        // Keep the content covering the view; content smaller than the view sits at the top left.
        x = content.Width <= view.Width ? view.X : Math.Clamp(x, view.XMax - content.Width, view.X);
        y = content.Height <= view.Height ? view.YMax - content.Height : Math.Clamp(y, view.YMax - content.Height, view.Y);
        // An axis that does not scroll is left where the layout put it.
        Vector2 move = new(Horizontal ? x - content.X : 0, Vertical ? y - content.Y : 0);
        if (move == Vector2.Zero)
            return;
        Content.AnchoredPosition += move;
        onValueChanged?.Invoke(NormalizedPosition);
    }
}
