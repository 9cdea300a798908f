using Kestrel.ClientModels;
using Kestrel.Engine.Binding;
using Protocol;

namespace Kestrel.Menus;

/// <summary>One player offered for signing: its prices, flags, pictures, position, shop rating and base abilities.</summary>
public sealed class SignablePlayerContext : BindingContext
{
    /// <summary>The rating every player for sale is shown at: the rating a newly signed player starts with.</summary>
    public const int ShopRating = 1;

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

    public BindableProperty<int> DiamondPriceProperty { get; } = new();

    public int DiamondPrice
    {
        get => DiamondPriceProperty.Value;
        set => DiamondPriceProperty.Value = value;
    }

    public BindableProperty<int> CoinPriceProperty { get; } = new();

    public int CoinPrice
    {
        get => CoinPriceProperty.Value;
        set => CoinPriceProperty.Value = value;
    }

    public BindableProperty<bool> DiamondPriceValidProperty { get; } = new(true);

    /// <summary>False when the server sent a negative diamond price: the player cannot be bought with diamonds.</summary>
    public bool DiamondPriceValid
    {
        get => DiamondPriceValidProperty.Value;
        set => DiamondPriceValidProperty.Value = value;
    }

    public BindableProperty<bool> CoinPriceAvaliableProperty { get; } = new();

    /// <summary>The player can be bought with coins.</summary>
    public bool CoinPriceAvaliable
    {
        get => CoinPriceAvaliableProperty.Value;
        set => CoinPriceAvaliableProperty.Value = value;
    }

    public BindableProperty<bool> IsRecommendProperty { get; } = new();

    public bool IsRecommend
    {
        get => IsRecommendProperty.Value;
        set => IsRecommendProperty.Value = value;
    }

    public BindableProperty<bool> AvailableForNewUserProperty { get; } = new();

    /// <summary>May be the first player of a new user.</summary>
    public bool AvailableForNewUser
    {
        get => AvailableForNewUserProperty.Value;
        set => AvailableForNewUserProperty.Value = value;
    }

    public BindableProperty<bool> IsNewProperty { get; } = new();

    public bool IsNew
    {
        get => IsNewProperty.Value;
        set => IsNewProperty.Value = value;
    }

    public BindableProperty<bool> OwnedProperty { get; } = new();

    /// <summary>The user already owns this player.</summary>
    public bool Owned
    {
        get => OwnedProperty.Value;
        set => OwnedProperty.Value = value;
    }

    public BindableProperty<PlayerPositionContext?> PositionProperty { get; } = new();

    public PlayerPositionContext? Position
    {
        get => PositionProperty.Value;
        set => PositionProperty.Value = value;
    }

    public BindableProperty<string?> LargeImageProperty { get; } = new();

    public string? LargeImage
    {
        get => LargeImageProperty.Value;
        set => LargeImageProperty.Value = value;
    }

    public BindableProperty<string?> MiddleImageProperty { get; } = new();

    public string? MiddleImage
    {
        get => MiddleImageProperty.Value;
        set => MiddleImageProperty.Value = value;
    }

    public BindableProperty<StarValueContext?> StarsOfPlayerInShopProperty { get; } = new();

    /// <summary><see cref="ShopRating"/> against the template's maximum.</summary>
    public StarValueContext? StarsOfPlayerInShop
    {
        get => StarsOfPlayerInShopProperty.Value;
        set => StarsOfPlayerInShopProperty.Value = value;
    }

    public BindableProperty<BindableCollection<SinablePlayerAbilityContext>> AbilitiesProperty { get; } = new([]);

    /// <summary>One row per base ability of the template.</summary>
    public BindableCollection<SinablePlayerAbilityContext> Abilities
    {
        get => AbilitiesProperty.Value;
        set => AbilitiesProperty.Value = value;
    }

    /// <summary>
    /// The item of <paramref name="offer"/>, with its template and the user's players from <paramref name="profiles"/>.
    /// A player whose template is missing from the catalogue shows its prices and flags with no name, pictures,
    /// maximum rating or abilities.
    /// </summary>
    public static SignablePlayerContext Create(PlayerForSignMessage offer, ProfileManager profiles)
    {
        ArgumentNullException.ThrowIfNull(offer);
        ArgumentNullException.ThrowIfNull(profiles);
        var template = profiles.GetPlayer(offer.PlayerId);
        var item = new SignablePlayerContext
        {
            Id = offer.PlayerId,
            AvailableForNewUser = offer.AvailableForNewUser,
            CoinPrice = ServerAmount.Shown(offer.CoinPrice, "coin price"),
            CoinPriceAvaliable = offer.CoinPrice > 0,
            DiamondPrice = ServerAmount.Shown(offer.DiamondPrice, "diamond price"),
            DiamondPriceValid = ServerAmount.Usable(offer.DiamondPrice),
            IsRecommend = offer.IsRecommend,
            Name = template?.Name,
            Position = new PlayerPositionContext(template?.Position ?? PlayerPosition.Any),
            Owned = profiles.MyProfile?.Players.Exists(p => p.PlayerId == offer.PlayerId) ?? false,
            IsNew = offer.IsNew,
            LargeImage = template?.LargeImage,
            MiddleImage = template?.MiddleImage,
            StarsOfPlayerInShop = new StarValueContext { IsStarTwinkled = false, StarCount = ShopRating, StarMaxCount = template?.MaxRating ?? 0 },
        };
        if (template?.Abilities is not null)
        {
            foreach (var (type, ability) in template.Abilities)
            {
                // The row carries its own ability type, so a screen that matches rows by type finds the right one.
                var row = new SinablePlayerAbilityContext { abType = type };
                row.Name.Value = SinablePlayerAbilityContext.AbilityName(type);
                row.Number.Value = ability?.Value ?? 0;
                row.Rate.Value = SinablePlayerAbilityContext.RateOf(row.Number.Value);
                row.IsSpecial.Value = ability?.IsSpecial ?? false;
                item.Abilities.Add(row);
            }
        }
        return item;
    }
}
