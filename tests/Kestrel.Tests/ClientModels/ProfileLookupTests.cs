using Kestrel.ClientModels;
using Protocol;

namespace Kestrel.Tests.ClientModels;

/// <summary>Lookups into the configuration tables and the profile's own queries.</summary>
public sealed class ProfileLookupTests : IDisposable
{
    private readonly ProfileManager _profiles = new(-1)
    {
        PlayerTemplates =
        [
            new() { PlayerId = 1, Name = "Ace" },
            new() { PlayerId = 2, Name = "ace" },
            new() { PlayerId = 1, Name = "Duplicate" },
        ],
        RatingUpgradeConfig = [new() { Rating = 1, CoinPrice = 10 }, new() { Rating = 1, CoinPrice = 20 }],
        PlayerRatingUpgradeConfig =
        [
            new() { Rating = 1, PlayerId = 1, AbilityType = PlayerAbilityType.Jump },
            new() { Rating = 2, PlayerId = 1, AbilityType = PlayerAbilityType.Dunk },
            new() { Rating = 1, PlayerId = 2, AbilityType = PlayerAbilityType.Pass },
            new() { Rating = 1, PlayerId = 1, AbilityType = PlayerAbilityType.Block },
        ],
        PlayerLevelUpgradeConfig = new() { [3] = 300, [1] = 100, [2] = 200 },
        Equipments = [new() { EquipmentId = 10, Name = "Cap" }, new() { EquipmentId = 20, Name = "Band" }, new() { EquipmentId = 30 }],
        EquipmentTypes =
        [
            new() { Type = EquipmentType.LongJersey, ParentType = EquipmentType.Jersey },
            new() { Type = EquipmentType.ShortJersey, ParentType = EquipmentType.Jersey },
            new() { Type = EquipmentType.Hair, ParentType = EquipmentType.Hair },
        ],
    };

    [Fact]
    public void Lookups_take_the_first_match_and_answer_nothing_when_none()
    {
        Assert.Equal("Ace", _profiles.GetPlayer(1)!.Name);
        Assert.Equal(2, _profiles.GetPlayer("ace")!.PlayerId);
        Assert.Null(_profiles.GetPlayer("ACE"));
        Assert.Null(_profiles.GetPlayer(9));
        Assert.Equal(10, _profiles.GetRatingUpgradeConfig(1)!.CoinPrice);
        Assert.Null(_profiles.GetRatingUpgradeConfig(5));
        Assert.Equal([PlayerAbilityType.Jump, PlayerAbilityType.Block],
            _profiles.GetPlayerRatingUpgradeConfig(1, 1).Select(c => c.AbilityType));
        Assert.Empty(_profiles.GetPlayerRatingUpgradeConfig(3, 1));
        Assert.Equal("Band", _profiles.GetEquipment(20)!.Name);
        Assert.Equal(10, _profiles.GetEquipment("Cap")!.EquipmentId);
        Assert.Null(_profiles.GetEquipment("cap"));
        Assert.Equal(EquipmentType.Jersey, _profiles.GetParentType(EquipmentType.LongJersey));
        Assert.Equal(EquipmentType.Shoes, _profiles.GetParentType(EquipmentType.Shoes));
        Assert.Equal([EquipmentType.LongJersey, EquipmentType.ShortJersey], _profiles.GetChildTypes(EquipmentType.Jersey));
        Assert.Null(_profiles.GetEquipmentTypeConfig(EquipmentType.Suit));
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 0)]
    [InlineData(2, 100)]
    [InlineData(3, 300)]
    [InlineData(10, 600)]
    public void Experience_to_reach_a_level_sums_the_levels_below(int level, int experience) =>
        Assert.Equal(experience, _profiles.GetExperienceToReachLevel(level));

    [Fact]
    public void Equipment_of_a_player_and_of_ids()
    {
        var player = new PlayerProfileMessage { PlayerId = 1 };
        EquipmentInventoryMessage[] inventory =
        [
            new() { EquipmentId = 20, PlayerId = 1 },
            new() { EquipmentId = 10, PlayerId = 2 },
            new() { EquipmentId = 10 },
            new() { EquipmentId = 99, PlayerId = 1 },
            new() { EquipmentId = 20, PlayerId = 1 },
        ];

        Assert.Equal([20, 20], _profiles.GetEquipments(player, inventory).Select(e => e.EquipmentId));
        Assert.Equal([10, 30], _profiles.GetEquipments([30, 10, 30, 77]).Select(e => e.EquipmentId));
    }

    [Fact]
    public void Tables_that_never_arrived_answer_empty()
    {
        var empty = new ProfileManager(-1);

        Assert.Null(empty.GetPlayer(1));
        Assert.Empty(empty.GetPlayerRatingUpgradeConfig(1, 1));
        Assert.Equal(0, empty.GetExperienceToReachLevel(5));
        Assert.Equal(EquipmentType.Hair, empty.GetParentType(EquipmentType.Hair));
        Assert.Empty(empty.GetChildTypes(EquipmentType.Jersey));
        Assert.Empty(empty.GetEquipments([1]));
        Assert.Null(empty.MyProfile);
    }

    [Fact]
    public void Active_player_is_the_first_marked_active()
    {
        var profile = new Profile(1) { Players = [new() { PlayerId = 1 }, new() { PlayerId = 2, Active = false }] };
        Assert.Null(profile.ActivePlayer);

        profile.Players.Add(new() { PlayerId = 3, Active = true });
        profile.Players.Add(new() { PlayerId = 4, Active = true });
        Assert.Equal(3, profile.ActivePlayer!.PlayerId);
        Assert.Equal(0, profile.GetItemCount(ItemType.MedalOfHonor));
    }

    public void Dispose() => _profiles.Dispose();
}
