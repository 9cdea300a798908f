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
}
