using Kestrel.Engine.Binding;
using Protocol;

namespace Kestrel.Menus;

public sealed partial class FashionContext
{
    /// <summary>
    /// One item of the equipment list: a catalogue entry for sale (shop) or an owned item with its catalogue entry
    /// (wardrobe).
    /// </summary>
    public sealed class EquipmentContext : BindingContext
    {
        public BindableProperty<int> IdProperty { get; } = new();

        public int Id
        {
            get => IdProperty.Value;
            set => IdProperty.Value = value;
        }

        public BindableProperty<string?> NameProperty { get; } = new();

        public string? Name
        {
            get => NameProperty.Value;
            set => NameProperty.Value = value;
        }

        public BindableProperty<string?> ImageProperty { get; } = new();

        /// <summary>The picture of the item (the catalogue's image text).</summary>
        public string? Image
        {
            get => ImageProperty.Value;
            set => ImageProperty.Value = value;
        }

        public BindableProperty<EquipmentType> TypeProperty { get; } = new();

        public EquipmentType Type
        {
            get => TypeProperty.Value;
            set => TypeProperty.Value = value;
        }

        public BindableProperty<EquipmentType> ParentTypeProperty { get; } = new();

        /// <summary>The type of the item's tab and of its preview slot.</summary>
        public EquipmentType ParentType
        {
            get => ParentTypeProperty.Value;
            set => ParentTypeProperty.Value = value;
        }

        public BindableProperty<bool> IsNewProperty { get; } = new();

        public bool IsNew
        {
            get => IsNewProperty.Value;
            set => IsNewProperty.Value = value;
        }

        public BindableProperty<bool> IsRecommandProperty { get; } = new();

        public bool IsRecommand
        {
            get => IsRecommandProperty.Value;
            set => IsRecommandProperty.Value = value;
        }

        public BindableProperty<CurrencyType> CurrencyProperty { get; } = new();

        public CurrencyType Currency
        {
            get => CurrencyProperty.Value;
            set => CurrencyProperty.Value = value;
        }

        public BindableProperty<int> PriceProperty { get; } = new();

        public int Price
        {
            get => PriceProperty.Value;
            set => PriceProperty.Value = value;
        }

        /// <summary>False when the server sent a negative price: the item can be tried on but not bought.</summary>
        public bool IsPriceValid { get; set; } = true;

        public BindableProperty<PlayerAbilityType> AbilityTypeProperty { get; } = new();

        /// <summary>The ability the item raises, shown only.</summary>
        public PlayerAbilityType AbilityType
        {
            get => AbilityTypeProperty.Value;
            set => AbilityTypeProperty.Value = value;
        }

        public BindableProperty<int> AbilityDeltaProperty { get; } = new();

        public int AbilityDelta
        {
            get => AbilityDeltaProperty.Value;
            set => AbilityDeltaProperty.Value = value;
        }

        public BindableProperty<string?> ExpireProperty { get; } = new();

        /// <summary>The lifetime text, computed once when the item is built.</summary>
        public string? Expire
        {
            get => ExpireProperty.Value;
            set => ExpireProperty.Value = value;
        }

        public BindableProperty<bool> IsSelectedProperty { get; } = new();

        /// <summary>Shop: chosen for buying and tried on. Wardrobe: worn by the current player.</summary>
        public bool IsSelected
        {
            get => IsSelectedProperty.Value;
            set => IsSelectedProperty.Value = value;
        }

        public BindableProperty<bool> IsConfirmedProperty { get; } = new();

        /// <summary>Ticked in the cart.</summary>
        public bool IsConfirmed
        {
            get => IsConfirmedProperty.Value;
            set => IsConfirmedProperty.Value = value;
        }

        public BindableProperty<bool> IsBoughtProperty { get; } = new();

        /// <summary>A wardrobe item: owned.</summary>
        public bool IsBought
        {
            get => IsBoughtProperty.Value;
            set => IsBoughtProperty.Value = value;
        }

        public BindableProperty<string?> PlayerNameProperty { get; } = new();

        /// <summary>The name of the player wearing a wardrobe item; empty when nobody does.</summary>
        public string? PlayerName
        {
            get => PlayerNameProperty.Value;
            set => PlayerNameProperty.Value = value;
        }

        public BindableProperty<int> InventoryIdProperty { get; } = new();

        /// <summary>The owned item's inventory id; 0 for a shop item.</summary>
        public int InventoryId
        {
            get => InventoryIdProperty.Value;
            set => InventoryIdProperty.Value = value;
        }

        /// <summary>The catalogue names a picture for the item; without one its tile stays plain.</summary>
        public bool HasImage => !string.IsNullOrEmpty(Image);

        public Gender Gender { get; set; }

        public int Order { get; set; }

        /// <summary>The lifetime in minutes; absent for a permanent item.</summary>
        public int? ExpireMinutes { get; set; }

        /// <summary>The owned player wearing a wardrobe item; absent when nobody does (and for a shop item).</summary>
        public int? PlayerId { get; set; }

        /// <summary>The position in the catalogue (shop) or in the owned items (wardrobe): the last key of every order.</summary>
        internal int SourceIndex { get; set; }

        /// <summary>A shop item of a catalogue entry.</summary>
        public static EquipmentContext ForSale(EquipmentMessage entry, EquipmentType parentType, int catalogueIndex)
        {
            ArgumentNullException.ThrowIfNull(entry);
            var item = new EquipmentContext { SourceIndex = catalogueIndex, ExpireMinutes = entry.ExpireMinutes };
            item.Fill(entry, parentType);
            return item;
        }

        /// <summary>
        /// A wardrobe item of an owned item and its catalogue entry. Its lifetime: none when the item has no remaining
        /// time; the whole minutes left once it is unpacked; before that, the catalogue's lifetime counted 60 times
        /// over, as the server grants it.
        /// </summary>
        public static EquipmentContext Owned(EquipmentInventoryMessage owned, EquipmentMessage entry, EquipmentType parentType, string? wearerName, int profileIndex)
        {
            ArgumentNullException.ThrowIfNull(owned);
            ArgumentNullException.ThrowIfNull(entry);
            int? minutes = owned.RemainTime switch
            {
                null => null,
                { } remain when owned.Unpacked => ClampToInt(Math.Truncate(remain.TotalMinutes)),
                _ => entry.ExpireMinutes is { } granted ? ClampToInt(granted * 60.0) : null,
            };
            var item = new EquipmentContext
            {
                SourceIndex = profileIndex,
                ExpireMinutes = minutes,
                PlayerId = owned.PlayerId,
            };
            item.Fill(entry, parentType);
            item.IsBought = true;
            item.InventoryId = owned.EquipmentInventoryId;
            item.PlayerName = owned.PlayerId.HasValue ? wearerName ?? "" : "";
            return item;
        }

        // A lifetime beyond what the text can show is shown as the longest one, never as a wrapped negative number.
        private static int ClampToInt(double minutes) => (int)Math.Clamp(minutes, int.MinValue, int.MaxValue);

        private void Fill(EquipmentMessage entry, EquipmentType parentType)
        {
            Id = entry.EquipmentId;
            Name = entry.Name;
            Image = entry.Image;
            Type = entry.Type;
            ParentType = parentType;
            IsNew = entry.IsNew;
            IsRecommand = entry.IsRecommend;
            Currency = entry.Currency;
            Price = ServerAmount.Shown(entry.Price, "price");
            IsPriceValid = ServerAmount.Usable(entry.Price);
            AbilityType = entry.AbilityType;
            AbilityDelta = entry.AbilityDelta;
            Gender = entry.Gender;
            Order = entry.Order;
            Expire = ExpireMinutesToString(ExpireMinutes);
        }
    }
}
