using Kestrel.Engine.UI;

namespace Kestrel.Engine.Binding;

/// <summary>
/// Gives a picture slot its stand-in from a bound value: with <see cref="IconPath"/> the icon at that path followed by
/// the value (an item type's icon, "Equipment/" + "Jersey"), otherwise the initials of the value (a name), or with
/// <see cref="Initials"/> off a plain tile of the value's colour (for a value that is a picture's name, never shown).
/// </summary>
public sealed class PictureStandInSetter : SingleValueSetter<Graphic, object?>
{
    public string IconPath { get; set; } = "";

    public bool Initials { get; set; } = true;

    protected override void OnValueChanged(Graphic target, object? value)
    {
        string text = value?.ToString() ?? "";
        target.StandIn = IconPath.Length > 0 && text.Length > 0
            ? PictureStandIn.ForIcon(IconPath + text, text)
            : Initials ? PictureStandIn.ForName(text) : PictureStandIn.ForIcon(null, text);
    }
}
