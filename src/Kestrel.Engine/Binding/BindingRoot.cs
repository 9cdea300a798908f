namespace Kestrel.Engine.Binding;

/// <summary>
/// The holder of the context that the bindings at and below its object show. The context is set from code, or, with
/// <see cref="CreateOwnContext"/>, made from <see cref="ContextType"/> each time the root is enabled while it has none.
/// The root owns the context it holds: when the context is replaced, and when the root is disabled or destroyed, the
/// context is forgotten and, when it is disposable, disposed, after the bindings have been told and let go of it.
/// </summary>
public sealed class BindingRoot : Behaviour
{
    private readonly HandlerList<BindingRoot> _contextChanged = new();
    private BindingContext? _context;

    /// <summary>Make the context from <see cref="ContextType"/> when enabled.</summary>
    public bool CreateOwnContext { get; set; }

    /// <summary>
    /// True (the default): the root disposes the contexts it lets go of. False for a list row, whose item context
    /// belongs to the screen's list.
    /// </summary>
    public bool OwnsContext { get; set; } = true;

    /// <summary>A <see cref="BindingContext"/> type with a parameterless constructor.</summary>
    public Type? ContextType { get; set; }

    public BindingContext? Context
    {
        get => _context;
        set
        {
            if (ReferenceEquals(_context, value))
                return;
            var old = _context;
            _context = value;
            _contextChanged.Raise(this);
            if (OwnsContext)
                DisposeContext(old);
        }
    }

    /// <summary>Raised after <see cref="Context"/> changed.</summary>
    public event Action<BindingRoot> ContextChanged
    {
        add => _contextChanged.Add(value);
        remove => _contextChanged.Remove(value);
    }

    internal int SubscriberCount => _contextChanged.Count;

    /// <summary>
    /// The nearest root at or above <paramref name="from"/>'s object, or, with <paramref name="levelsUp"/> above 0, the
    /// root that many roots further up (the screen that owns a list whose rows have roots of their own).
    /// </summary>
    public static BindingRoot? Find(Component from, int levelsUp = 0)
    {
        ArgumentNullException.ThrowIfNull(from);
        var root = from.GetComponentInParent<BindingRoot>();
        for (var i = 0; i < levelsUp && root is not null; i++)
            root = root.Transform.Parent?.GetComponentInParent<BindingRoot>();
        return root;
    }

    protected override void OnEnable()
    {
        if (!CreateOwnContext || _context is not null)
            return;
        var made = MakeContext();
        // The context's constructor may itself have closed this window (opening another one in its place): a context
        // attached now would never be disposed, so it is disposed at once instead.
        if (IsActiveAndEnabled && _context is null)
            Context = made;
        else
            DisposeContext(made);
    }

    protected override void OnDisable() => Context = null;

    protected override void OnDestroy() => Context = null;

    private BindingContext? MakeContext()
    {
        var type = ContextType;
        if (type is null || !typeof(BindingContext).IsAssignableFrom(type) || type.IsAbstract || type.GetConstructor(Type.EmptyTypes) is null)
        {
            Log.Warning($"{this}: context type '{type?.FullName ?? "none"}' is not a binding context with a parameterless constructor; no context made.");
            return null;
        }
        try
        {
            return (BindingContext)Activator.CreateInstance(type)!;
        }
        catch (System.Reflection.TargetInvocationException e)
        {
            // A screen whose constructor fails stays empty rather than taking the window down.
            Log.Exception(e.InnerException ?? e);
            return null;
        }
    }

    private static void DisposeContext(BindingContext? context)
    {
        if (context is not IDisposable disposable)
            return;
        try
        {
            disposable.Dispose();
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
    }
}
