namespace Kestrel.Desktop.Rendering;

/// <summary>Which renderer draws which engine scene, by scene name.</summary>
public sealed class SceneRendererRegistry
{
    private readonly Dictionary<string, Func<Scene, SceneRenderer>> _factories = new(StringComparer.Ordinal);

    /// <param name="create">Makes the renderer of one loaded instance of the scene.</param>
    public void Register(string sceneName, Func<Scene, SceneRenderer> create)
    {
        ArgumentNullException.ThrowIfNull(create);
        if (!_factories.TryAdd(sceneName, create))
            throw new InvalidOperationException($"a renderer for scene '{sceneName}' is already registered");
    }

    /// <summary>The scenes something draws, in name order.</summary>
    public IEnumerable<string> SceneNames => _factories.Keys.Order(StringComparer.Ordinal);

    /// <summary>A new renderer for the scene, or null when nothing draws it.</summary>
    public SceneRenderer? Create(Scene scene) =>
        _factories.TryGetValue(scene.Name, out var create) ? create(scene) : null;
}
