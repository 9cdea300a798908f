using Kestrel.Engine.Binding;
using Kestrel.Engine.UI;

namespace Kestrel.Menus;

/// <summary>Selects the drop-down's option of the bound index.</summary>
public sealed class DropdownValueSetter : SingleValueSetter<Dropdown, int>
{
    protected override void OnValueChanged(Dropdown target, int value) => target.Value = value;
}
