using Kestrel.Engine;
using Kestrel.Engine.Binding;
using Kestrel.Engine.UI;

namespace Kestrel.Menus;

/// <summary>
/// Switches the toggle whose value equals the selector value on and the others off, and writes back into the context
/// the value of the toggle the user switches on (the selected object), converted to the context value's type. A toggle
/// switched by the selector itself writes nothing back and is not switched back, even when it is the selected one (a
/// screen that changes its tab from code keeps that tab); a toggle the user has selected cannot be switched off by the user.
/// </summary>
public sealed class ToggleGroupIsOnGetterAndSetter : OneOfManySetter<Toggle>
{
    private readonly Action<bool> _onToggleIsOnChanged;
    private readonly Action<BindingRoot> _onContextChanged;
    private readonly List<Toggle> _listened = [];
    private BindingRoot? _watchedRoot;
    private bool _evaluating;

    public ToggleGroupIsOnGetterAndSetter()
    {
        _onToggleIsOnChanged = OnToggleIsOnChanged;
        _onContextChanged = _ => UpdateContextNode();
    }

    /// <summary>The context that governs the selector's path, as last resolved.</summary>
    public BindingContext? node { get; private set; }

    /// <summary>The type of the context value at the selector's path, as last resolved.</summary>
    public Type? valueType { get; private set; }

    public override void OnObjectValueChanged(object? newValue)
    {
        // The toggles' own change events while the selector switches them are not the user's doing.
        _evaluating = true;
        try
        {
            base.OnObjectValueChanged(newValue);
        }
        finally
        {
            _evaluating = false;
        }
    }

    public override void OnObjectValueChanged(Toggle target, bool active)
    {
        ArgumentNullException.ThrowIfNull(target);
        target.IsOn = active;
    }

    public void UpdateContextNode()
    {
        node = ValueBinding.ResolveContext();
        valueType = node is null ? null : ValueBinding.ResolvedValueType;
    }

    protected override void OnInit()
    {
        base.OnInit();
        UpdateContextNode();
    }

    protected override void OnEnabled()
    {
        base.OnEnabled();
        _watchedRoot = BindingRoot.Find(this);
        if (_watchedRoot is not null)
            _watchedRoot.ContextChanged += _onContextChanged;
        UpdateContextNode();
        foreach (var pair in TargetBindings)
        {
            if (pair.ObjectBinding.Value is Toggle toggle)
            {
                toggle.onValueChanged += _onToggleIsOnChanged;
                _listened.Add(toggle);
            }
        }
    }

    protected override void OnDisabled()
    {
        base.OnDisabled();
        foreach (var toggle in _listened)
            toggle.onValueChanged -= _onToggleIsOnChanged;
        _listened.Clear();
        if (_watchedRoot is not null)
            _watchedRoot.ContextChanged -= _onContextChanged;
        _watchedRoot = null;
    }

    public void OnToggleIsOnChanged(bool isOn)
    {
        if (_evaluating)
            return;
        var selected = EventSystem.currentSelectedGameObject?.GetComponent<Toggle>();
        if (selected is null)
            return;
        if (!isOn)
        {
            selected.IsOn = true;
            return;
        }
        foreach (var pair in TargetBindings)
        {
            if (ReferenceEquals(pair.ObjectBinding.Value, selected))
                ValueBinding.TrySetValue(pair.ValueBinding.Value);
        }
    }
}
