using Kestrel.Engine.UI;

namespace Kestrel.Menus;

/// <summary>Calls its context method with the new on-state whenever its toggle (by default on its own object) changes.</summary>
public sealed class ToggleValueChangedCommand : WidgetEventCommand<Toggle, bool>
{
    public Toggle? Toggle { get; set; }

    protected override Toggle? Named => Toggle;

    protected override void Subscribe(Toggle widget, Action<bool> handler) => widget.onValueChanged += handler;

    protected override void Unsubscribe(Toggle widget, Action<bool> handler) => widget.onValueChanged -= handler;

    protected override void OnValueChanged(bool value) => InvokeCommand(value);
}
