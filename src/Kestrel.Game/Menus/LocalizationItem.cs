namespace Kestrel.Menus;

/// <summary>One entry of a text table: a text key and its display text.</summary>
public sealed class LocalizationItem
{
    public string? key { get; set; }

    public string? value { get; set; }
}
