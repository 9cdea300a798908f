/*
 * Holds the values of one item, each in a bindable property paired with a plain accessor. The
 * accessors keep no copy: they read and write the property's Value, so code and bindings work on
 * the same state.
 */
using Kestrel.Engine.Binding;

namespace Kestrel.Menus;

/// <summary>One item of an equipment bag (<see cref="CostumeBagContext"/>).</summary>
public sealed class CostumeItemContext : BindingContext
{
    public BindableProperty<int> CostumeIDProperty { get; } = new();

    public int CostumeID
    {
        get => CostumeIDProperty.Value;
        set => CostumeIDProperty.Value = value;
    }

    public BindableProperty<string?> CostumeNameProperty { get; } = new();

    public string? CostumeName
    {
        get => CostumeNameProperty.Value;
        set => CostumeNameProperty.Value = value;
    }

    /// <summary>
    /// Text that may be null, not a loaded picture.
    /// </summary>
    public BindableProperty<string?> CostumeItemImageProperty { get; } = new();

    public string? CostumeItemImage
    {
        get => CostumeItemImageProperty.Value;
        set => CostumeItemImageProperty.Value = value;
    }

    public BindableProperty<string?> CostumeAttributeNameProperty { get; } = new();

    public string? CostumeAttributeName
    {
        get => CostumeAttributeNameProperty.Value;
        set => CostumeAttributeNameProperty.Value = value;
    }

    /// <summary>
    /// Separate from the attribute's name, so changing the attribute takes two assignments.
    /// </summary>
    public BindableProperty<int> CostumeAttributeValueProperty { get; } = new();

    public int CostumeAttributeValue
    {
        get => CostumeAttributeValueProperty.Value;
        set => CostumeAttributeValueProperty.Value = value;
    }

    /// <summary>
    /// The three flags are independent here: setting one leaves the other two as they are, so any
    /// combination can be held.
    /// </summary>
    public BindableProperty<bool> IsCostumeAvailableProperty { get; } = new();

    public bool IsCostumeAvailable
    {
        get => IsCostumeAvailableProperty.Value;
        set => IsCostumeAvailableProperty.Value = value;
    }

    /// <summary>
    /// Concerns this item alone; setting it neither clears the flag on other items nor changes the
    /// bag's CurCostumeItem.
    /// </summary>
    public BindableProperty<bool> IsCostumeOnProperty { get; } = new();

    public bool IsCostumeOn
    {
        get => IsCostumeOnProperty.Value;
        set => IsCostumeOnProperty.Value = value;
    }

    public BindableProperty<bool> IsCostumeLockedProperty { get; } = new();

    public bool IsCostumeLocked
    {
        get => IsCostumeLockedProperty.Value;
        set => IsCostumeLockedProperty.Value = value;
    }
}
