/*
 * Keeps the chosen item apart from the collection: assigning it neither adds it to the bag nor
 * checks that it is there.
 */
using Kestrel.Engine.Binding;

namespace Kestrel.Menus;

/// <summary>An equipment bag: its items and the one chosen.</summary>
public sealed class CostumeBagContext : BindingContext
{
    public BindableCollection<CostumeItemContext> CostumeBag { get; } = [];

    public BindableProperty<CostumeItemContext?> CurCostumeItemProperty { get; } = new();

    public CostumeItemContext? CurCostumeItem
    {
        get => CurCostumeItemProperty.Value;
        set => CurCostumeItemProperty.Value = value;
    }
}
