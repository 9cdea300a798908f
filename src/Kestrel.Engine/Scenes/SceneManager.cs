namespace Kestrel.Engine;

/// <summary>
/// Scenes by name. A scene is described by a builder that creates its objects; the objects get Awake and
/// OnEnable once the builder has returned, so the builder can wire them up first.
/// </summary>
public static class SceneManager
{
    public const string PersistentSceneName = "DontDestroyOnLoad";
    private const string DefaultSceneName = "Untitled";
    private const int BackgroundLoadFrames = 3;

    private static readonly Dictionary<string, Action<Scene>> Builders = new(StringComparer.Ordinal);
    private static readonly List<Scene> Loaded = [];
    private static readonly List<Scene> Building = [];
    private static readonly List<AsyncOperation> Background = [];
    private static readonly List<Scene> Ordered = [];
    private static Scene? _active;
    private static Scene? _persistent;
    private static readonly HandlerList<Scene, LoadSceneMode> SceneLoadedHandlers = new();
    private static readonly HandlerList<Scene> SceneUnloadedHandlers = new();

    /// <summary>The loaded scenes in load order (not the persistent one).</summary>
    public static IReadOnlyList<Scene> LoadedScenes => Loaded;

    /// <summary>Holds the objects kept across scene loads.</summary>
    public static Scene PersistentScene => _persistent ??= new Scene(PersistentSceneName) { IsLoaded = true };

    /// <summary>Raised after a scene was built and its objects woke up.</summary>
    public static event Action<Scene, LoadSceneMode> sceneLoaded
    {
        add => SceneLoadedHandlers.Add(value);
        remove => SceneLoadedHandlers.Remove(value);
    }

    /// <summary>Raised after a scene's objects were destroyed.</summary>
    public static event Action<Scene> sceneUnloaded
    {
        add => SceneUnloadedHandlers.Add(value);
        remove => SceneUnloadedHandlers.Remove(value);
    }

    /// <summary>Registers (or replaces) the builder of the scene <paramref name="name"/>.</summary>
    public static void RegisterScene(string name, Action<Scene> build)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(build);
        Builders[name] = build;
    }

    public static bool IsRegistered(string name) => Builders.ContainsKey(name);

    /// <summary>Loads now. Single first destroys every loaded scene's objects; an unknown name logs an error and changes nothing.</summary>
    public static void LoadScene(string name, LoadSceneMode mode = LoadSceneMode.Single)
    {
        if (!Builders.TryGetValue(name, out var build))
        {
            LogUnknown(name);
            return;
        }
        LoadNow(name, build, mode);
    }

    /// <summary>Loads over the next frames; the scene is built once progress reached 0.9 and activation is allowed.</summary>
    public static AsyncOperation LoadSceneAsync(string name, LoadSceneMode mode = LoadSceneMode.Single)
    {
        var operation = new AsyncOperation(name, mode);
        if (!Builders.ContainsKey(name))
        {
            LogUnknown(name);
            operation.Complete(0f);
            return operation;
        }
        Background.Add(operation);
        return operation;
    }

    /// <summary>Destroys the objects of the first loaded scene named <paramref name="name"/>; false when none is loaded.</summary>
    public static bool UnloadScene(string name)
    {
        var scene = GetSceneByName(name);
        if (scene is null)
        {
            Log.Warning($"Scene '{name}' is not loaded and cannot be unloaded.");
            return false;
        }
        Unload(scene);
        return true;
    }

    /// <summary>The scene new objects go to; an empty "Untitled" scene is made when nothing is loaded.</summary>
    public static Scene GetActiveScene()
    {
        if (_active is { IsLoaded: true })
            return _active;
        _active = Loaded.Count > 0 ? Loaded[0] : AddScene(DefaultSceneName);
        return _active;
    }

    public static bool SetActiveScene(Scene scene)
    {
        if (!scene.IsLoaded || scene == _persistent)
            return false;
        _active = scene;
        return true;
    }

    /// <summary>The first loaded scene of that name (the persistent scene by its name too), or null.</summary>
    public static Scene? GetSceneByName(string name)
    {
        foreach (var scene in Loaded)
        {
            if (string.Equals(scene.Name, name, StringComparison.Ordinal))
                return scene;
        }
        return _persistent is not null && name == PersistentSceneName ? _persistent : null;
    }

    internal static Scene SceneForNewObject() => Building.Count > 0 ? Building[^1] : GetActiveScene();

    /// <summary>The persistent scene (when it exists) then the loaded scenes; valid until the next call.</summary>
    internal static List<Scene> ScenesInOrder()
    {
        Ordered.Clear();
        if (_persistent is not null)
            Ordered.Add(_persistent);
        Ordered.AddRange(Loaded);
        return Ordered;
    }

    /// <summary>Advances the first background load by one frame (loads run one after another).</summary>
    internal static void RunBackgroundLoads()
    {
        if (Background.Count == 0)
            return;
        var operation = Background[0];
        if (operation.FramesLoading < BackgroundLoadFrames)
        {
            operation.FramesLoading++;
            operation.progress = operation.FramesLoading == BackgroundLoadFrames ? 0.9f : 0.9f * operation.FramesLoading / BackgroundLoadFrames;
            return;
        }
        if (!operation.allowSceneActivation)
            return;
        Background.RemoveAt(0);
        if (Builders.TryGetValue(operation.SceneName, out var build))
        {
            LoadNow(operation.SceneName, build, operation.Mode);
            operation.Complete(1f);
        }
        else
        {
            LogUnknown(operation.SceneName);
            operation.Complete(operation.progress);
        }
    }

    /// <summary>Destroys every scene, the persistent one included, with their callbacks.</summary>
    internal static void UnloadAll()
    {
        foreach (var scene in Loaded.ToArray())
            Unload(scene);
        if (_persistent is not null)
            DestroyRoots(_persistent);
    }

    internal static void Reset()
    {
        foreach (var scene in Loaded)
            DropScene(scene);
        if (_persistent is not null)
            DropScene(_persistent);
        foreach (var scene in Building)
            DropScene(scene);
        Loaded.Clear();
        Building.Clear();
        Background.Clear();
        Builders.Clear();
        Ordered.Clear();
        _active = null;
        _persistent = null;
        SceneLoadedHandlers.Clear();
        SceneUnloadedHandlers.Clear();
    }

    private static void LoadNow(string name, Action<Scene> build, LoadSceneMode mode)
    {
        if (Building.Count > 0)
        {
            // A Single load here would unload the scene under construction.
            Log.Error($"Scene '{name}' couldn't be loaded from inside the builder of scene '{Building[^1].Name}'.");
            return;
        }
        if (mode == LoadSceneMode.Single)
        {
            foreach (var old in Loaded.ToArray())
                Unload(old);
        }

        var scene = AddScene(name);
        if (mode == LoadSceneMode.Single || _active is not { IsLoaded: true })
            _active = scene;

        scene.IsBuilding = true;
        Building.Add(scene);
        try
        {
            build(scene);
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
        finally
        {
            Building.Remove(scene);
            scene.IsBuilding = false;
        }

        foreach (var root in scene.Roots.ToArray())
            GameObject.ActivateTree(root);

        SceneLoadedHandlers.Raise(scene, mode);
    }

    private static Scene AddScene(string name)
    {
        var scene = new Scene(name) { IsLoaded = true };
        Loaded.Add(scene);
        return scene;
    }

    private static void Unload(Scene scene)
    {
        DestroyRoots(scene);
        scene.IsLoaded = false;
        Loaded.Remove(scene);
        if (_active == scene)
            _active = null;
        SceneUnloadedHandlers.Raise(scene);
    }

    private static void DestroyRoots(Scene scene)
    {
        // OnDestroy handlers may create objects in the scene; keep going until it is empty.
        for (var guard = 0; scene.Roots.Count > 0 && guard < 16; guard++)
        {
            foreach (var root in scene.Roots.ToArray())
                GameObject.DestroyImmediate(root);
        }
        scene.Roots.Clear();
    }

    private static void DropScene(Scene scene)
    {
        foreach (var root in scene.Roots)
            root.Drop();
        scene.Roots.Clear();
        scene.IsLoaded = false;
    }

    private static void LogUnknown(string name) =>
        Log.Error($"Scene '{name}' couldn't be loaded because it has not been registered.");
}
