/*
 * Checks how a RewardContext is filled from a RewardMessage, with a small ProfileManager as the
 * source of pictures. The theory pairs reward types with names, and the fact covers the item kind
 * and the parameterless constructor. xUnit creates the class anew for each case, so each has its
 * own profiles.
 */
using Kestrel.ClientModels;
using Kestrel.Menus;
using Protocol;

namespace Kestrel.Tests.Menus;

/// <summary>A reward row: kind, item kind and count copied, the picture looked up by name for players and equipment only.</summary>
public sealed class RewardContextTests : IDisposable
{
    /// <summary>
    /// "Ray" is both a player and an equipment, so a search of the wrong list shows: Player must
    /// give "ray_s", Equipment "shoes_red". "Cap" is equipment only, so a Player reward of that
    /// name gets no picture.
    /// </summary>
    private readonly ProfileManager _profiles = new(-1)
    {
        PlayerTemplates = [new() { PlayerId = 3, Name = "Ray", SmallImage = "ray_s" }],
        Equipments = [new() { EquipmentId = 8, Name = "Ray", Image = "shoes_red" }, new() { EquipmentId = 9, Name = "Cap", Image = "cap_blue" }],
    };

    public void Dispose() => _profiles.Dispose();

    [Theory]
    [InlineData(RewardType.Player, "Ray", "ray_s")]
    [InlineData(RewardType.Equipment, "Ray", "shoes_red")]
    [InlineData(RewardType.Equipment, "Cap", "cap_blue")]
    [InlineData(RewardType.Player, "Cap", "")]
    [InlineData(RewardType.Equipment, "Nobody", "")]
    [InlineData(RewardType.Player, null, "")]
    [InlineData(RewardType.Coin, "Ray", "")]
    [InlineData(RewardType.Diamond, "Cap", "")]
    [InlineData(RewardType.SkillPoint, null, "")]
    [InlineData(RewardType.Item, "Ray", "")]
    [InlineData(RewardType.Unknown, "Ray", "")]
    public void Reward_row_shows_a_picture_only_for_a_known_player_or_equipment(RewardType type, string? name, string image)
    {
        var row = new RewardContext(new RewardMessage { Type = type, Name = name, Count = 3 }, _profiles);

        // A missing picture is an empty string, not null, even when the name itself is null.
        Assert.Equal((type, 3, image), (row.RewardType.Value, row.Count.Value, row.ImageName.Value));
        Assert.Null(row.ItemType.Value);
    }

    [Fact]
    public void Item_reward_keeps_its_item_kind_and_a_new_row_holds_the_defaults()
    {
        var row = new RewardContext(new RewardMessage { Type = RewardType.Item, ItemType = ItemType.MedalOfHonor, Count = 2 }, _profiles);
        Assert.Equal((RewardType.Item, ItemType.MedalOfHonor, 2), (row.RewardType.Value, row.ItemType.Value, row.Count.Value));

        var empty = new RewardContext();
        Assert.Equal((RewardType.Diamond, null, 0, ""), (empty.RewardType.Value, empty.ItemType.Value, empty.Count.Value, empty.ImageName.Value));
    }
}
