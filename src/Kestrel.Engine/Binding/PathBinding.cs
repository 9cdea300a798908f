using System.Globalization;

namespace Kestrel.Engine.Binding;

/// <summary>
/// One bound field of a <see cref="BindingOperator"/>: a value taken from a context path, a <see cref="ValueProvider"/>,
/// a constant or a referenced scene object. It has a value only while its operator tracks it (enabled) and its source
/// resolves; it raises <see cref="ValueChanged"/> when it gets a value and whenever that value changes afterwards.
/// Its configuration is plain settable members (<see cref="Kind"/>, <see cref="Path"/>, <see cref="Constant"/>,
/// <see cref="Provider"/>, <see cref="Reference"/>, <see cref="Formatter"/>, <see cref="Format"/>), so a layout file
/// can describe it; a change while tracked resolves it again.
/// <para>
/// A context path is resolved against the context of the nearest <see cref="BindingRoot"/> at or above the operator's
/// object, segment by segment through bindable values and plain members; each leading '^' climbs to the next root above
/// (a list row reaching the screen that owns the list), "." alone names the context itself, and a segment
/// "Name[key]" reads the entry of that key of a <see cref="BindableDictionary{TKey, TValue}"/>. Members are looked up
/// by reflection once per type; the binding resolves again when the root's context, a bindable value on the way or a
/// watched dictionary entry changes. A path that does not resolve leaves the binding without a value and logs one warning.
/// </para>
/// </summary>
public sealed class PathBinding
{
    private readonly HandlerList<object?> _valueChanged = new();
    private readonly List<IBindableProperty> _watched = [];
    private readonly List<(IBindableDictionary Dictionary, object Key)> _watchedEntries = [];
    private readonly Action<BindingRoot> _onContextChanged;
    private readonly Action _onPathChanged;
    private readonly Action _onLeafChanged;
    private readonly Action<IBindableDictionary, object?> _onEntryChanged;
    private readonly Action<ValueProvider> _onProviderChanged;
    private PathBindingKind _kind;
    private string _path = "";
    private object? _constant;
    private ValueProvider? _provider;
    private object? _reference;
    private string _formatter = "";
    private string _format = "";
    private Segment[] _segments = [];
    private int _climb;
    private bool _isSelf;
    private IBindableProperty? _leaf;
    private (IBindableDictionary Dictionary, object Key)? _leafEntry;
    private BindingRoot? _root;
    private ValueProvider? _watchedProvider;
    private bool _tracked;
    private bool _warned;
    private bool _formatWarned;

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
        _onEntryChanged = (dictionary, key) =>
        {
            if (!_tracked || _root is null)
                return;
            foreach (var (watched, watchedKey) in _watchedEntries)
            {
                if (ReferenceEquals(watched, dictionary) && (key is null || watchedKey.Equals(key)))
                {
                    ResolvePath();
                    return;
                }
            }
        };
        _onProviderChanged = provider =>
        {
            if (_tracked && ReferenceEquals(provider, _watchedProvider))
                Apply(provider.Value);
        };
    }

    public PathBindingKind Kind
    {
        get => _kind;
        set
        {
            _kind = value;
            Reconfigure();
        }
    }

    /// <summary>The context path of a <see cref="PathBindingKind.Context"/> binding; empty when none is set.</summary>
    public string Path
    {
        get => _path;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            _path = value;
            Parse(value);
            Reconfigure();
        }
    }

    /// <summary>The value of a <see cref="PathBindingKind.Constant"/> binding (from a layout file, most often a text the reader converts).</summary>
    public object? Constant
    {
        get => _constant;
        set
        {
            _constant = value;
            Reconfigure();
        }
    }

    /// <summary>The source of a <see cref="PathBindingKind.Provider"/> binding.</summary>
    public ValueProvider? Provider
    {
        get => _provider;
        set
        {
            _provider = value;
            Reconfigure();
        }
    }

    /// <summary>The scene object or component of a <see cref="PathBindingKind.Reference"/> binding.</summary>
    public object? Reference
    {
        get => _reference;
        set
        {
            _reference = value;
            Reconfigure();
        }
    }

    /// <summary>The name of a <see cref="BindingFormatters"/> formatter applied to the value; empty for none.</summary>
    public string Formatter
    {
        get => _formatter;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            _formatter = value;
            Reconfigure();
        }
    }

    /// <summary>A composite format ("{0:N0} coins") applied, culture-invariant, after the formatter; empty for none.</summary>
    public string Format
    {
        get => _format;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            _format = value;
            Reconfigure();
        }
    }

    /// <summary>True when the binding names a source: any kind but <see cref="PathBindingKind.Context"/>, or a non-empty path.</summary>
    public bool IsSet => _kind != PathBindingKind.Context || _path.Length != 0;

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

    internal int SubscriberCount => _valueChanged.Count;

    /// <summary>Binds to a context path; an empty path leaves the binding unset.</summary>
    public PathBinding BindContext(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        _path = path;
        Parse(path);
        return Configure(PathBindingKind.Context);
    }

    public PathBinding BindProvider(ValueProvider provider)
    {
        ArgumentNullException.ThrowIfNull(provider);
        _provider = provider;
        return Configure(PathBindingKind.Provider);
    }

    public PathBinding BindConstant(object? value)
    {
        _constant = value;
        return Configure(PathBindingKind.Constant);
    }

    public PathBinding BindReference(object target)
    {
        ArgumentNullException.ThrowIfNull(target);
        _reference = target;
        return Configure(PathBindingKind.Reference);
    }

    /// <summary>
    /// Writes <paramref name="value"/> back into the context value at the path, converted to its type (two-way
    /// setters). False, with a warning, when the binding has no resolved bindable value there or the value does not convert.
    /// </summary>
    public bool TrySetValue(object? value)
    {
        if (_tracked && _leafEntry is var (dictionary, key))
        {
            if (dictionary.TrySetEntry(key, value))
                return true;
            Log.Warning($"Binding {this} of {Owner}: {value ?? "null"} does not convert to {dictionary.ValueType.Name}; not written.");
            return false;
        }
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

    /// <summary>The context of the root this binding's path is read from (after climbing), or null.</summary>
    public BindingContext? ResolveContext() => Owner is null ? null : BindingRoot.Find(Owner, _climb)?.Context;

    /// <summary>The type of the bindable value the path ends at, or null when it does not resolve to one.</summary>
    public Type? ResolvedValueType => _leafEntry is var (dictionary, _) ? dictionary.ValueType : _leaf?.ValueType;

    public override string ToString() => _kind == PathBindingKind.Context ? $"'{_path}'" : _kind.ToString();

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

    private PathBinding Configure(PathBindingKind kind)
    {
        _kind = kind;
        Reconfigure();
        return this;
    }

    private void Reconfigure()
    {
        _warned = false;
        _formatWarned = false;
        if (!_tracked)
            return;
        // The object may now hang below another root than before.
        DropRoot();
        Resolve();
    }

    private void Parse(string path)
    {
        var climb = 0;
        while (climb < path.Length && path[climb] == '^')
            climb++;
        var rest = path.AsSpan(climb);
        if (climb > 0 && rest.StartsWith("."))
            rest = rest[1..];
        _climb = climb;
        _isSelf = path.Length != 0 && (rest.Length == 0 || rest.SequenceEqual("."));
        if (path.Length == 0 || _isSelf)
        {
            _segments = [];
            return;
        }
        var parts = rest.ToString().Split('.');
        _segments = new Segment[parts.Length];
        for (var i = 0; i < parts.Length; i++)
        {
            var part = parts[i];
            var open = part.IndexOf('[', StringComparison.Ordinal);
            _segments[i] = open >= 0 && part.EndsWith(']')
                ? new Segment(part[..open], part[(open + 1)..^1])
                : new Segment(part, null);
        }
    }

    private void Resolve()
    {
        Unwatch();
        switch (_kind)
        {
            case PathBindingKind.Constant:
                Apply(_constant);
                break;
            case PathBindingKind.Reference:
                if (_reference is null)
                    Unresolved("no object is referenced");
                else
                    Apply(_reference);
                break;
            case PathBindingKind.Provider:
                var provider = _provider;
                if (provider is null || provider.IsDestroyed)
                {
                    Unresolved(provider is null ? "no provider is set" : "its provider is gone");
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
                ResolveContextPath();
                break;
        }
    }

    private void ResolveContextPath()
    {
        if (_segments.Length == 0 && !_isSelf)
        {
            Clear();
            return;
        }
        if (_root is null)
        {
            _root = Owner is null ? null : BindingRoot.Find(Owner, _climb);
            if (_root is null)
            {
                Unresolved(_climb == 0
                    ? $"there is no {nameof(BindingRoot)} at or above its object"
                    : $"there are not {_climb + 1} {nameof(BindingRoot)}s at or above its object");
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
        if (_isSelf && current is null)
        {
            Clear();
            return;
        }
        for (var i = 0; i < _segments.Length; i++)
        {
            if (current is null)
            {
                // No context yet, or a value on the way not set yet: the watched values tell when it comes.
                Clear();
                return;
            }
            var segment = _segments[i];
            var last = i == _segments.Length - 1;
            if (segment.Name.Length != 0 || segment.Key is null)
            {
                var member = segment.Name.Length == 0 ? null : BindingMember.Find(current.GetType(), segment.Name);
                if (member is null)
                {
                    Unresolved($"{current.GetType().Name} has no public member '{segment.Name}'");
                    return;
                }
                if (!member.IsBindable)
                {
                    current = member.Read(current);
                }
                else if (member.Read(current) is not IBindableProperty property)
                {
                    Unresolved($"'{segment.Name}' of {current.GetType().Name} holds no bindable value");
                    return;
                }
                else
                {
                    if (last && segment.Key is null)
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
            }
            if (segment.Key is null)
                continue;
            if (current is null)
            {
                Clear();
                return;
            }
            if (current is not IBindableDictionary dictionary)
            {
                Unresolved($"'{segment.Name}' holds no bindable dictionary to read '{segment.Key}' from");
                return;
            }
            if (!BindingValue.TryConvert(segment.Key, dictionary.KeyType, out var key) || key is null)
            {
                Unresolved($"'{segment.Key}' is not a key of type {dictionary.KeyType.Name}");
                return;
            }
            _watchedEntries.Add((dictionary, key));
            dictionary.EntryChanged += _onEntryChanged;
            if (last)
                _leafEntry = (dictionary, key);
            if (!dictionary.TryGetEntry(key, out current))
            {
                // An absent key reads like a value on the way not set yet.
                Clear();
                return;
            }
        }
        _warned = false;
        Apply(current);
    }

    private void Apply(object? value)
    {
        value = Formatted(value);
        // A change of type counts as a change: through a conversion a new value could pass for the held one.
        var changed = !IsInitialized || !Equals(Value, value);
        Value = value;
        IsInitialized = true;
        if (!changed)
            return;
        _valueChanged.Raise(value);
        Owner?.NotifyBindingChanged(this);
    }

    private object? Formatted(object? value)
    {
        if (_formatter.Length != 0)
        {
            if (BindingFormatters.TryGet(_formatter, out var formatter))
            {
                try
                {
                    value = formatter(value);
                }
                catch (Exception e) when (e is FormatException or InvalidCastException or ArgumentException or InvalidOperationException)
                {
                    WarnFormat($"the formatter '{_formatter}' failed on '{value}': {e.Message}");
                }
            }
            else
            {
                WarnFormat($"there is no formatter '{_formatter}'");
            }
        }
        if (_format.Length == 0)
            return value;
        try
        {
            return string.Format(CultureInfo.InvariantCulture, _format, value);
        }
        catch (FormatException e)
        {
            WarnFormat($"the format '{_format}' is not valid: {e.Message}");
            return value;
        }
    }

    private void WarnFormat(string reason)
    {
        if (_formatWarned)
            return;
        _formatWarned = true;
        Log.Warning($"Binding {this} of {Owner?.ToString() ?? "no operator"}: {reason}; the value is shown as it is.");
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
        foreach (var (dictionary, _) in _watchedEntries)
            dictionary.EntryChanged -= _onEntryChanged;
        _watchedEntries.Clear();
        _leafEntry = null;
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

    /// <summary>
    /// Follows the context path through the declared types of the contexts instead of their values, so a path that
    /// could never resolve shows before any value is there. <paramref name="contexts"/>[k] is the context type k roots up
    /// (null where it is not known). Null when every segment names what it should, else why not; <paramref name="valueType"/>
    /// is the declared type the path ends at, null where a declared type does not tell (an interface, object).
    /// </summary>
    internal string? CheckPath(IReadOnlyList<Type?> contexts, out Type? valueType)
    {
        valueType = null;
        if (_kind != PathBindingKind.Context || _path.Length == 0)
            return null;
        if (_climb >= contexts.Count)
            return $"there are not {_climb + 1} {nameof(BindingRoot)}s at or above its object";
        var current = contexts[_climb];
        foreach (var segment in _segments)
        {
            if (current is null || current == typeof(object) || current.IsInterface)
                return null;
            if (segment.Name.Length != 0 || segment.Key is null)
            {
                var member = segment.Name.Length == 0 ? null : BindingMember.Find(current, segment.Name);
                if (member is null)
                    return $"{current.Name} has no public member '{segment.Name}'";
                current = member.IsBindable ? BindableValueType(member.DeclaredType) : member.DeclaredType;
            }
            if (segment.Key is null || current is null)
                continue;
            if (!typeof(IBindableDictionary).IsAssignableFrom(current))
                return $"'{segment.Name}' holds no bindable dictionary to read '{segment.Key}' from";
            var arguments = current.IsGenericType && current.GetGenericTypeDefinition() == typeof(BindableDictionary<,>) ? current.GetGenericArguments() : null;
            if (arguments is null)
            {
                current = null;
                continue;
            }
            if (!BindingValue.TryConvert(segment.Key, arguments[0], out var key) || key is null)
                return $"'{segment.Key}' is not a key of type {arguments[0].Name}";
            current = arguments[1];
        }
        valueType = current == typeof(object) ? null : current;
        return null;
    }

    private static Type? BindableValueType(Type declared) =>
        declared.IsGenericType && declared.GetGenericTypeDefinition() == typeof(BindableProperty<>) ? declared.GetGenericArguments()[0] : null;

    private readonly record struct Segment(string Name, string? Key);
}
