namespace Kestrel.Engine.UI;

/// <summary>One choice of a drop-down: its caption.</summary>
public sealed class DropdownOption
{
    public DropdownOption()
    {
    }

    public DropdownOption(string text) => Text = text;

    public string Text { get; set; } = "";
}
