using System.Numerics;

namespace Kestrel.Engine.UI;

/// <summary>
/// Places the active children of its object (those with a rectangle) inside its rectangle less <see cref="Padding"/>,
/// every frame after Update (or at once with <see cref="LayoutNow"/>). Child groups lay out first, so nested groups
/// that fit their content settle in one pass. With <see cref="FitToContent"/> the group's own rectangle grows or
/// shrinks along its layout axis to hold its children (a scroll view's content).
/// </summary>
public abstract class LayoutGroup : Behaviour
{
    private RectTransform? _rect;

    public RectOffset Padding { get; set; } = new();

    public TextAnchor ChildAlignment { get; set; }

    public bool FitToContent { get; set; }

    public RectTransform RectTransform => _rect ??= GetComponent<RectTransform>() ?? GameObject.AddComponent<RectTransform>();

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
