using Kestrel.Engine;
using Kestrel.Engine.Binding;
using Kestrel.Engine.UI;

namespace Kestrel.Menus;

/// <summary>
/// Dresses an equipment-type tab from its type name: the icon "Equipment/&lt;name&gt;" on its "Background/Equipment"
/// image with "Background" shown, or, for an empty name, its "Default" look.
/// </summary>
public sealed class FashionTypeToggleImageSetter : SingleValueSetter<Transform, string?>
{
    /// <summary>The resource path last loaded.</summary>
    public string? spriteName { get; private set; }

    protected override void OnValueChanged(Transform target, string? value)
    {
        var named = !string.IsNullOrEmpty(value);
        target.Find("Background")?.GameObject.SetActive(named);
        target.Find("Default")?.GameObject.SetActive(!named);
        if (!named)
            return;
        spriteName = "Equipment/" + value;
        // A missing picture is logged by the loader and leaves the image empty.
        var sprite = Sprite.Load(spriteName);
        if (target.Find("Background/Equipment")?.GameObject.GetComponent<Image>() is { } image)
            image.Sprite = sprite;
    }
}
