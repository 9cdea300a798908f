namespace Kestrel.Engine.Binding;

/// <summary>
/// Writes one bound value into a target component: the bound value, converted to <typeparamref name="TValue"/>, goes
/// to <see cref="OnValueChanged"/> once on enable when the binding has a value and again on every change. A value
/// that does not convert is logged and ignored, and the target keeps what it shows.
/// </summary>
public abstract class SingleValueSetter<TTarget, TValue> : BindingOperator
    where TTarget : class
{
    private readonly Action<object?> _onValueChanged;

    protected SingleValueSetter() => _onValueChanged = _ => Write();

    public PathBinding Value { get; } = new();

    /// <summary>The component written into; when not set, the <typeparamref name="TTarget"/> of the setter's own object.</summary>
    public TTarget? Target { get; set; }

    protected abstract void OnValueChanged(TTarget target, TValue value);

    protected override void OnInit() => RegisterBinding(Value);

    protected override void OnDeinit() => UnregisterBinding(Value);

    protected override void OnEnabled()
    {
        Value.ValueChanged += _onValueChanged;
        if (Value.IsInitialized)
            Write();
    }

    protected override void OnDisabled() => Value.ValueChanged -= _onValueChanged;

    private void Write()
    {
        if (!Value.IsInitialized)
            return;
        var target = Target ?? GetComponent<TTarget>();
        if (target is null)
        {
            Log.Warning($"{this}: no {typeof(TTarget).Name} to write the bound value into.");
            return;
        }
        var bound = Value.Value;
        if (!BindingValue.TryConvert(bound, out TValue converted))
        {
            Log.Warning($"{this}: the bound value '{bound ?? "null"}' ({bound?.GetType().Name ?? "absent"}) does not convert to {typeof(TValue).Name}; ignored.");
            return;
        }
        OnValueChanged(target, converted);
    }
}
