using Kestrel.Engine.Binding;
using Kestrel.Engine.UI;

namespace Kestrel.Menus;

/// <summary>Calls its context method with the new option index whenever its drop-down (by default on its own object) changes.</summary>
public sealed class DropdownValueChangedCommand : BindingCommand
{
    private readonly Action<int> _onValueChanged;
    private Dropdown? _listened;

    public DropdownValueChangedCommand() => _onValueChanged = index => InvokeCommand(index);

    public Dropdown? Dropdown { get; set; }

    protected override void OnEnabled()
    {
        _listened = Dropdown ?? GetComponent<Dropdown>();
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
