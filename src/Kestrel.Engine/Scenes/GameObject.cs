/*
 * Holds an object's components and its active state, and drives the lifecycle callbacks of its
 * behaviours. AddComponent attaches and registers a behaviour, then activates it if the object is
 * live; otherwise activation waits for RefreshActiveInHierarchy or ActivateTree. Changes of state
 * spread down the transform tree in two passes, flags first and callbacks second, because a
 * callback may itself add, destroy or switch objects. For the same reason the loops that run
 * callbacks work on snapshots and check the state again before each activation.
 */
namespace Kestrel.Engine;

/// <summary>An object of a scene: a name, a transform and components.</summary>
public sealed class GameObject
{
    /// <summary>
    /// Kept in the order of adding, with the Transform first; single lookups return the first match
    /// in this order.
    /// </summary>
    private readonly List<Component> _components = new(4);
    private bool _activeSelf = true;
    /// <summary>
    /// Cached result of this object's own flag and those of its ancestors. UpdateActiveFlags must
    /// run after a change to either, or lookups and callbacks work from a stale value.
    /// </summary>
    private bool _activeInHierarchy = true;

    /// <summary>Creates the object at the root of the scene being built, or else of the active scene.</summary>
    public GameObject(string name = "GameObject")
    {
        _name = name;
        // Built directly because AddComponent refuses a Transform; this keeps it to exactly one
        // per object.
        Transform = new Transform();
        Transform.Attach(this);
        _components.Add(Transform);
        Scene = SceneManager.SceneForNewObject();
        Scene.Roots.Add(this);
    }

    private string _name;

    /// <summary>The object's name; renaming a child tells its parent (<see cref="Transform.ChildrenVersion"/>).</summary>
    public string Name
    {
        get => _name;
        set
        {
            _name = value;
            // CachedChild searches again only when the parent's children version changes, so
            // without this call it would go on returning a child under its old name.
            Transform.Parent?.ChildrenChanged();
        }
    }

    public Transform Transform { get; }

    public Scene Scene { get; internal set; }

    public string Tag { get; set; } = "Untagged";

    public bool ActiveSelf => _activeSelf;

    /// <summary>Active itself and every parent active.</summary>
    public bool ActiveInHierarchy => _activeInHierarchy && !IsDestroyed;

    /// <summary>
    /// Set only after the callbacks of a destroy have run, so OnDisable and OnDestroy can still
    /// look up components and read the active state.
    /// </summary>
    public bool IsDestroyed { get; private set; }

    /// <summary>
    /// Set on a whole subtree before its first destroy callback. From then on IsLive is false,
    /// adding a component throws and a nested DestroyImmediate returns at once.
    /// </summary>
    internal bool Destroying { get; private set; }

    /// <summary>Active, not being destroyed, and its scene is not still being built: its behaviours get callbacks.</summary>
    internal bool IsLive => _activeInHierarchy && !Destroying && !IsDestroyed && !Scene.IsBuilding;

    internal List<Component> ComponentList => _components;

    public bool CompareTag(string tag) => string.Equals(Tag, tag, StringComparison.Ordinal);

    public void SetActive(bool value)
    {
        if (IsDestroyed || _activeSelf == value)
            return;
        _activeSelf = value;
        // Under an inactive parent only the own flag changes: the computed state stays false, so
        // no callback runs until the parent becomes active.
        RefreshActiveInHierarchy();
    }

    public T AddComponent<T>() where T : Component, new()
    {
        if (typeof(T) == typeof(Transform))
            throw new InvalidOperationException("An object has exactly one Transform.");
        var component = new T();
        Attach(component);
        return component;
    }

    public Component AddComponent(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract || type == typeof(Transform))
            throw new ArgumentException($"{type.Name} is not a component that can be added.", nameof(type));
        // nonPublic lets a type with a private parameterless constructor be created; a type
        // without a parameterless constructor makes this throw.
        var component = (Component)Activator.CreateInstance(type, nonPublic: true)!;
        Attach(component);
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var component in _components)
        {
            // The type test also matches base classes and interfaces, so T need not be a component
            // type.
            if (component is T match && !component.IsDestroyed)
                return match;
        }
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var component in _components)
        {
            if (type.IsInstanceOfType(component) && !component.IsDestroyed)
                return component;
        }
        return null;
    }

    public T[] GetComponents<T>() where T : class
    {
        var found = new List<T>();
        GetComponents(found);
        return found.ToArray();
    }

    /// <summary>Appends the matching components to <paramref name="results"/> (no allocation beyond the list's growth).</summary>
    public void GetComponents<T>(List<T> results) where T : class
    {
        foreach (var component in _components)
        {
            if (component is T match && !component.IsDestroyed)
                results.Add(match);
        }
    }

    /// <summary>Depth first from this object; inactive objects are skipped unless <paramref name="includeInactive"/>.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        // The starting object is tested too: called on an inactive object without includeInactive,
        // the search returns null even for its own components.
        if (!includeInactive && !ActiveInHierarchy)
            return null;
        var own = GetComponent<T>();
        if (own is not null)
            return own;
        foreach (var child in Transform.ChildList)
        {
            var found = child.GameObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null)
                return found;
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var found = new List<T>();
        CollectInChildren(found, includeInactive);
        return found.ToArray();
    }

    /// <summary>This object's component or the nearest parent's.</summary>
    public T? GetComponentInParent<T>() where T : class
    {
        // Starts at this object and ignores the active state, so components on inactive parents
        // are found as well.
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var found = t.GameObject.GetComponent<T>();
            if (found is not null)
                return found;
        }
        return null;
    }

    /// <summary>The first active object named <paramref name="name"/> in the loaded scenes.</summary>
    public static GameObject? Find(string name)
    {
        foreach (var scene in SceneManager.ScenesInOrder())
        {
            foreach (var root in scene.Roots)
            {
                var found = FindActive(root, name);
                if (found is not null)
                    return found;
            }
        }
        return null;
    }

    /// <summary>The first component of type <typeparamref name="T"/> on an active object of the loaded scenes.</summary>
    public static T? FindObjectOfType<T>() where T : class
    {
        foreach (var scene in SceneManager.ScenesInOrder())
        {
            foreach (var root in scene.Roots)
            {
                var found = root.GetComponentInChildren<T>();
                if (found is not null)
                    return found;
            }
        }
        return null;
    }

    /// <summary>
    /// Results come scene by scene, root by root and depth first, leaving out inactive objects and
    /// what lies below them.
    /// </summary>
    public static T[] FindObjectsOfType<T>() where T : class
    {
        var found = new List<T>();
        foreach (var scene in SceneManager.ScenesInOrder())
        {
            foreach (var root in scene.Roots)
                root.CollectInChildren(found, includeInactive: false);
        }
        return found.ToArray();
    }

    /// <summary>Destroys the object and its children at the end of the frame, or after <paramref name="delay"/> seconds of scaled time.</summary>
    public static void Destroy(GameObject? gameObject, float delay = 0f)
    {
        if (gameObject is not null && !gameObject.IsDestroyed)
            Scheduler.AddDestroy(gameObject, delay);
    }

    /// <summary>Destroys the component at the end of the frame, or after <paramref name="delay"/> seconds.</summary>
    public static void Destroy(Component? component, float delay = 0f)
    {
        if (component is null || component.IsDestroyed)
            return;
        if (component is Transform)
        {
            Log.Error("Destroying a Transform is not permitted; destroy its object instead.");
            return;
        }
        Scheduler.AddDestroy(component, delay);
    }

    /// <summary>Destroys now: OnDisable then OnDestroy on every behaviour of the object and its children.</summary>
    public static void DestroyImmediate(GameObject? gameObject)
    {
        if (gameObject is null || gameObject.IsDestroyed || gameObject.Destroying)
            return;
        var tree = new List<GameObject>();
        gameObject.CollectTree(tree);
        // Marks the whole subtree before any callback, so a callback on one member cannot
        // activate, extend or destroy another member halfway through.
        foreach (var member in tree)
            member.Destroying = true;
        // Disables the whole tree before the first OnDestroy. DestroyNow calls Disable again, but
        // EnabledState is already false by then, so OnDisable does not run twice.
        foreach (var member in tree)
        {
            foreach (var behaviour in member.BehavioursSnapshot())
                behaviour.Disable(stopRoutines: true);
        }
        foreach (var member in tree)
        {
            // A fresh snapshot, so components removed during the OnDisable pass are not visited.
            foreach (var behaviour in member.BehavioursSnapshot())
                behaviour.DestroyNow();
        }

        // Unlinked after the callbacks, so they still see the parent. Only the top object leaves a
        // list; the links inside the destroyed tree stay as they are.
        var transform = gameObject.Transform;
        if (transform.Parent is { } parent)
        {
            parent.ChildList.Remove(transform);
            parent.ChildrenChanged();
        }
        else
            gameObject.Scene.RemoveRoot(gameObject);
        foreach (var member in tree)
        {
            // Behaviours were already marked by DestroyNow; this also covers the Transform and
            // other components that have no callbacks.
            member.IsDestroyed = true;
            foreach (var component in member._components)
                component.IsDestroyed = true;
        }
    }

    public static void DestroyImmediate(Component? component)
    {
        if (component is null || component.IsDestroyed)
            return;
        if (component is Transform)
        {
            Log.Error("Destroying a Transform is not permitted; destroy its object instead.");
            return;
        }
        if (component is Behaviour behaviour)
            behaviour.DestroyNow();
        component.IsDestroyed = true;
        // Removed after OnDestroy, so the component is still in its object's list while that
        // callback runs.
        component.GameObject._components.Remove(component);
    }

    /// <summary>Moves the object's root to the persistent scene, which no scene load unloads.</summary>
    public static void DontDestroyOnLoad(GameObject gameObject)
    {
        ArgumentNullException.ThrowIfNull(gameObject);
        if (gameObject.IsDestroyed)
            return;
        // The root moves with its whole tree, so calling this on a child also keeps its parents
        // and siblings.
        var root = gameObject.Transform.Root.GameObject;
        var persistent = SceneManager.PersistentScene;
        if (root.Scene == persistent)
            return;
        root.Scene.RemoveRoot(root);
        persistent.Roots.Add(root);
        // The roots lists and the Scene property are separate records and must change together:
        // RemoveRoot looks only in the list of the scene the object names.
        root.MoveToScene(persistent);
        // Leaving a scene still being built makes the object live now.
        ActivateTree(root);
    }

    public override string ToString() => Name;

    /// <summary>
    /// Sets the property down the tree but leaves the roots lists alone; the caller updates those.
    /// </summary>
    internal void MoveToScene(Scene scene)
    {
        Scene = scene;
        foreach (var child in Transform.ChildList)
            child.GameObject.MoveToScene(scene);
    }

    /// <summary>Awake/OnEnable for every behaviour of the live part of the tree, parents first.</summary>
    internal static void ActivateTree(GameObject root)
    {
        if (!root.IsLive)
            return;
        // A component added by Awake goes into the component list, which would break a direct loop
        // over it. The new one is missing from the snapshot but was activated when it was
        // attached.
        foreach (var behaviour in root.BehavioursSnapshot())
        {
            // An earlier Awake or OnEnable may have deactivated or destroyed the object.
            // Behaviours already awake and enabled are passed over by Activate, so running this on
            // a live tree repeats nothing.
            if (root.IsLive)
                behaviour.Activate();
        }
        foreach (var child in root.Transform.ChildrenSnapshot())
            ActivateTree(child.GameObject);
    }

    /// <summary>Recomputes active-in-hierarchy for this subtree after a SetActive or a parent change, then calls the callbacks.</summary>
    internal void RefreshActiveInHierarchy()
    {
        var changed = new List<GameObject>();
        // All flags are final before the first callback, so a callback sees the new state of the
        // whole subtree. Deactivating a root with one active child lists both, root first.
        UpdateActiveFlags(changed);
        foreach (var member in changed)
        {
            // A callback of an earlier member may have destroyed this one.
            if (member.IsDestroyed)
                continue;
            if (member._activeInHierarchy)
            {
                // While the scene is being built only the flag changes; the behaviours are
                // activated later.
                if (member.IsLive)
                {
                    foreach (var behaviour in member.BehavioursSnapshot())
                    {
                        if (member.IsLive)
                            behaviour.Activate();
                    }
                }
            }
            else
            {
                foreach (var behaviour in member.BehavioursSnapshot())
                {
                    // Checked each time because an OnDisable may switch the object back on.
                    // Deactivation stops coroutines, whereas setting Enabled to false on a
                    // behaviour leaves them running.
                    if (!member._activeInHierarchy)
                        behaviour.Disable(stopRoutines: true);
                }
            }
        }
    }

    private void UpdateActiveFlags(List<GameObject> changed)
    {
        var parent = Transform.Parent;
        var active = _activeSelf && (parent is null || parent.GameObject._activeInHierarchy);
        // An unchanged object cannot change its descendants, so the walk stops here. If a
        // grandparent is activated while the parent's own flag is false, the parent stays false
        // and its children are not visited.
        if (active == _activeInHierarchy)
            return;
        _activeInHierarchy = active;
        changed.Add(this);
        foreach (var child in Transform.ChildList)
            child.GameObject.UpdateActiveFlags(changed);
    }

    private void Attach(Component component)
    {
        if (IsDestroyed || Destroying)
            throw new InvalidOperationException($"Cannot add {component.GetType().Name} to the destroyed object \"{Name}\".");
        // The link and the list entry come before activation, so Awake can use GameObject and find
        // its own component through GetComponent.
        component.Attach(this);
        _components.Add(component);
        if (component is Behaviour behaviour)
        {
            Engine.Register(behaviour);
            if (IsLive)
                behaviour.Activate();
        }
    }

    /// <summary>
    /// Copies the behaviours in list order, counting first to allocate the exact size. Entries can
    /// be destroyed while a caller loops; Activate, Disable and DestroyNow then do nothing for
    /// them.
    /// </summary>
    private Behaviour[] BehavioursSnapshot()
    {
        var count = 0;
        foreach (var component in _components)
        {
            if (component is Behaviour)
                count++;
        }
        if (count == 0)
            return [];
        var result = new Behaviour[count];
        var i = 0;
        foreach (var component in _components)
        {
            if (component is Behaviour behaviour)
                result[i++] = behaviour;
        }
        return result;
    }

    /// <summary>
    /// Adds parents before their children, which sets the order of the destroy callbacks.
    /// </summary>
    private void CollectTree(List<GameObject> tree)
    {
        tree.Add(this);
        foreach (var child in Transform.ChildList)
            child.GameObject.CollectTree(tree);
    }

    private void CollectInChildren<T>(List<T> found, bool includeInactive) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy)
            return;
        GetComponents(found);
        foreach (var child in Transform.ChildList)
            child.GameObject.CollectInChildren(found, includeInactive);
    }

    private static GameObject? FindActive(GameObject gameObject, string name)
    {
        // An inactive object has no active descendants, so skipping its whole branch loses no
        // match.
        if (!gameObject.ActiveInHierarchy)
            return null;
        if (string.Equals(gameObject.Name, name, StringComparison.Ordinal))
            return gameObject;
        foreach (var child in gameObject.Transform.ChildList)
        {
            var found = FindActive(child.GameObject, name);
            if (found is not null)
                return found;
        }
        return null;
    }

    /// <summary>Marks the object destroyed without any callback (engine reset).</summary>
    internal void Drop()
    {
        // Only sets flags down the tree; roots lists, child lists and scheduled work are not
        // touched here.
        IsDestroyed = true;
        foreach (var component in _components)
            component.IsDestroyed = true;
        foreach (var child in Transform.ChildList)
            child.GameObject.Drop();
    }
}
