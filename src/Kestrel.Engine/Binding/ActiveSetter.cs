namespace Kestrel.Engine.Binding;

/// <summary>
/// Shows its target object (<see cref="Target"/>, else its own object) while the bound truth value equals
/// <see cref="ActiveWhen"/>. Placed on the object it switches, it keeps listening while the object is hidden, so the
/// value can show it again.
/// </summary>
public sealed class ActiveSetter : BindingOperator
{
    private readonly Action<object?> _onValueChanged;

    public ActiveSetter() => _onValueChanged = _ => Write();

    public PathBinding Value { get; } = new();

    /// <summary>The object switched; its own object when not set.</summary>
    public GameObject? Target { get; set; }

    /// <summary>The value that shows the target; false makes it hide on true.</summary>
    public bool ActiveWhen { get; set; } = true;

    protected override void OnInit() => RegisterBinding(Value);

    protected override void OnDeinit() => UnregisterBinding(Value);

    protected override void OnEnabled()
    {
        Value.ValueChanged += _onValueChanged;
        Write();
    }

    protected override void OnDisabled() => Value.ValueChanged -= _onValueChanged;

    private void Write()
    {
        if (!Value.IsInitialized)
            return;
        if (!BindingValue.TryConvert(Value.Value, out bool on))
        {
            Log.Warning($"{this}: the bound value '{Value.Value ?? "null"}' is not a truth value; ignored.");
            return;
        }
        var target = Target ?? GameObject;
        if (ReferenceEquals(target, GameObject) && on != ActiveWhen)
        {
            // Hiding its own object would disable the setter and its bindings with it.
            Log.Warning($"{this}: set a Target; an object cannot hide itself through its own setter.");
            return;
        }
        target.SetActive(on == ActiveWhen);
    }
}
