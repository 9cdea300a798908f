/*
 * Opens the equipment screen through a fixture, ticks the menu and checks the model on the preview
 * stage. The test is one sequence in which each click builds on the player and tab the step before
 * left. Stage and Look read the scene afresh at each use, so they follow the model when it is
 * replaced.
 */
using Kestrel.Engine.UI;
using Kestrel.Matches.PlayerModels;
using Kestrel.Menus;
using Kestrel.Tests.Menus.Equipment;
using Protocol;
using static Kestrel.Tests.Menus.Equipment.EquipmentScreenFixture;
using Color = Kestrel.Engine.UI.Color;

namespace Kestrel.Tests.Menus.Preview;

/// <summary>The equipment window's picture shows its current player, who tries on what the user selects.</summary>
[Collection(Kestrel.Tests.Engine.EngineCollection.Name)]
public sealed class ShopPreviewTests : IDisposable
{
    // The fixture brings the shipped player resources the preview builds its models from.
    private readonly EquipmentScreenFixture _screen = new();

    public void Dispose() => _screen.Dispose();

    private static Transform Stage => GameObject.Find(PlayerModelSetter.PreviewName)!.Transform.Find(PlayerModelSetter.RootName)!;

    /// <summary>
    /// Assert.Single makes each reading also check that exactly one model stands on the stage, so a
    /// previous player's model left behind fails the test.
    /// </summary>
    private static FigureLook Look() =>
        new FigureLook().Update(Assert.Single(Stage.Children).GameObject.GetComponent<PlayerModel>(), Color.White);

    [Fact]
    public void The_shop_shows_its_player_in_the_picture_trying_on_the_selected_item()
    {
        FashionContext screen = _screen.Open();
        _screen.Menu.Tick();

        PlayerModelSetter setter = _screen.Find("Preview").GameObject.GetComponent<PlayerModelSetter>()!;
        Assert.Equal(Cy, setter.PlayerId);
        // Kept so that NotSame below can tell a new model from this object dressed again.
        GameObject cy = Assert.Single(Stage.Children).GameObject;
        Assert.Same(setter.Player, cy);
        Assert.NotNull(_screen.Find("Preview").GameObject.GetComponent<RawImage>()!.Texture);
        Assert.Equal((Color.FromBytes(0xc6, 0x28, 0x28), JerseyCut.LongSleeves), (Look().JerseyColour, Look().Sleeves));

        // Another player: a model of his own, in his defaults.
        _screen.ClickPlayer(Ace);
        _screen.Menu.Tick();
        Assert.Equal(Ace, setter.PlayerId);
        Assert.NotSame(cy, setter.Player);
        Assert.Equal((Color.FromBytes(0xf4, 0xf4, 0xf0), "buzz"), (Look().JerseyColour, Look().HairStyle));

        _screen.ClickTab(EquipmentType.Hair);
        _screen.ClickItem(Mohawk);
        Assert.Equal(Mohawk, screen.PreviewEquipmentIds[EquipmentType.Hair]);
        // Ace's look was "buzz" before the click, so "mohawk" shows that the selected item reached
        // the model.
        Assert.Equal(("mohawk", Color.FromBytes(0xa3, 0x42, 0x1d)), (Look().HairStyle, Look().HairColour));
        Assert.DoesNotContain(_screen.Menu.Engine.Log.Entries, e => e.Level == LogLevel.Error);
    }
}
