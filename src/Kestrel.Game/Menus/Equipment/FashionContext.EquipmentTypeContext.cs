using Kestrel.Engine.Binding;
using Protocol;

namespace Kestrel.Menus;

public sealed partial class FashionContext
{
    /// <summary>One equipment-type tab.</summary>
    public sealed class EquipmentTypeContext : BindingContext
    {
        public BindableProperty<EquipmentType> TypeProperty { get; } = new();

        public EquipmentType Type
        {
            get => TypeProperty.Value;
            set => TypeProperty.Value = value;
        }

        public BindableProperty<string?> NameProperty { get; } = new();

        /// <summary>The type's enumeration name: the tab's icon is the picture "Equipment/" + name.</summary>
        public string? Name
        {
            get => NameProperty.Value;
            set => NameProperty.Value = value;
        }

        public BindableProperty<bool> ActiveProperty { get; } = new();

        /// <summary>The tab is the current one.</summary>
        public bool Active
        {
            get => ActiveProperty.Value;
            set => ActiveProperty.Value = value;
        }
    }
}
