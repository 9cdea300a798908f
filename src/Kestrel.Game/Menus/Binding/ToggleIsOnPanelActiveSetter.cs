/*
 * Copies a toggle's on-state to a panel's active state. OnInit settles which toggle is used and
 * registers both bindings, then OnEnabled subscribes to its change event. Start applies the state
 * the toggle already has, because the event reports only changes.
 */
using Kestrel.Engine;
using Kestrel.Engine.Binding;
using Kestrel.Engine.UI;

namespace Kestrel.Menus;

/// <summary>Shows a panel while a toggle (by default the toggle of its own object) is on.</summary>
public sealed class ToggleIsOnPanelActiveSetter : BindingOperator
{
    private readonly Action<bool> _onToggleValueChanged;
    /// <summary>
    /// The toggle subscribed to in OnEnabled. OnDisabled uses it rather than ToggleTarget, which
    /// reads the binding again and could by then give another toggle.
    /// </summary>
    private Toggle? _listened;

    public ToggleIsOnPanelActiveSetter() => _onToggleValueChanged = OnToggleValueChanged;

    public PathBinding ToggleBinding { get; } = new();

    public PathBinding PanelBinding { get; } = new();

    public Toggle? ToggleTarget => ToggleBinding.Value as Toggle;

    public GameObject? PanelTarget => PanelBinding.Value as GameObject;

    /// <summary>The toggle's current on-state (false without a toggle).</summary>
    public bool Value => ToggleTarget?.IsOn ?? false;

    public bool IsToggleBindingSet => ToggleBinding.IsSet;

    public bool IsPanelBindingSet => PanelBinding.IsSet;

    /// <summary>
    /// Without a bound panel this does nothing.
    /// </summary>
    public void OnToggleValueChanged(bool isOn) => PanelTarget?.SetActive(isOn);

    protected override void OnInit()
    {
        // A toggle set in the layout wins; the own one is bound before registration, so both cases
        // register alike.
        if (!IsToggleBindingSet && GetComponent<Toggle>() is { } own)
            ToggleBinding.BindReference(own);
        RegisterBinding(ToggleBinding);
        RegisterBinding(PanelBinding);
    }

    protected override void OnDeinit()
    {
        UnregisterBinding(ToggleBinding);
        UnregisterBinding(PanelBinding);
    }

    protected override void OnEnabled()
    {
        _listened = ToggleTarget;
        if (_listened is not null)
            _listened.onValueChanged += _onToggleValueChanged;
    }

    protected override void OnDisabled()
    {
        if (_listened is not null)
            _listened.onValueChanged -= _onToggleValueChanged;
        _listened = null;
    }

    protected override void Start() => OnToggleValueChanged(Value);
}
