using Kestrel.Engine.UI;

namespace Kestrel.Engine.Binding;

/// <summary>
/// Two-way: the input field shows the bound value as text, and what the user types is written back into the context,
/// converted to its type (a text that does not convert is logged and not written; the field keeps it).
/// </summary>
public sealed class InputFieldTextSetter : TwoWaySetter<InputField, string?>
{
    protected override void Show(InputField target, string? value) => target.SetTextWithoutNotify(value ?? "");

    protected override void Listen(InputField target, Action<string?> onChanged) => target.onValueChanged += onChanged;

    protected override void Unlisten(InputField target, Action<string?> onChanged) => target.onValueChanged -= onChanged;
}
