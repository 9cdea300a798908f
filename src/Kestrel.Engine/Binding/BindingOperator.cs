namespace Kestrel.Engine.Binding;

/// <summary>
/// A component that works through bindings. Its registered bindings are resolved and tracked while it is enabled and
/// let go of when it is disabled or destroyed, so a disabled operator leaves no listener on any context. Subclasses use
/// the four hooks, each called after the operator's own work: <see cref="OnInit"/> when the component wakes (register
/// bindings here), <see cref="OnEnabled"/> after the bindings were resolved, <see cref="OnDisabled"/> after they were
/// let go of, and <see cref="OnDeinit"/> when it is destroyed.
/// </summary>
public abstract class BindingOperator : Behaviour
{
    private readonly List<PathBinding> _bindings = [];
    private bool _tracking;
    private bool _enabling;

    public void RegisterBinding(PathBinding binding)
    {
        ArgumentNullException.ThrowIfNull(binding);
        if (ReferenceEquals(binding.Owner, this))
            return;
        if (binding.Owner is not null)
        {
            Log.Error($"{this}: the binding {binding} already belongs to {binding.Owner}; not registered.");
            return;
        }
        binding.Owner = this;
        _bindings.Add(binding);
        if (_tracking)
            binding.Track();
    }

    public void UnregisterBinding(PathBinding binding)
    {
        ArgumentNullException.ThrowIfNull(binding);
        if (!ReferenceEquals(binding.Owner, this))
            return;
        binding.Release();
        binding.Owner = null;
        _bindings.Remove(binding);
    }

    /// <summary>
    /// Replaces an array of bindings that the operator registers at init (set from a layout file after the component
    /// woke, or before): once awake, the old ones are unregistered and the new ones registered.
    /// </summary>
    protected void ReplaceBindings(ref PathBinding[] field, PathBinding[]? bindings)
    {
        bindings ??= [];
        if (Awoken)
        {
            foreach (var binding in field)
                UnregisterBinding(binding);
            foreach (var binding in bindings)
                RegisterBinding(binding);
        }
        field = bindings;
    }

    /// <summary>True once the component woke (its <see cref="OnInit"/> ran).</summary>
    protected bool IsInitialised => Awoken;

    protected virtual void OnInit()
    {
    }

    protected virtual void OnDeinit()
    {
    }

    protected virtual void OnEnabled()
    {
    }

    protected virtual void OnDisabled()
    {
    }

    protected sealed override void Awake() => OnInit();

    protected sealed override void OnEnable()
    {
        _tracking = true;
        _enabling = true;
        try
        {
            foreach (var binding in _bindings.ToArray())
                binding.Track();
        }
        finally
        {
            _enabling = false;
        }
        BindingsTracked();
        OnEnabled();
    }

    protected sealed override void OnDisable()
    {
        ReleaseBindings();
        OnDisabled();
    }

    protected sealed override void OnDestroy()
    {
        ReleaseBindings();
        OnDeinit();
    }

    /// <summary>After every registered binding was resolved on enable.</summary>
    internal virtual void BindingsTracked()
    {
    }

    /// <summary>A registered binding took a new value while the operator is enabled (not while its bindings are being resolved).</summary>
    internal virtual void BindingChanged(PathBinding binding)
    {
    }

    internal void NotifyBindingChanged(PathBinding binding)
    {
        if (_tracking && !_enabling)
            BindingChanged(binding);
    }

    private void ReleaseBindings()
    {
        _tracking = false;
        foreach (var binding in _bindings.ToArray())
            binding.Release();
    }
}
