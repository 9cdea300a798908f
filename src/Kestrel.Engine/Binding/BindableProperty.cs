namespace Kestrel.Engine.Binding;

/// <summary>
/// An observable value of a context. Storing a value equal to the held one does nothing; any other value is stored and
/// notified, typed listeners first. A failing listener is logged and does not stop the others.
/// </summary>
public sealed class BindableProperty<T> : IBindableProperty, IListenerCounted
{
    private readonly HandlerList<T> _typed = new();
    private readonly HandlerList _untyped = new();
    private T _value;

    public BindableProperty()
        : this(default!)
    {
    }

    public BindableProperty(T value) => _value = value;

    public T Value
    {
        get => _value;
        set
        {
            if (EqualityComparer<T>.Default.Equals(_value, value))
                return;
            _value = value;
            _typed.Raise(value);
            _untyped.Raise();
        }
    }

    public Type ValueType => typeof(T);

    /// <summary>Raised with the new value after a different value was stored.</summary>
    public event Action<T> ValueChanged
    {
        add => _typed.Add(value);
        remove => _typed.Remove(value);
    }

    /// <summary>Listeners of either event; bindings that were released leave none behind.</summary>
    internal int SubscriberCount => _typed.Count + _untyped.Count;

    int IListenerCounted.ListenerCount => SubscriberCount;

    object? IBindableProperty.Value => _value;

    event Action IBindableProperty.ValueChanged
    {
        add => _untyped.Add(value);
        remove => _untyped.Remove(value);
    }

    public bool TrySetValue(object? value)
    {
        if (!BindingValue.TryConvert(value, out T converted))
            return false;
        Value = converted;
        return true;
    }

    public override string ToString() => _value?.ToString() ?? "";
}
