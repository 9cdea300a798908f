using Kestrel.Engine.UI;

namespace Kestrel.Engine.Binding;

/// <summary>Shows the bound decoded picture (a picture loader's download) on a <see cref="RawImage"/>.</summary>
public sealed class RawImagePictureSetter : SingleValueSetter<RawImage, Texture?>
{
    protected override void OnValueChanged(RawImage target, Texture? value) => target.Picture = value;
}
