using Kestrel.Engine.UI;

namespace Kestrel.Engine.Binding;

/// <summary>Fills an <see cref="Image"/> to the bound fraction (a bar or gauge; the image clamps it to 0..1).</summary>
public sealed class ImageFillAmountSetter : SingleValueSetter<Image, float>
{
    protected override void OnValueChanged(Image target, float value) => target.FillAmount = value;
}
