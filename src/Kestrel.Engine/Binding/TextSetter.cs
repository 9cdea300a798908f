using Kestrel.Engine.UI;

namespace Kestrel.Engine.Binding;

/// <summary>Shows the bound value as the text of a <see cref="Text"/> (an absent value as empty text).</summary>
public sealed class TextSetter : SingleValueSetter<Text, string?>
{
    protected override void OnValueChanged(Text target, string? value) => target.text = value ?? "";
}
