using Kestrel.ClientModels;
using Kestrel.Engine.Binding;
using Protocol;

namespace Kestrel.Menus;

/// <summary>One owned player of the player centre: its picture, name, level, rating, position and abilities.</summary>
public sealed class SignedPlayerContext : SimplePlayerContext
{
    /// <summary>The star rating shown for a player message that carries none: one full star.</summary>
    public const int AbsentRating = 0;

    /// <summary>The rating whose upgrade gains a player message without a rating is offered.</summary>
    public const int AbsentUpgradeRating = 1;

    public BindableProperty<string?> PlayerNameProperty { get; } = new();

    public string? PlayerName
    {
        get => PlayerNameProperty.Value;
        set => PlayerNameProperty.Value = value;
    }

    public BindableProperty<int> ExperienceProperty { get; } = new();

    public int Experience
    {
        get => ExperienceProperty.Value;
        set => ExperienceProperty.Value = value;
    }

    public BindableProperty<int> LevelProperty { get; } = new();

    public int Level
    {
        get => LevelProperty.Value;
        set => LevelProperty.Value = value;
    }

    public BindableProperty<StarValueContext?> StarsOfPlayerProperty { get; } = new();

    public StarValueContext? StarsOfPlayer
    {
        get => StarsOfPlayerProperty.Value;
        set => StarsOfPlayerProperty.Value = value;
    }

    public BindableProperty<bool> IsActiveProperty { get; } = new();

    /// <summary>The user's active (main) player.</summary>
    public bool IsActive
    {
        get => IsActiveProperty.Value;
        set => IsActiveProperty.Value = value;
    }

    public BindableProperty<bool> IsNotActiveProperty { get; } = new();

    public bool IsNotActive
    {
        get => IsNotActiveProperty.Value;
        set => IsNotActiveProperty.Value = value;
    }

    public BindableProperty<PlayerPositionContext?> PositionProperty { get; } = new();

    public PlayerPositionContext? Position
    {
        get => PositionProperty.Value;
        set => PositionProperty.Value = value;
    }

    public BindableProperty<string?> MidImgProperty { get; } = new();

    public string? MidImg
    {
        get => MidImgProperty.Value;
        set => MidImgProperty.Value = value;
    }

    public BindableProperty<string?> LargeImgProperty { get; } = new();

    public string? LargeImg
    {
        get => LargeImgProperty.Value;
        set => LargeImgProperty.Value = value;
    }

    public BindableProperty<BindableCollection<SinablePlayerAbilityContext>> PlayerAbilitiesProperty { get; } = new([]);

    /// <summary>One row per ability of the player.</summary>
    public BindableCollection<SinablePlayerAbilityContext> PlayerAbilities
    {
        get => PlayerAbilitiesProperty.Value;
        set => PlayerAbilitiesProperty.Value = value;
    }

    /// <summary>The star rating of <paramref name="player"/>, <see cref="AbsentRating"/> when the message has none.</summary>
    public static int RatingOf(PlayerProfileMessage player)
    {
        ArgumentNullException.ThrowIfNull(player);
        return player.Rating ?? AbsentRating;
    }

    /// <summary>
    /// The item of owned player <paramref name="player"/>, with its template and upgrade gains from
    /// <paramref name="profiles"/>. A player whose template is missing from the catalogue shows its id, numbers and
    /// abilities with no name, pictures or maximum rating.
    /// </summary>
    public static SignedPlayerContext Create(PlayerProfileMessage player, ProfileManager profiles)
    {
        ArgumentNullException.ThrowIfNull(player);
        ArgumentNullException.ThrowIfNull(profiles);
        var template = profiles.GetPlayer(player.PlayerId);
        var rating = RatingOf(player);
        var upgradeRating = player.Rating ?? AbsentUpgradeRating;

        var item = new SignedPlayerContext { Id = player.PlayerId, IsActive = player.Active ?? false };
        item.IsNotActive = !item.IsActive;
        item.PlayerName = template?.Name;
        item.LargeImg = template?.LargeImage;
        item.MidImg = template?.MiddleImage;
        item.SmallImage = template?.SmallImage;
        item.Level = player.Level ?? 1;
        item.Experience = player.Experience ?? 0;
        item.Position = new PlayerPositionContext(template?.Position ?? PlayerPosition.Any);
        item.StarsOfPlayer = new StarValueContext { IsStarTwinkled = false, StarCount = rating, StarMaxCount = template?.MaxRating ?? 0 };

        var upgrades = profiles.GetPlayerRatingUpgradeConfig(player.PlayerId, upgradeRating);
        var rows = new BindableCollection<SinablePlayerAbilityContext>();
        if (player.Abilities is not null)
        {
            foreach (var (type, ability) in player.Abilities)
            {
                var row = new SinablePlayerAbilityContext { abType = type };
                row.Number.Value = ability?.Value ?? 0;
                row.Name.Value = SinablePlayerAbilityContext.AbilityName(type);
                row.ValueForEnhancingEvaluation.Value = upgrades.Find(u => u.AbilityType == type)?.DeltaValue ?? 0;
                rows.Add(row);
            }
        }
        item.PlayerAbilities = rows;
        return item;
    }
}
