using Kestrel.Engine.UI;

namespace Kestrel.Engine.Binding;

/// <summary>
/// Shows the picture resource the bound text names (with <see cref="PathPrefix"/> before it) on an <see cref="Image"/>;
/// an empty text or a missing resource clears the picture.
/// </summary>
public sealed class ImageSpriteSetter : SingleValueSetter<Image, string?>
{
    /// <summary>Put before the bound text to make the resource path ("Equipment/").</summary>
    public string PathPrefix { get; set; } = "";

    protected override void OnValueChanged(Image target, string? value) =>
        target.Sprite = string.IsNullOrEmpty(value) ? null : Sprite.Load(PathPrefix + value);
}
