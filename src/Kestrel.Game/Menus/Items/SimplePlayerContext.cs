using Kestrel.Engine.Binding;

namespace Kestrel.Menus;

/// <summary>A player in a list: its id and small picture.</summary>
public class SimplePlayerContext : BindingContext
{
    public BindableProperty<int> IdProperty { get; } = new();

    /// <summary>The player's template id.</summary>
    public int Id
    {
        get => IdProperty.Value;
        set => IdProperty.Value = value;
    }

    public BindableProperty<string?> SmallImageProperty { get; } = new();

    public string? SmallImage
    {
        get => SmallImageProperty.Value;
        set => SmallImageProperty.Value = value;
    }
}
