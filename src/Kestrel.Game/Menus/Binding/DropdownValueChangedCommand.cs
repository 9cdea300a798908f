using Kestrel.Engine.UI;

namespace Kestrel.Menus;

/// <summary>Calls its context method with the new option index whenever its drop-down (by default on its own object) changes.</summary>
public sealed class DropdownValueChangedCommand : WidgetEventCommand<Dropdown, int>
{
    public Dropdown? Dropdown { get; set; }

    protected override Dropdown? Named => Dropdown;

    protected override void Subscribe(Dropdown widget, Action<int> handler) => widget.onValueChanged += handler;

    protected override void Unsubscribe(Dropdown widget, Action<int> handler) => widget.onValueChanged -= handler;

    protected override void OnValueChanged(int value) => InvokeCommand(value);
}
