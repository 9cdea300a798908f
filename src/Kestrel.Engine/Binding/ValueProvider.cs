namespace Kestrel.Engine.Binding;

/// <summary>
/// An operator whose own value other bindings read (<see cref="PathBindingKind.Provider"/>). It is asked to
/// <see cref="UpdateValue"/> once its bindings are resolved on enable and again whenever one of them changes; it
/// then <see cref="Publish"/>es the value to its readers. The value outlives a disable.
/// </summary>
public abstract class ValueProvider : BindingOperator
{
    private readonly HandlerList<ValueProvider> _valueChanged = new();

    public object? Value { get; private set; }

    /// <summary>True once a value was published.</summary>
    public bool HasValue { get; private set; }

    /// <summary>Raised on every publication; each reader decides whether its value changed.</summary>
    public event Action<ValueProvider> ValueChanged
    {
        add => _valueChanged.Add(value);
        remove => _valueChanged.Remove(value);
    }

    internal int SubscriberCount => _valueChanged.Count;

    /// <summary>Computes the value from the bindings and publishes it.</summary>
    public abstract void UpdateValue();

    protected void Publish(object? value)
    {
        Value = value;
        HasValue = true;
        _valueChanged.Raise(this);
    }

    internal override void BindingsTracked() => SafeUpdate();

    internal override void BindingChanged(PathBinding binding) => SafeUpdate();

    private void SafeUpdate()
    {
        try
        {
            UpdateValue();
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
    }
}
