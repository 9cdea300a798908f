namespace Kestrel.Engine;

/// <summary>A loaded scene: a name and its root objects.</summary>
public sealed class Scene
{
    internal readonly List<GameObject> Roots = [];

    internal Scene(string name) => Name = name;

    public string Name { get; }

    public bool IsLoaded { get; internal set; }

    public IReadOnlyList<GameObject> RootObjects => Roots;

    public int RootCount => Roots.Count;

    /// <summary>True while its builder runs; its objects get Awake and OnEnable when the builder returns.</summary>
    internal bool IsBuilding { get; set; }

    public override string ToString() => Name;

    /// <summary>
    /// Takes a root out of the list, searching from its end: an object is most often parented or destroyed soon after
    /// it was made, when it is the last root, and a scene can hold many roots.
    /// </summary>
    internal void RemoveRoot(GameObject root)
    {
        int at = Roots.LastIndexOf(root);
        if (at >= 0)
            Roots.RemoveAt(at);
    }
}
