namespace Kestrel.Engine.Binding;

/// <summary>
/// One bound field of a <see cref="BindingOperator"/>: a value taken from a context path, a <see cref="ValueProvider"/>,
/// a constant or a referenced scene object. It has a value only while its operator tracks it (enabled) and its source
/// resolves; it raises <see cref="ValueChanged"/> when it gets a value and whenever that value changes afterwards.
/// A context path is resolved against the context of the nearest <see cref="BindingRoot"/> at or above the operator's
/// object, segment by segment through bindable values and plain members; members are looked up by reflection once per
/// resolution, and the binding resolves again when the root's context or a bindable value on the way changes. A path
/// that does not resolve leaves the binding without a value and logs one warning.
/// </summary>
public sealed class PathBinding
{
    private readonly HandlerList<object?> _valueChanged = new();
    private readonly List<IBindableProperty> _watched = [];
    private readonly Action<BindingRoot> _onContextChanged;
    private readonly Action _onPathChanged;
    private readonly Action _onLeafChanged;
    private readonly Action<ValueProvider> _onProviderChanged;
    private string[] _segments = [];
    private object? _source;
    private IBindableProperty? _leaf;
    private BindingRoot? _root;
    private ValueProvider? _watchedProvider;
    private bool _tracked;
    private bool _warned;

    public PathBinding()
    {
        _onContextChanged = root =>
        {
            if (_tracked && ReferenceEquals(root, _root))
                ResolvePath();
        };
        _onPathChanged = () =>
        {
            if (_tracked && _root is not null)
                ResolvePath();
        };
        _onLeafChanged = () =>
        {
            if (_tracked && _leaf is { } leaf)
                Apply(leaf.Value);
        };
        _onProviderChanged = provider =>
        {
            if (_tracked && ReferenceEquals(provider, _watchedProvider))
                Apply(provider.Value);
        };
    }

    public PathBindingKind Kind { get; private set; }

    /// <summary>The dotted context path of a <see cref="PathBindingKind.Context"/> binding; empty when none is set.</summary>
    public string Path { get; private set; } = "";

    public ValueProvider? Provider => Kind == PathBindingKind.Provider ? (ValueProvider?)_source : null;

    public object? Constant => Kind == PathBindingKind.Constant ? _source : null;

    public object? Reference => Kind == PathBindingKind.Reference ? _source : null;

    /// <summary>The operator that registered it.</summary>
    public BindingOperator? Owner { get; internal set; }

    public object? Value { get; private set; }

    public bool IsInitialized { get; private set; }

    /// <summary>Raised with the value when the binding gets a value and when its value changes.</summary>
    public event Action<object?> ValueChanged
    {
        add => _valueChanged.Add(value);
        remove => _valueChanged.Remove(value);
    }

    /// <summary>Binds to a dotted path of the context; an empty path leaves the binding unset.</summary>
    public PathBinding BindContext(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        Path = path;
        _segments = path.Length == 0 ? [] : path.Split('.');
        return Configure(PathBindingKind.Context, null);
    }

    public PathBinding BindProvider(ValueProvider provider)
    {
        ArgumentNullException.ThrowIfNull(provider);
        return Configure(PathBindingKind.Provider, provider);
    }

    public PathBinding BindConstant(object? value) => Configure(PathBindingKind.Constant, value);

    public PathBinding BindReference(object target)
    {
        ArgumentNullException.ThrowIfNull(target);
        return Configure(PathBindingKind.Reference, target);
    }

    /// <summary>
    /// Writes <paramref name="value"/> back into the context value at the path, converted to its type (two-way
    /// setters). False, with a warning, when the binding has no resolved bindable value there or the value does not convert.
    /// </summary>
    public bool TrySetValue(object? value)
    {
        if (!_tracked || _leaf is null)
        {
            Log.Warning($"Binding {this} of {Owner}: nothing resolved to write {value ?? "null"} into.");
            return false;
        }
        if (!_leaf.TrySetValue(value))
        {
            Log.Warning($"Binding {this} of {Owner}: {value ?? "null"} does not convert to {_leaf.ValueType.Name}; not written.");
            return false;
        }
        return true;
    }

    public override string ToString() => Kind == PathBindingKind.Context ? $"'{Path}'" : Kind.ToString();

    internal void Track()
    {
        if (_tracked)
            return;
        _tracked = true;
        Resolve();
    }

    internal void Release()
    {
        if (!_tracked)
            return;
        _tracked = false;
        Unwatch();
        DropRoot();
        Clear();
    }

    private PathBinding Configure(PathBindingKind kind, object? source)
    {
        Kind = kind;
        _source = source;
        _warned = false;
        if (_tracked)
        {
            // The object may now hang below another root than before.
            DropRoot();
            Resolve();
        }
        return this;
    }

    private void Resolve()
    {
        Unwatch();
        switch (Kind)
        {
            case PathBindingKind.Constant:
            case PathBindingKind.Reference:
                Apply(_source);
                break;
            case PathBindingKind.Provider:
                var provider = (ValueProvider?)_source;
                if (provider is null || provider.IsDestroyed)
                {
                    Unresolved("its provider is gone");
                    break;
                }
                _watchedProvider = provider;
                provider.ValueChanged += _onProviderChanged;
                if (provider.HasValue)
                    Apply(provider.Value);
                else
                    Clear();
                break;
            default:
                ResolveContext();
                break;
        }
    }

    private void ResolveContext()
    {
        if (_segments.Length == 0)
        {
            Clear();
            return;
        }
        if (_root is null)
        {
            _root = Owner?.GetComponentInParent<BindingRoot>();
            if (_root is null)
            {
                Unresolved($"there is no {nameof(BindingRoot)} at or above its object");
                return;
            }
            _root.ContextChanged += _onContextChanged;
        }
        ResolvePath();
    }

    private void ResolvePath()
    {
        Unwatch();
        object? current = _root?.Context;
        for (var i = 0; i < _segments.Length; i++)
        {
            if (current is null)
            {
                // No context yet, or a value on the way not set yet: the watched values tell when it comes.
                Clear();
                return;
            }
            var segment = _segments[i];
            var member = segment.Length == 0 ? null : BindingMember.Find(current.GetType(), segment);
            if (member is null)
            {
                Unresolved($"{current.GetType().Name} has no public member '{segment}'");
                return;
            }
            if (!member.IsBindable)
            {
                current = member.Read(current);
                continue;
            }
            if (member.Read(current) is not IBindableProperty property)
            {
                Unresolved($"'{segment}' of {current.GetType().Name} holds no bindable value");
                return;
            }
            if (i == _segments.Length - 1)
            {
                _leaf = property;
                property.ValueChanged += _onLeafChanged;
            }
            else
            {
                _watched.Add(property);
                property.ValueChanged += _onPathChanged;
            }
            current = property.Value;
        }
        _warned = false;
        Apply(current);
    }

    private void Apply(object? value)
    {
        // A change of type counts as a change: through a conversion a new value could pass for the held one.
        var changed = !IsInitialized || !Equals(Value, value);
        Value = value;
        IsInitialized = true;
        if (!changed)
            return;
        _valueChanged.Raise(value);
        Owner?.NotifyBindingChanged(this);
    }

    private void Clear()
    {
        Value = null;
        IsInitialized = false;
    }

    private void Unresolved(string reason)
    {
        Clear();
        if (_warned)
            return;
        _warned = true;
        Log.Warning($"Binding {this} of {Owner?.ToString() ?? "no operator"} does not resolve: {reason}; it stays without a value.");
    }

    private void Unwatch()
    {
        foreach (var property in _watched)
            property.ValueChanged -= _onPathChanged;
        _watched.Clear();
        if (_leaf is not null)
        {
            _leaf.ValueChanged -= _onLeafChanged;
            _leaf = null;
        }
        if (_watchedProvider is not null)
        {
            _watchedProvider.ValueChanged -= _onProviderChanged;
            _watchedProvider = null;
        }
    }

    private void DropRoot()
    {
        if (_root is null)
            return;
        _root.ContextChanged -= _onContextChanged;
        _root = null;
    }
}
