namespace Kestrel.Engine;

/// <summary>
/// A direct child of a transform by name, found as <see cref="Transform.Find"/> finds it (the first child of that
/// name, or none) and looked up again only once the transform's children have changed since: for the parts a
/// view reads every frame.
/// </summary>
public sealed class CachedChild
{
    private readonly Transform _parent;
    private readonly string _name;
    private Transform? _found;
    private int _version;
    private bool _looked;

    /// <param name="parent">The transform whose children are searched.</param>
    /// <param name="name">A child's name; a path of several names cannot be cached (its deeper levels change unseen).</param>
    public CachedChild(Transform parent, string name)
    {
        ArgumentNullException.ThrowIfNull(parent);
        ArgumentNullException.ThrowIfNull(name);
        if (name.Contains('/', StringComparison.Ordinal))
            throw new ArgumentException("only a direct child's name can be cached, not the path \"" + name + "\"", nameof(name));
        _parent = parent;
        _name = name;
    }

    public Transform Parent => _parent;

    public string Name => _name;

    /// <summary>The child now, or null while the transform has none of that name.</summary>
    public Transform? Get()
    {
        int version = _parent.ChildrenVersion;
        if (!_looked || version != _version)
        {
            _found = _parent.Find(_name);
            _version = version;
            _looked = true;
        }
        return _found;
    }
}
