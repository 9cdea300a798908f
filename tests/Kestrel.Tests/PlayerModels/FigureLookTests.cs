/*
 * Builds player models from a small in-memory catalogue and checks the look read back from them.
 * The constructor installs that catalogue on the shared `CPlayerManager.Instance`, which the tests
 * then ask for models, and `Dispose` takes it off again. A test passes the model to
 * `FigureLook.Update` with the team colour, then compares the properties of the result. Equipment
 * ids tie the pieces together: `Wearing` turns ids into inventory entries, the catalogue gives
 * each id its type, materials and mesh, and `EachType` states the look expected of it, so a change
 * to a catalogue item needs the matching row changed too.
 */
using Kestrel.ClientModels;
using Kestrel.Matches.PlayerModels;
using Kestrel.Tests.Engine;
using Kestrel.Tests.MatchView;
using Protocol;
using Color = Kestrel.Engine.UI.Color;

namespace Kestrel.Tests.PlayerModels;

/// <summary>
/// The figure's parts follow the catalogue's nodes, so worn equipment finds its part, and every equipment type changes
/// the look the desktop draws the figure from (with the shipped prop resources).
/// </summary>
[Collection(EngineCollection.Name)]
public sealed class FigureLookTests : IDisposable
{
    /// <summary>
    /// Differs from every colour expected in `EachType`, so a part left in the team colour cannot
    /// pass for one coloured by its item.
    /// </summary>
    private static readonly Color Team = Color.FromBytes(40, 90, 200);

    /// <summary>
    /// Field initialisers run before the constructor body, so the engine fixture exists by the time
    /// resources are copied and the manager is touched.
    /// </summary>
    private readonly EngineFixture _engine = new EngineFixture()
        .AllowLog(LogLevel.Warning, "cannot be drawn; the model uses");
    /// <summary>
    /// Kept in a field because some tests add templates or items, or change a body material, after
    /// it is installed. xUnit makes a new instance of the class for each case, so those edits do
    /// not reach the next one.
    /// </summary>
    private readonly ProfileManager _catalogue;

    /// <summary>
    /// `LongJersey` has `Jersey` as its parent type, so two nodes, `Top_Jersey` and
    /// `Top_LongJersey`, belong to one slot. Several tests rest on that pair: wearing one must
    /// leave the other hidden. Equipment ids 1 to 9 are taken here; a test that adds an item needs
    /// another id.
    /// </summary>
    public FigureLookTests()
    {
        MatchViewScene.CopyShippedResources("Player");
        // Nodes of the server's own naming, none of them the figure's standard slot names.
        _catalogue = new ProfileManager(1)
        {
            PlayerTemplates = [new PlayerTemplateMessage { PlayerId = 23, ModelPath = "Models/none", BodyType = "man01", BodyMaterial = "robot_center_skin" }],
            EquipmentTypes =
            [
                new EquipmentTypeMessage { Type = EquipmentType.Hair, ParentType = EquipmentType.Hair, Node = "Head_Hair" },
                new EquipmentTypeMessage { Type = EquipmentType.Jersey, ParentType = EquipmentType.Jersey, Node = "Top_Jersey" },
                new EquipmentTypeMessage { Type = EquipmentType.LongJersey, ParentType = EquipmentType.Jersey, Node = "Top_LongJersey" },
                new EquipmentTypeMessage { Type = EquipmentType.Pants, ParentType = EquipmentType.Pants, Node = "Legs_Pants" },
                new EquipmentTypeMessage { Type = EquipmentType.Shoes, ParentType = EquipmentType.Shoes, Node = "Feet_Shoes" },
                new EquipmentTypeMessage { Type = EquipmentType.Accessory, ParentType = EquipmentType.Accessory, Node = "Head_Accessory" },
                new EquipmentTypeMessage { Type = EquipmentType.BackAccessory, ParentType = EquipmentType.BackAccessory, Node = "Back_Accessory" },
                new EquipmentTypeMessage { Type = EquipmentType.WaistAccessory, ParentType = EquipmentType.WaistAccessory, Node = "Waist_Accessory" },
                new EquipmentTypeMessage { Type = EquipmentType.Suit, ParentType = EquipmentType.Suit, Node = "Whole_Suit" },
                new EquipmentTypeMessage { Type = EquipmentType.All, ParentType = EquipmentType.All },
            ],
            Equipments =
            [
                new EquipmentMessage { EquipmentId = 1, Type = EquipmentType.Hair, Material1 = "hair_blonde", Mesh = "afro" },
                new EquipmentMessage { EquipmentId = 2, Type = EquipmentType.Jersey, Material1 = "cloth_red", Material2 = "cloth_yellow", Mesh = "sleeveless" },
                new EquipmentMessage { EquipmentId = 3, Type = EquipmentType.LongJersey, Material1 = "cloth_green", Mesh = "long_jersey" },
                new EquipmentMessage { EquipmentId = 4, Type = EquipmentType.Pants, Material1 = "cloth_black", Mesh = "long_pants" },
                new EquipmentMessage { EquipmentId = 5, Type = EquipmentType.Shoes, Material1 = "cloth_red", Material2 = "cloth_black", Mesh = "high_tops" },
                new EquipmentMessage { EquipmentId = 6, Type = EquipmentType.Accessory, Material1 = "cloth_white", Mesh = "cap" },
                new EquipmentMessage { EquipmentId = 7, Type = EquipmentType.BackAccessory, Material1 = "cloth_purple", Mesh = "backpack" },
                new EquipmentMessage { EquipmentId = 8, Type = EquipmentType.WaistAccessory, Material1 = "cloth_orange", Mesh = "belt" },
                new EquipmentMessage { EquipmentId = 9, Type = EquipmentType.Suit, Material1 = "cloth_grey", Material2 = "cloth_navy", Mesh = "tracksuit" },
            ],
        };
        // Must be set before a test asks for a model. The instance is shared by the whole process,
        // and the xUnit collection keeps the classes in it from running at the same time.
        CPlayerManager.Instance.Catalogue = _catalogue;
    }

    public void Dispose()
    {
        // Cleared so that a later test does not find this catalogue on the shared instance.
        CPlayerManager.Instance.Catalogue = null;
        _engine.Dispose();
    }

    /// <summary>
    /// Each read makes a new message, so a test cannot alter the profile another call receives. The
    /// id matches the template in the catalogue.
    /// </summary>
    private static PlayerProfileMessage Player23 => new()
    {
        PlayerId = 23,
        Abilities = new() { [PlayerAbilityType.Height] = new PlayerProfileAbilityMessage { Value = 200 } },
    };

    /// <summary>
    /// Inventory ids count up from 100 by position and are separate from equipment ids: `Wearing(2,
    /// 6)` gives entry 100 for item 2 and entry 101 for item 6. With no arguments the list is
    /// empty, not null, which is how the tests get a bare figure.
    /// </summary>
    private static UserProfileMessage Wearing(params int[] equipmentIds) => new()
    {
        Equipments = [.. equipmentIds.Select((id, i) => new EquipmentInventoryMessage { EquipmentInventoryId = 100 + i, EquipmentId = id, PlayerId = 23 })],
    };

    // A menu's figure of player 23, in the items of those ids.
    private static PlayerModel Menu(params int[] equipmentIds) =>
        CPlayerManager.Instance.AddPlayer(Player23, Wearing(equipmentIds).Equipments!, CPlayerManager.MenuAnimatorController).GetComponent<PlayerModel>()!;

    [Fact]
    public void A_human_dressed_from_head_to_toe_finds_every_part_the_catalogue_names()
    {
        // Items 3 and 9, the long jersey and the suit, are left out on purpose, so that their
        // parts can be checked as present but hidden.
        PlayerModel model = CPlayerManager.Instance.AddMatchPlayer(Player23, Wearing(1, 2, 4, 5, 6, 7, 8)).GetComponent<PlayerModel>()!;

        // Matches on the text alone, whatever the level of the entry, so a missing part fails the
        // test even if it is logged as less than an error.
        Assert.DoesNotContain(_engine.Log.Entries, e => e.Text.Contains("not found on player", StringComparison.Ordinal));
        _engine.AssertNoErrors();
        // The configured nodes are the slots' parts; the standard names stand in only for slots left unconfigured.
        Assert.Equal(["Top_Jersey", "Top_LongJersey"], model.Parts(FigureSlot.Jersey).Select(p => p.Name));
        // The standard name must be gone, not kept as a further part beside the configured nodes.
        Assert.Null(model.Part("jersey"));
        // Item 2 has two materials, and their order counts: `Material1` comes first, then
        // `Material2`.
        Assert.Equal(["cloth_red", "cloth_yellow"], model.Part("Top_Jersey")!.Materials.Select(m => m.Name));
        // Shares its slot with the jersey being worn, so showing it as well would draw two tops at
        // once.
        Assert.False(model.Part("Top_LongJersey")!.Visible);
        Assert.False(model.Part("Whole_Suit")!.Visible);
        Assert.Equal(FigureSlot.Shoes, model.Part("Feet_Shoes")!.Slot);
    }

    [Fact]
    public void Without_a_catalogue_the_figure_has_the_standard_parts_and_wears_the_basic_kit_in_team_colours()
    {
        // Undoes what the constructor installed; it has to come before the model is made.
        CPlayerManager.Instance.Catalogue = null;
        PlayerModel model = CPlayerManager.Instance.AddPlayer(200, "", "").GetComponent<PlayerModel>()!;

        // The comparison covers order as well as names. Children without a `PlayerModelPart` are
        // filtered out, since they are not parts of the figure.
        Assert.Equal(["body", "hair", "jersey", "pants", "shoes", "accessory", "back", "waist", "suit"],
            model.Transform.Children.Where(c => c.GameObject.GetComponent<PlayerModelPart>() != null).Select(c => c.GameObject.Name));
        FigureLook look = new FigureLook().Update(model, Team);
        Assert.True(look.Jersey && look.Pants && look.Shoes && look.Hair);
        Assert.Equal(Team, look.JerseyColour);
        // Nothing beyond the basic kit may show, and a figure with no number reports 0.
        Assert.Equal((AccessoryCut.None, false, false, false, 0), (look.Accessory, look.Back, look.Waist, look.Suit, look.Number));
    }

    /// <summary>
    /// Each row holds a label for the failure message, the equipment id to wear, a reader of the
    /// look and the value expected. Readers of several properties return tuples, which compare by
    /// value even when boxed as `object`. For item 5, `cloth_red` gives the shoe colour,
    /// `cloth_black` the sole and the mesh `high_tops` the flag. Item 3 is read through the
    /// jersey's properties because its type is a child of the jersey, and the suit must colour both
    /// jersey and pants.
    /// </summary>
    public static TheoryData<string, int, Func<FigureLook, object>, object> EachType => new()
    {
        { "hair colour", 1, l => l.HairColour, Color.FromBytes(0xd9, 0xb4, 0x5a) },
        { "hair style", 1, l => l.HairStyle, "afro" },
        { "jersey colour", 2, l => l.JerseyColour, Color.FromBytes(0xc6, 0x28, 0x28) },
        { "jersey trim", 2, l => l.JerseyTrim, Color.FromBytes(0xf2, 0xc3, 0x18) },
        { "jersey cut", 2, l => l.Sleeves, JerseyCut.Sleeveless },
        { "child type's part", 3, l => (l.JerseyColour, l.Sleeves), (Color.FromBytes(0x2e, 0x7d, 0x32), JerseyCut.LongSleeves) },
        { "pants", 4, l => (l.PantsColour, l.LongPants), (Color.FromBytes(0x1c, 0x1c, 0x20), true) },
        { "shoes", 5, l => (l.ShoeColour, l.SoleColour, l.HighTops), (Color.FromBytes(0xc6, 0x28, 0x28), Color.FromBytes(0x1c, 0x1c, 0x20), true) },
        { "accessory", 6, l => (l.Accessory, l.AccessoryColour), (AccessoryCut.Cap, Color.FromBytes(0xf4, 0xf4, 0xf0)) },
        { "back", 7, l => (l.Back, l.BackColour), (true, Color.FromBytes(0x6a, 0x2c, 0x9a)) },
        { "waist", 8, l => (l.Waist, l.WaistColour), (true, Color.FromBytes(0xef, 0x6c, 0x00)) },
        { "suit", 9, l => (l.Suit, l.JerseyColour, l.PantsColour, l.LongPants), (true, Color.FromBytes(0x8a, 0x8d, 0x94), Color.FromBytes(0x8a, 0x8d, 0x94), true) },
    };

    [Theory]
    [MemberData(nameof(EachType))]
    public void Each_equipment_type_changes_what_the_figure_shows(string what, int equipmentId, Func<FigureLook, object> read, object expected)
    {
        GameObject bare = CPlayerManager.Instance.AddMatchPlayer(Player23, Wearing());
        // The baseline comes from a model and a look of its own, so nothing carries over into the
        // dressed reading.
        object before = read(new FigureLook().Update(bare.GetComponent<PlayerModel>(), Team));

        GameObject dressed = CPlayerManager.Instance.AddMatchPlayer(Player23, Wearing(equipmentId));
        object after = read(new FigureLook().Update(dressed.GetComponent<PlayerModel>(), Team));

        Assert.Equal(expected, after);
        // The expected value alone would also pass if the bare figure already looked that way;
        // this shows that the item made the difference.
        Assert.True(!Equals(before, after), what + " did not change the look");
        _engine.AssertNoErrors();
    }

    // Names only the game server knows: no prop of ours has them.
    public static TheoryData<string, EquipmentType, string, string, Func<FigureLook, object>> ServerNamed => new()
    {
        { "jersey", EquipmentType.Jersey, "jersey12", "jersey12", l => (l.JerseyColour, l.Sleeves) },
        { "long jersey", EquipmentType.LongJersey, "jersey12", "", l => l.JerseyColour },
        { "hair", EquipmentType.Hair, "hair05", "hair05", l => (l.HairColour, l.HairStyle) },
        { "shoes", EquipmentType.Shoes, "shoes15", "shoes15", l => (l.ShoeColour, l.HighTops) },
        { "accessory", EquipmentType.Accessory, "acc03", "acc03", l => (l.Accessory, l.AccessoryColour) },
        { "suit", EquipmentType.Suit, "suit02", "suit02", l => (l.Suit, l.JerseyColour) },
    };

    [Theory]
    [MemberData(nameof(ServerNamed))]
    public void An_item_with_names_we_hold_no_prop_for_still_changes_the_figure_the_same_way_each_time(
        string what, EquipmentType type, string material, string mesh, Func<FigureLook, object> read)
    {
        // Added before `Menu(50)` looks the id up.
        _catalogue.Equipments!.Add(new EquipmentMessage { EquipmentId = 50, Type = type, Material1 = material, Mesh = mesh });
        object bare = read(new FigureLook().Update(Menu(), Team));

        PlayerModel dressed = Menu(50);
        object once = read(new FigureLook().Update(dressed, Team));
        // A second model in the same item, read through a new look, so that equality cannot come
        // from reusing either object.
        object again = read(new FigureLook().Update(Menu(50), Team));

        Assert.True(!Equals(bare, once), what + " did not change the look");
        Assert.Equal(once, again);
        // The part keeps the material name the item gave, even though no prop of that name exists.
        // If no part is shown in the slot, the left side of the comparison still holds a name and
        // the right is null, so the test fails.
        Assert.Equal(material, dressed.Shown(CPlayerManager.SlotOf(type)!.Value)?.Materials[0].Name);
        _engine.AssertNoErrors();
    }

    [Fact]
    public void A_stand_in_look_depends_on_the_name_alone_and_is_the_same_in_every_process()
    {
        // Pinned: a hash that differs between processes would dress a player differently on every start.
        Assert.Equal(StandInLook.Material(FigureSlot.Jersey, "jersey12"), StandInLook.Material(FigureSlot.Jersey, "jersey12"));
        // The comparison above stays within one run, so it could not catch a hash seeded per
        // process, as .NET's own string hash is. A fixed number can, and it also fails if the hash
        // function is changed.
        Assert.Equal(1885605900u, StandInLook.Hash("jersey12"));
        // The two names differ in their last character only, and must still be told apart by
        // colour.
        Assert.NotEqual(StandInLook.Material(FigureSlot.Jersey, "jersey12").Color, StandInLook.Material(FigureSlot.Jersey, "jersey13").Color);

        // A body material we lack gives a skin tone of its own in place of the model's.
        _catalogue.PlayerTemplates![0].BodyMaterial = "man01_skin";
        // The model is built after the template's material was replaced, so it picks up the new
        // name.
        FigureLook look = new FigureLook().Update(Menu(), Team);
        Assert.Equal(StandInLook.Material(FigureSlot.Body, "man01_skin").Color, look.Skin);
        Assert.NotEqual(new PlayerModelDescription().SkinColor, look.Skin);
    }

    [Fact]
    public void Re_dressing_a_model_takes_off_what_is_no_longer_worn()
    {
        GameObject model = CPlayerManager.Instance.AddMatchPlayer(Player23, Wearing(2, 6));
        var look = new FigureLook();
        // Tuple elements are evaluated left to right: `Update` runs in the first, and only then is
        // `look.Accessory` read. Swapping them would read the accessory before the look was
        // filled.
        Assert.Equal((JerseyCut.Sleeveless, AccessoryCut.Cap), (look.Update(model.GetComponent<PlayerModel>(), Team).Sleeves, look.Accessory));

        // The list is the whole new outfit, not an addition: item 3 replaces jersey 2, and cap 6
        // goes because it is not listed.
        CPlayerManager.Instance.UpdateEquipments(model, _catalogue.GetPlayer(23)!, [_catalogue.GetEquipment(3)!]);

        // The same look object is updated again, so a value left over from the first outfit would
        // show up here as a cap or short sleeves.
        look.Update(model.GetComponent<PlayerModel>(), Team);
        Assert.Equal((JerseyCut.LongSleeves, AccessoryCut.None), (look.Sleeves, look.Accessory));
        Assert.Equal(Color.FromBytes(0x2e, 0x7d, 0x32), look.JerseyColour);
        // No hair item was worn in either outfit, and dressing must not bring in the hair that a
        // figure without a catalogue has.
        Assert.False(look.Hair);
    }

    /// <summary>
    /// Id 23 is worn whole, while 107 shows as 7.
    /// </summary>
    [Theory]
    [InlineData(23, 23)]
    [InlineData(107, 7)]
    public void A_catalogue_player_wears_his_id_as_his_number(int playerId, int number)
    {
        // Added in both cases, though only the second uses it; without it 107 would not be a
        // player of the catalogue.
        _catalogue.PlayerTemplates!.Add(new PlayerTemplateMessage { PlayerId = 107, BodyType = "man01" });
        var player = new PlayerProfileMessage { PlayerId = playerId };
        Assert.Equal(number, new FigureLook().Update(CPlayerManager.Instance.AddMatchPlayer(player, Wearing()).GetComponent<PlayerModel>(), Team).Number);
    }

    [Fact]
    public void A_robot_wears_the_number_of_its_model_resource()
    {
        // Written before the model is requested. The path given to `AddPlayer` leaves out the
        // `Player/` folder and the extension.
        _engine.WriteResource("Player/Models/numbered.json", "{ \"number\": 8 }");
        PlayerModel model = CPlayerManager.Instance.AddPlayer(200, "Models/numbered", "").GetComponent<PlayerModel>()!;
        // The 8 can only come from the resource, since no id or argument here holds it.
        Assert.Equal(8, new FigureLook().Update(model, Team).Number);
    }
}
