/*
 * Checks how player items are filled from a message and the catalogue, without a window or the
 * engine. The constructor loads a ProfileManager with two templates, an upgrade table full of near
 * misses, and a profile that owns player 12. The tests pass messages to SignedPlayerContext.Create
 * for owned players and SignablePlayerContext.Create for offers, then compare the item's fields
 * and rows. Smaller tests cover ability names, position labels and the state of newly constructed
 * contexts.
 */
using Kestrel.ClientModels;
using Kestrel.Menus;
using Protocol;

namespace Kestrel.Tests.Menus;

/// <summary>
/// The player items built from the client models: an owned player of the player centre and a player for sale of the
/// signing screen, with their ability rows, star ratings and positions.
/// </summary>
public sealed class PlayerItemContextTests : IDisposable
{
    private const int UserId = 7;
    /// <summary>
    /// MyId selects whose profile decides ownership, so it must match the id used to fill the
    /// profile in the constructor.
    /// </summary>
    private readonly ProfileManager _profiles = new(-1) { MyId = UserId };

    public PlayerItemContextTests()
    {
        _profiles.PlayerTemplates =
        [
            new()
            {
                // The ability values are picked for the rate check: 600, 300, 900 and 0 should
                // give 1, 0.5, 1.5 and 0, which is the value divided by 600 with no cap at 1.
                PlayerId = 11, Name = "Ray", Position = PlayerPosition.ShootingGuard, MaxRating = 8,
                SmallImage = "ray_s", MiddleImage = "ray_m", LargeImage = "ray_l",
                Abilities = new()
                {
                    [PlayerAbilityType.LongShot] = new() { Value = 600, IsSpecial = true },
                    [PlayerAbilityType.Speed] = new() { Value = 300 },
                    [PlayerAbilityType.Jump] = new() { Value = 900 },
                    [PlayerAbilityType.Height] = new() { Value = 0 },
                },
            },
            new() { PlayerId = 12, Name = "Moe", Position = PlayerPosition.Center, MaxRating = 5 },
        ];
        // Several rows are decoys. For player 11 at rating 3, Dunk must give 9 and not the later
        // duplicate 99, Pass must give 4 and not the 40 of rating 4, and Block must give 0 because
        // its row belongs to player 12. The rows for ratings 1 and 0 serve the test of a message
        // without a rating.
        _profiles.PlayerRatingUpgradeConfig =
        [
            new() { PlayerId = 11, Rating = 3, AbilityType = PlayerAbilityType.Dunk, DeltaValue = 9 },
            new() { PlayerId = 11, Rating = 3, AbilityType = PlayerAbilityType.Dunk, DeltaValue = 99 },
            new() { PlayerId = 11, Rating = 3, AbilityType = PlayerAbilityType.Pass, DeltaValue = 4 },
            new() { PlayerId = 11, Rating = 4, AbilityType = PlayerAbilityType.Pass, DeltaValue = 40 },
            new() { PlayerId = 12, Rating = 3, AbilityType = PlayerAbilityType.Block, DeltaValue = 50 },
            new() { PlayerId = 11, Rating = 1, AbilityType = PlayerAbilityType.Dunk, DeltaValue = 1 },
            new() { PlayerId = 11, Rating = 0, AbilityType = PlayerAbilityType.Dunk, DeltaValue = 1000 },
        ];
        // Player 12 is owned and player 11 is not, so offers for the two must give different Owned
        // values.
        _profiles.GetProfile(UserId).Players = [new() { PlayerId = 12, Active = true }];
    }

    public void Dispose() => _profiles.Dispose();

    [Fact]
    public void Owned_player_shows_its_message_its_template_and_the_gains_of_its_next_upgrade()
    {
        // The abilities are listed in an order of their own and differ from the template's set, so
        // rows taken from the template instead of the message would fail the checks.
        var message = new PlayerProfileMessage
        {
            PlayerId = 11, Active = true, Rating = 3, Level = 12, Experience = 450,
            Abilities = new()
            {
                [PlayerAbilityType.Pass] = new() { Value = 210 },
                [PlayerAbilityType.Dunk] = new() { Value = 330 },
                [PlayerAbilityType.Block] = new() { Value = 120 },
            },
        };

        var item = SignedPlayerContext.Create(message, _profiles);

        Assert.Equal((11, true, false, "Ray", "ray_s", "ray_m", "ray_l"), (item.Id, item.IsActive, item.IsNotActive, item.PlayerName, item.SmallImage, item.MidImg, item.LargeImg));
        Assert.Equal((12, 450), (item.Level, item.Experience));
        Assert.Equal(PlayerPosition.ShootingGuard, item.Position!.Position);
        // Rating 3 of 8 yields five star states, 8 / 2 + 1, while StarCount keeps the raw rating.
        Assert.Equal((3, 8, false, 5), (item.StarsOfPlayer!.StarCount, item.StarsOfPlayer.StarMaxCount, item.StarsOfPlayer.IsStarTwinkled, item.StarsOfPlayer.StarStates.Count));

        // Rows in the map's order; the gain is the first entry of this player's table at its rating; no rate, not special.
        Assert.Equal(
            [("Pass", PlayerAbilityType.Pass, 210, 4), ("Dunk", PlayerAbilityType.Dunk, 330, 9), ("Block", PlayerAbilityType.Block, 120, 0)],
            item.PlayerAbilities.Select(r => (r.Name.Value, r.abType, r.Number.Value, r.ValueForEnhancingEvaluation.Value)));
        // The template marks LongShot as special and its values yield rates, but rows of an owned
        // player carry neither.
        Assert.All(item.PlayerAbilities, r => Assert.Equal((0f, false), (r.Rate.Value, r.IsSpecial.Value)));
    }

    [Fact]
    public void Owned_player_message_without_its_optional_fields_shows_the_defaults_and_one_rating_throughout()
    {
        // Rating, Level, Experience and Active are left unset to exercise the fallbacks; Level
        // falls back to 1, not 0.
        var message = new PlayerProfileMessage { PlayerId = 11, Abilities = new() { [PlayerAbilityType.Dunk] = new() { Value = 5 } } };

        var item = SignedPlayerContext.Create(message, _profiles);

        Assert.Equal((false, true, 1, 0), (item.IsActive, item.IsNotActive, item.Level, item.Experience));
        // One full star, while the gains are those of rating 1.
        Assert.Equal(0, item.StarsOfPlayer!.StarCount);
        Assert.Equal([StarState.Full], item.StarsOfPlayer.StarStates.Select(s => s.StarIntState).Where(s => s != StarState.Empty));
        // The gain of 1 comes from the table row for rating 1. Using the unset rating as 0 would
        // pick the row worth 1000.
        Assert.Equal(1, item.PlayerAbilities.Single().ValueForEnhancingEvaluation.Value);
        Assert.Equal(0, SignedPlayerContext.RatingOf(message));
    }

    [Fact]
    public void Items_of_players_missing_from_the_catalogue_show_what_the_message_holds()
    {
        // Id 99 has no template, so the name and image are null, the position is Any and the star
        // maximum is 0, while the message's rating and level still come through.
        var owned = SignedPlayerContext.Create(new PlayerProfileMessage { PlayerId = 99, Rating = 2, Level = 3 }, _profiles);
        Assert.Equal((99, null, null, 3), (owned.Id, owned.PlayerName, owned.SmallImage, owned.Level));
        Assert.Equal(PlayerPosition.Any, owned.Position!.Position);
        Assert.Equal((2, 0), (owned.StarsOfPlayer!.StarCount, owned.StarsOfPlayer.StarMaxCount));
        Assert.Empty(owned.PlayerAbilities);

        // An offer takes its ability rows from the template, so an unknown player has none, yet
        // the price from the message is kept.
        var offered = SignablePlayerContext.Create(new PlayerForSignMessage { PlayerId = 99, DiamondPrice = 40 }, _profiles);
        Assert.Equal((99, null, 40, false), (offered.Id, offered.Name, offered.DiamondPrice, offered.Owned));
        Assert.Empty(offered.Abilities);
    }

    [Fact]
    public void Player_for_sale_shows_its_offer_its_template_and_rated_ability_rows()
    {
        var offer = new PlayerForSignMessage { PlayerId = 11, CoinPrice = 5000, DiamondPrice = 80, IsRecommend = true, IsNew = true, AvailableForNewUser = true };

        var item = SignablePlayerContext.Create(offer, _profiles);

        Assert.Equal((11, "Ray", 5000, true, 80), (item.Id, item.Name, item.CoinPrice, item.CoinPriceAvaliable, item.DiamondPrice));
        Assert.Equal((true, true, true, false), (item.IsRecommend, item.IsNew, item.AvailableForNewUser, item.Owned));
        Assert.Equal(("ray_l", "ray_m", PlayerPosition.ShootingGuard), (item.LargeImage, item.MiddleImage, item.Position!.Position));
        // The star count of an offer is the ShopRating constant, as the message carries no rating
        // here. The text FHEEE stands for the five states that a maximum of 8 gives.
        Assert.Equal((SignablePlayerContext.ShopRating, 8, "FHEEE"), (item.StarsOfPlayerInShop!.StarCount, item.StarsOfPlayerInShop.StarMaxCount, Images(item.StarsOfPlayerInShop)));

        // Each row carries its own type, so a screen matching rows by type finds the right one.
        Assert.Equal(
            [
                ("LongShot", PlayerAbilityType.LongShot, 600, 1f, true),
                ("Speed", PlayerAbilityType.Speed, 300, 0.5f, false),
                ("Jump", PlayerAbilityType.Jump, 900, 1.5f, false),
                ("Height", PlayerAbilityType.Height, 0, 0f, false),
            ],
            item.Abilities.Select(r => (r.Name.Value, r.abType, r.Number.Value, r.Rate.Value, r.IsSpecial.Value)));
        // Gains stay 0 even though the upgrade table has rows for player 11, because offers do not
        // show upgrade gains.
        Assert.All(item.Abilities, r => Assert.Equal(0, r.ValueForEnhancingEvaluation.Value));
    }

    [Fact]
    public void Player_for_sale_without_a_coin_price_cannot_be_bought_with_coins_and_an_owned_one_says_so()
    {
        // Both outcomes come from this one offer: a coin price of 0 turns coin buying off although
        // a diamond price is set, and player 12 is in the user's profile.
        var item = SignablePlayerContext.Create(new PlayerForSignMessage { PlayerId = 12, CoinPrice = 0, DiamondPrice = 10 }, _profiles);

        Assert.False(item.CoinPriceAvaliable);
        Assert.True(item.Owned);

        // Without a loaded profile nothing is owned.
        var noProfile = new ProfileManager(-1) { PlayerTemplates = _profiles.PlayerTemplates };
        // The same player counts as owned under the fixture's manager, so the different result
        // comes from this manager having neither MyId nor a filled profile.
        Assert.False(SignablePlayerContext.Create(new PlayerForSignMessage { PlayerId = 12 }, noProfile).Owned);
    }

    /// <summary>
    /// The last two cases are cast from numbers outside the named types, including a negative one,
    /// and must yield the number as text instead of failing.
    /// </summary>
    [Theory]
    [InlineData(PlayerAbilityType.Height, "Height")]
    [InlineData(PlayerAbilityType.Defence, "Defence")]
    [InlineData(PlayerAbilityType.CloseShot, "CloseShot")]
    [InlineData(PlayerAbilityType.LayUp, "LayUp")]
    [InlineData(PlayerAbilityType.Block, "Block")]
    [InlineData((PlayerAbilityType)15, "15")]
    [InlineData((PlayerAbilityType)(-3), "-3")]
    public void Ability_names_are_the_type_names_or_the_number_outside_them(PlayerAbilityType type, string name) =>
        Assert.Equal(name, SinablePlayerAbilityContext.AbilityName(type));

    [Theory]
    [InlineData(PlayerPosition.Center, "C")]
    [InlineData(PlayerPosition.PowerForward, "PF")]
    [InlineData(PlayerPosition.SmallForward, "SF")]
    [InlineData(PlayerPosition.ShootingGuard, "SG")]
    [InlineData(PlayerPosition.PointGuard, "PG")]
    [InlineData(PlayerPosition.Any, "")]
    [InlineData(PlayerPosition.Recommend, "")]
    [InlineData((PlayerPosition)42, "")]
    public void Position_shows_its_label(PlayerPosition position, string label)
    {
        // Starts from PointGuard so that the label already reads PG. The cases expecting an empty
        // label then prove that an old label is cleared, not just that none was set.
        var context = new PlayerPositionContext { Position = PlayerPosition.PointGuard };
        context.Position = position;
        Assert.Equal(label, context.Label.Value);
    }

    [Fact]
    public void New_items_hold_nothing()
    {
        var owned = new SignedPlayerContext();
        // IsActive and IsNotActive are both false here, so the second is a stored flag that Create
        // fills in and not a computed negation.
        Assert.Equal((0, null, null, 0, 0, false, false), (owned.Id, owned.SmallImage, owned.PlayerName, owned.Level, owned.Experience, owned.IsActive, owned.IsNotActive));
        Assert.Null(owned.StarsOfPlayer);
        Assert.Null(owned.Position);
        Assert.Empty(owned.PlayerAbilities);
        Assert.Empty(new StarValueContext().StarStates);
        Assert.Empty(new SignablePlayerContext().Abilities);
        Assert.Null(new PlayerImageContext().ImageName);
    }

    /// <summary>
    /// Turns star states into a short string by using the enum's number as an index: states 2, 1,
    /// 0, 0, 0 give FHEEE. It depends on the numeric order of StarState, and a value above 4 would
    /// throw.
    /// </summary>
    private static string Images(StarValueContext stars) =>
        string.Concat(stars.StarStates.Select(s => "EHFLR"[(int)s.StarIntState]));
}
