namespace Kestrel.Engine.UI;

/// <summary>One checked node of a window layout: what <see cref="WindowLayout.Instantiate"/> builds an object from.</summary>
public sealed class LayoutNode
{
    internal LayoutNode(string name, bool active, LayoutRect? rect, List<LayoutComponent> components, List<LayoutNode> children, string source, string path)
    {
        Name = name;
        Active = active;
        Rect = rect;
        Components = components;
        Children = children;
        Source = source;
        Path = path;
    }

    public string Name { get; }

    public bool Active { get; }

    internal LayoutRect? Rect { get; }

    internal List<LayoutComponent> Components { get; }

    public IReadOnlyList<LayoutNode> Children { get; }

    /// <summary>The resource the node was read from.</summary>
    public string Source { get; }

    /// <summary>The node's path inside its window, for errors.</summary>
    public string Path { get; }
}
