namespace Kestrel.Menus;

/// <summary>The shape of a text table resource: <c>{"items": [{"key": ..., "value": ...}, ...]}</c>.</summary>
public sealed class LocalizationData
{
    public LocalizationItem?[]? items { get; set; }
}
