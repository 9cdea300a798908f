using Kestrel.Engine.Binding;
using Kestrel.Engine.UI;

namespace Kestrel.Menus;

/// <summary>Calls its context method with the new on-state whenever its toggle (by default on its own object) changes.</summary>
public sealed class ToggleValueChangedCommand : BindingCommand
{
    private readonly Action<bool> _onValueChanged;
    private Toggle? _listened;

    public ToggleValueChangedCommand() => _onValueChanged = isOn => InvokeCommand(isOn);

    public Toggle? Toggle { get; set; }

    protected override void OnEnabled()
    {
        _listened = Toggle ?? GetComponent<Toggle>();
        if (_listened is not null)
            _listened.onValueChanged += _onValueChanged;
    }

    protected override void OnDisabled()
    {
        base.OnDisabled();
        if (_listened is not null)
            _listened.onValueChanged -= _onValueChanged;
        _listened = null;
    }
}
