namespace Kestrel.Desktop.Rendering;

/// <summary>Which renderer draws which scene, by scene name.</summary>
public sealed class SceneRendererRegistry
{
    private readonly Dictionary<string, Func<SceneRenderer>> _factories = new(StringComparer.Ordinal);

    public void Register(string sceneName, Func<SceneRenderer> create)
    {
        ArgumentNullException.ThrowIfNull(create);
        if (!_factories.TryAdd(sceneName, create))
            throw new InvalidOperationException($"a renderer for scene '{sceneName}' is already registered");
    }

    public bool Has(string sceneName) => _factories.ContainsKey(sceneName);

    /// <summary>A new renderer for the scene, or null when nothing draws it.</summary>
    public SceneRenderer? Create(string sceneName) =>
        _factories.TryGetValue(sceneName, out var create) ? create() : null;
}
