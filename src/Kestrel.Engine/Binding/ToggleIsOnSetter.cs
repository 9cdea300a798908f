using Kestrel.Engine.UI;

namespace Kestrel.Engine.Binding;

/// <summary>Two-way: the toggle shows the bound truth value, and the user's switch is written back into the context.</summary>
public sealed class ToggleIsOnSetter : TwoWaySetter<Toggle, bool>
{
    protected override void Show(Toggle target, bool value) => target.SetIsOnWithoutNotify(value);

    protected override void Listen(Toggle target, Action<bool> onChanged) => target.onValueChanged += onChanged;

    protected override void Unlisten(Toggle target, Action<bool> onChanged) => target.onValueChanged -= onChanged;
}
