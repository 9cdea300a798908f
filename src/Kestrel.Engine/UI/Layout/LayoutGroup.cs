using System.Numerics;

namespace Kestrel.Engine.UI;

/// <summary>
/// Places the active children of its object (those with a rectangle) inside its rectangle less <see cref="Padding"/>,
/// every frame after Update (or at once with <see cref="LayoutNow"/>). Child groups lay out first, so nested groups
/// that fit their content settle in one pass. With <see cref="FitToContent"/> the group's own rectangle grows or
/// shrinks along its layout axis to hold its children (a scroll view's content).
/// A group can also stand for a long list of items of one size of which only some have children (<see cref="ShowItems"/>):
/// its children are then laid out where those items go, and a group that fits its content holds all the items.
/// </summary>
public abstract class LayoutGroup : Behaviour
{
    private RectTransform? _rect;
    private int _itemCount = -1;

    public RectOffset Padding { get; set; } = new();

    public TextAnchor ChildAlignment { get; set; }

    public bool FitToContent { get; set; }

    public RectTransform RectTransform => _rect ??= GetComponent<RectTransform>() ?? GameObject.AddComponent<RectTransform>();

    /// <summary>The item the first child shows while the group stands for a list of items.</summary>
    public int FirstItem { get; private set; }

    /// <summary>The length of the list the group stands for, or -1 when it lays out its children alone.</summary>
    public int ItemCount => _itemCount;

    /// <summary>The size of every item of the list the group stands for.</summary>
    public Vector2 ItemSize { get; private set; }

    /// <summary>True when the group can stand for a list of items of one size (it places them along a line or in
    /// rows, and does not share its length out among them).</summary>
    public abstract bool CanShowItems { get; }

    /// <summary>Whether the items follow one another down the group (else across it).</summary>
    public abstract bool ItemsRunDown { get; }

    /// <summary>
    /// Makes the group stand for <paramref name="count"/> items of <paramref name="itemSize"/>, its children (in
    /// order) showing items <paramref name="first"/> on; a negative count lays out the children alone again. Takes
    /// effect at the next layout.
    /// </summary>
    public void ShowItems(int first, int count, Vector2 itemSize)
    {
        _itemCount = count < 0 ? -1 : count;
        FirstItem = count < 0 ? 0 : Math.Clamp(first, 0, count);
        ItemSize = itemSize;
    }

    /// <summary>
    /// The items [First, End) of a list of <paramref name="count"/> items of <paramref name="itemSize"/> that meet the
    /// span from <paramref name="from"/> to <paramref name="to"/>, in canvas units from the group's top (or left) edge
    /// along <see cref="ItemsRunDown"/>.
    /// </summary>
    public abstract (int First, int End) ItemsWithin(float from, float to, int count, Vector2 itemSize);

    /// <summary>
    /// Where item <paramref name="index"/> of a list of <paramref name="count"/> items of <paramref name="itemSize"/>
    /// lies along <see cref="ItemsRunDown"/>: from and to, in canvas units from the group's top (or left) edge.
    /// </summary>
    public abstract (float From, float To) ItemSpan(int index, int count, Vector2 itemSize);

    /// <summary>From one item (or row of items) to the next along the items' run, in canvas units.</summary>
    public abstract float ItemStep(Vector2 itemSize);

    /// <summary>The lines [first, end) of <paramref name="step"/> after <paramref name="start"/>, each <paramref name="length"/> long, that meet from..to.</summary>
    protected static (int First, int End) LinesWithin(float from, float to, float start, float length, float step, int lines)
    {
        if (lines <= 0 || step <= 0 || to <= from)
            return (0, 0);
        int first = (int)MathF.Floor((from - start - length) / step) + 1;
        int end = (int)MathF.Ceiling((to - start) / step);
        first = Math.Clamp(first, 0, lines);
        return (first, Math.Clamp(end, first, lines));
    }

    /// <summary>Lays out now: child groups first, then this one's children.</summary>
    public void LayoutNow()
    {
        IReadOnlyList<Transform> children = Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            GameObject child = children[i].GameObject;
            if (child.ActiveInHierarchy && child.GetComponent<LayoutGroup>() is { IsActiveAndEnabled: true } group)
                group.LayoutNow();
        }
        Arrange();
    }

    /// <summary>Places the children.</summary>
    protected abstract void Arrange();

    /// <summary>The child at <paramref name="index"/> when it takes part in the layout (active, with a rectangle), else null.</summary>
    protected static RectTransform? LaidOut(IReadOnlyList<Transform> children, int index)
    {
        GameObject go = children[index].GameObject;
        return go.ActiveSelf ? go.GetComponent<RectTransform>() : null;
    }

    /// <summary>Puts a child's rectangle at (<paramref name="x"/>, <paramref name="y"/>) from the group's top left (y down), with a size, whatever its pivot.</summary>
    protected static void Place(RectTransform child, float x, float y, Vector2 size)
    {
        var topLeft = new Vector2(0, 1);
        child.AnchorMin = topLeft;
        child.AnchorMax = topLeft;
        child.SizeDelta = size;
        child.AnchoredPosition = new Vector2(x + size.X * child.Pivot.X, -y - size.Y * (1 - child.Pivot.Y));
    }

    /// <summary>Fraction of the free room left of (or above) the block for the alignment: 0, 0.5 or 1.</summary>
    protected float AlignX => (int)ChildAlignment % 3 * 0.5f;

    protected float AlignY => (int)ChildAlignment / 3 * 0.5f;

    /// <summary>Resizes the group's own rectangle to a size along the axes asked for.</summary>
    protected void Resize(float? width, float? height)
    {
        Rect r = RectTransform.CanvasRect;
        Vector2 grow = new(width is { } w ? w - r.Width : 0, height is { } h ? h - r.Height : 0);
        if (MathF.Abs(grow.X) > 0.001f || MathF.Abs(grow.Y) > 0.001f)
            RectTransform.SizeDelta += grow;
    }

    protected override void LateUpdate()
    {
        // A group inside another group is laid out by it.
        if (Transform.Parent?.GameObject.GetComponent<LayoutGroup>() is { IsActiveAndEnabled: true })
            return;
        LayoutNow();
    }
}
