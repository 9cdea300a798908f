namespace Kestrel.Engine.UI;

/// <summary>One choice of a drop-down: its caption and an optional picture.</summary>
public sealed class DropdownOption
{
    public DropdownOption()
    {
    }

    public DropdownOption(string text) => Text = text;

    public string Text { get; set; } = "";

    public Sprite? Image { get; set; }
}
