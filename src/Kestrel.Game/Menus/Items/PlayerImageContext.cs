/*
 * Keeps a nullable picture name in one bindable property; the constructor and the plain accessor
 * both go through it, so neither holds a separate copy.
 */
using Kestrel.Engine.Binding;

namespace Kestrel.Menus;

/// <summary>The name of a player picture.</summary>
public sealed class PlayerImageContext : BindingContext
{
    public PlayerImageContext()
    {
    }

    public PlayerImageContext(string? imageName) => ImageName = imageName;

    public BindableProperty<string?> ImageNameProperty { get; } = new();

    public string? ImageName
    {
        get => ImageNameProperty.Value;
        set => ImageNameProperty.Value = value;
    }
}
