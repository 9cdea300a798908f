/*
 * Gives a component its link to the object that holds it and forwards name, tag, lookup and
 * destroy calls there, so derived scripts can write them unqualified. GameObject constructs the
 * component first and attaches it afterwards, so the forwarding members throw inside a component's
 * constructor and work from Awake on.
 */
namespace Kestrel.Engine;

/// <summary>A part of a <see cref="Engine.GameObject"/>. Created only through <see cref="Engine.GameObject.AddComponent{T}"/>.</summary>
public abstract class Component
{
    /// <summary>
    /// Null until Attach runs. Destruction sets IsDestroyed but does not clear this link, so a
    /// destroyed component can still reach its object, for example from ToString.
    /// </summary>
    private GameObject? _gameObject;

    public GameObject GameObject => _gameObject ?? throw new InvalidOperationException($"{GetType().Name} is not attached to an object; use GameObject.AddComponent.");

    public Transform Transform => GameObject.Transform;

    public string Name
    {
        get => GameObject.Name;
        set => GameObject.Name = value;
    }

    public string Tag
    {
        get => GameObject.Tag;
        set => GameObject.Tag = value;
    }

    /// <summary>True once the component (or its object) has been destroyed.</summary>
    public bool IsDestroyed { get; internal set; }

    internal bool IsAttached => _gameObject is not null;

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();

    public T[] GetComponents<T>() where T : class => GameObject.GetComponents<T>();

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentInChildren<T>(includeInactive);

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentsInChildren<T>(includeInactive);

    /// <summary>
    /// The search starts on this component's own object, so it can return a sibling component or
    /// this one.
    /// </summary>
    public T? GetComponentInParent<T>() where T : class => GameObject.GetComponentInParent<T>();

    public bool CompareTag(string tag) => GameObject.CompareTag(tag);

    /// <summary>
    /// Reads the field and not the property, so an unattached component prints its type name
    /// instead of throwing.
    /// </summary>
    public override string ToString() => _gameObject is null ? GetType().Name : $"{_gameObject.Name} ({GetType().Name})";

    internal void Attach(GameObject gameObject) => _gameObject = gameObject;

    // Unqualified forms for scripts, the way a component usually calls them.
    protected static void Destroy(GameObject? gameObject, float delay = 0f) => GameObject.Destroy(gameObject, delay);

    /// <summary>
    /// Goes through the scheduler, so the component keeps working until the destroy is carried out;
    /// DestroyImmediate runs the callbacks before it returns.
    /// </summary>
    protected static void Destroy(Component? component, float delay = 0f) => GameObject.Destroy(component, delay);

    protected static void DestroyImmediate(GameObject? gameObject) => GameObject.DestroyImmediate(gameObject);

    protected static void DestroyImmediate(Component? component) => GameObject.DestroyImmediate(component);

    protected static void DontDestroyOnLoad(GameObject gameObject) => GameObject.DontDestroyOnLoad(gameObject);

    protected static T? FindObjectOfType<T>() where T : class => GameObject.FindObjectOfType<T>();

    protected static T[] FindObjectsOfType<T>() where T : class => GameObject.FindObjectsOfType<T>();
}
