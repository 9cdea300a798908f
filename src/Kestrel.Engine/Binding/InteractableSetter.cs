using Kestrel.Engine.UI;

namespace Kestrel.Engine.Binding;

/// <summary>Makes a <see cref="Button"/> interactable while the bound truth value is true.</summary>
public sealed class InteractableSetter : SingleValueSetter<Button, bool>
{
    protected override void OnValueChanged(Button target, bool value) => target.Interactable = value;
}
