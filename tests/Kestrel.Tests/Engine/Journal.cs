namespace Kestrel.Tests.Engine;

/// <summary>A behaviour that writes every callback it gets, as "name.Callback", to a shared journal.</summary>
public class JournalBehaviour : Behaviour
{
    // Awake runs inside AddComponent, before the creator could set a property: Create hands the journal over here.
    [ThreadStatic]
    private static List<string>? _next;

    public List<string> Journal { get; set; } = _next ?? [];

    /// <summary>Runs inside Update, to create, destroy or toggle things mid-frame.</summary>
    public Action? OnUpdate { get; set; }

    public Action? OnAwake { get; set; }

    private void Write(string callback) => Journal.Add($"{Name}.{callback}");

    protected override void Awake()
    {
        Write("Awake");
        OnAwake?.Invoke();
    }

    protected override void OnEnable() => Write("OnEnable");

    protected override void Start() => Write("Start");

    protected override void Update()
    {
        Write("Update");
        OnUpdate?.Invoke();
    }

    protected override void LateUpdate() => Write("LateUpdate");

    protected override void OnDisable() => Write("OnDisable");

    protected override void OnDestroy() => Write("OnDestroy");

    /// <summary>Creates an object with one journal behaviour writing to <paramref name="journal"/>.</summary>
    public static JournalBehaviour Create(string name, List<string> journal, bool active = true)
    {
        var gameObject = new GameObject(name);
        gameObject.SetActive(active);
        return Add<JournalBehaviour>(gameObject, journal);
    }

    public static T Add<T>(GameObject gameObject, List<string> journal) where T : JournalBehaviour, new()
    {
        _next = journal;
        try
        {
            return gameObject.AddComponent<T>();
        }
        finally
        {
            _next = null;
        }
    }
}
