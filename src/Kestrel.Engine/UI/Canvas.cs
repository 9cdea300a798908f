using System.Numerics;

namespace Kestrel.Engine.UI;

/// <summary>
/// The root of a tree of widgets drawn over the 3D view and covering the whole window. Its units are pixels divided by
/// <see cref="ScaleFactor"/>; with a <see cref="ReferenceResolution"/> the factor follows the window's height, so a
/// layout made for that resolution keeps its proportions at any window size.
/// </summary>
public sealed class Canvas : Behaviour
{
    private static readonly List<Canvas> EnabledList = [];
    private float _scaleFactor = 1f;

    /// <summary>Canvases with a higher order are drawn later and receive pointers first.</summary>
    public int SortingOrder { get; set; }

    /// <summary>When set, the scale factor is the window height over this height.</summary>
    public Vector2? ReferenceResolution { get; set; }

    /// <summary>Pixels per canvas unit.</summary>
    public float ScaleFactor
    {
        get => ReferenceResolution is { Y: > 0 } r ? Screen.height / r.Y : _scaleFactor;
        set => _scaleFactor = value > 0 ? value : 1f;
    }

    /// <summary>The canvas's own rectangle in canvas units: the whole window.</summary>
    public Rect CanvasRect
    {
        get
        {
            float s = ScaleFactor;
            return new Rect(0, 0, Screen.width / s, Screen.height / s);
        }
    }

    /// <summary>The enabled canvases, drawing order (sorting order, then first enabled first).</summary>
    public static IReadOnlyList<Canvas> AllEnabled => EnabledList;

    /// <summary>Appends the active graphics of this canvas in drawing order (depth first, children in order).</summary>
    public void CollectGraphics(List<Graphic> into) => Collect(Transform, into);

    private static void Collect(Transform node, List<Graphic> into)
    {
        if (!node.GameObject.ActiveInHierarchy)
            return;
        Graphic? graphic = node.GameObject.GetComponent<Graphic>();
        if (graphic is { IsActiveAndEnabled: true })
            into.Add(graphic);
        IReadOnlyList<Transform> children = node.Children;
        for (int i = 0; i < children.Count; i++)
            Collect(children[i], into);
    }

    protected override void OnEnable()
    {
        int at = EnabledList.Count;
        while (at > 0 && EnabledList[at - 1].SortingOrder > SortingOrder)
            at--;
        EnabledList.Insert(at, this);
    }

    protected override void OnDisable() => EnabledList.Remove(this);

    // An engine reset forgets its objects without disabling them.
    internal static void Reset() => EnabledList.Clear();
}
