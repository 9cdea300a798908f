/*
 * Builds online matches through MatchHarness with a small hand-made equipment catalogue, then
 * checks what the players wear. Ownership runs by ID: a profile's inventory entry names an
 * EquipmentId, the catalogue turns that into a type, mesh and material, and FigureLook reads the
 * result off the player's PlayerModel. The catalogue, player IDs and profiles are static state, so
 * each test fills them inside the configure callback it hands to the harness, and reads looks only
 * once the harness exists.
 */
using Kestrel.ClientModels;
using Kestrel.Matches.PlayerModels;
using Kestrel.Matches.Simulation;
using Kestrel.Tests.Engine;
using Kestrel.Tests.Matches;
using Kestrel.Tests.MatchView;
using Protocol;
using Color = Kestrel.Engine.UI.Color;

namespace Kestrel.Tests.PlayerModels;

/// <summary>A human in a match's own set-up wears his equipment on parts named as the catalogue names them.</summary>
[Collection(EngineCollection.Name)]
public sealed class MatchFigureTests : IDisposable
{
    /// <summary>
    /// Stays null if the harness constructor throws, which is why Dispose uses a null-conditional
    /// call.
    /// </summary>
    private MatchHarness? _h;

    public void Dispose()
    {
        // The catalogue hangs on a process-wide singleton and would outlive the test. Clearing it
        // first means it goes even when no harness was built.
        CPlayerManager.Instance.Catalogue = null;
        _h?.Dispose();
    }

    /// <summary>
    /// Node takes the enum member's own name, so Type(LongJersey, Jersey) yields node "LongJersey"
    /// under parent Jersey. A type with no broader slot passes itself as parent.
    /// </summary>
    private static EquipmentTypeMessage Type(EquipmentType type, EquipmentType parent) => new() { Type = type, ParentType = parent, Node = type.ToString() };

    [Fact]
    public void Humans_on_both_sides_in_items_only_the_server_names_wear_their_look_under_their_teams_colours()
    {
        var home = Color.FromBytes(40, 110, 220);
        _h = new MatchHarness(Consts.MatchPlayType.Online, configure: () =>
        {
            MatchViewScene.CopyShippedResources("Player");
            CPlayerManager.Instance.Catalogue = new ProfileManager(1)
            {
                PlayerTemplates = [new PlayerTemplateMessage { PlayerId = 1, ModelPath = "man01", BodyType = "man01", BodyMaterial = "man01_skin" }],
                EquipmentTypes = [Type(EquipmentType.Hair, EquipmentType.Hair), Type(EquipmentType.Jersey, EquipmentType.Jersey), Type(EquipmentType.Shoes, EquipmentType.Shoes)],
                Equipments =
                [
                    new EquipmentMessage { EquipmentId = 1, Type = EquipmentType.Hair, Material1 = "hair05", Mesh = "hair05" },
                    new EquipmentMessage { EquipmentId = 2, Type = EquipmentType.Jersey, Material1 = "jersey12", Mesh = "jersey12" },
                    new EquipmentMessage { EquipmentId = 3, Type = EquipmentType.Shoes, Material1 = "shoes15", Mesh = "shoes15" },
                ],
            };
            // Lock-step index 0 plays for the home side, index 1 for the other; only the first wears anything.
            Consts.PlayerIds = [MatchHarness.HumanUserId, MatchHarness.HumanUserId + 1];
            // The keys must match the entries of Consts.PlayerIds, as the two lists are joined by
            // user ID.
            Consts.Profiles = new()
            {
                [MatchHarness.HumanUserId] = MatchHarness.HumanProfile(MatchHarness.HumanUserId, "Home"),
                [MatchHarness.HumanUserId + 1] = MatchHarness.HumanProfile(MatchHarness.HumanUserId + 1, "Away"),
            };
            // One number serves as both inventory ID and equipment ID, so entry 2 is the jersey12
            // item. PlayerId 1 matches the only player template above.
            Consts.Profiles[MatchHarness.HumanUserId].User!.Equipments =
                [.. Enumerable.Range(1, 3).Select(id => new EquipmentInventoryMessage { EquipmentInventoryId = id, EquipmentId = id, PlayerId = 1 })];
        });

        // Checked before the looks are read, so an engine error is reported as itself and not as a
        // puzzling colour mismatch.
        _h.Engine.AssertNoErrors();
        FigureLook dressed = new FigureLook().Update(_h.PlayerAt(0).GetComponent<PlayerModel>(), home);
        // The away player is also given the home colour: Update takes the team colour from its
        // argument, so the side shows only in Grayscale below.
        FigureLook bare = new FigureLook().Update(_h.PlayerAt(1).GetComponent<PlayerModel>(), home);
        Assert.Equal((true, home, true, true), (dressed.Jersey, dressed.JerseyColour, dressed.Hair, dressed.Shoes));
        // The jersey itself takes the team's colour, so the item's own material can be recognised
        // only in the trim.
        Assert.Equal(StandInLook.Material(FigureSlot.Jersey, "jersey12").Color, dressed.JerseyTrim);
        Assert.Equal(StandInLook.Material(FigureSlot.Shoes, "shoes15").Color, dressed.ShoeColour);
        Assert.Equal(StandInLook.Material(FigureSlot.Body, "man01_skin").Color, dressed.Skin);
        // Wearing nothing is no bare mannequin: the team's jersey and shorts; the other side is drawn grey.
        Assert.Equal((true, true, home), (bare.Jersey, bare.Pants, bare.JerseyColour));
        Assert.Equal((0f, 1f), (_h.PlayerAt(0).Grayscale, _h.PlayerAt(1).Grayscale));
    }

    [Fact]
    public void A_dressed_human_logs_no_missing_part_and_shows_his_equipment_beside_the_robots_basic_kit()
    {
        _h = new MatchHarness(Consts.MatchPlayType.Online, configure: () =>
        {
            MatchViewScene.CopyShippedResources("Player");
            CPlayerManager.Instance.Catalogue = new ProfileManager(1)
            {
                PlayerTemplates = [new PlayerTemplateMessage { PlayerId = 1, BodyType = "man01", BodyMaterial = "robot_guard_skin" }],
                // Four slots whose nodes are the types' own names, as a server may name them.
                EquipmentTypes = [Type(EquipmentType.Hair, EquipmentType.Hair), Type(EquipmentType.LongJersey, EquipmentType.Jersey),
                    Type(EquipmentType.Pants, EquipmentType.Pants), Type(EquipmentType.Shoes, EquipmentType.Shoes)],
                Equipments =
                [
                    new EquipmentMessage { EquipmentId = 1, Type = EquipmentType.Hair, Material1 = "hair_red", Mesh = "mohawk" },
                    new EquipmentMessage { EquipmentId = 2, Type = EquipmentType.LongJersey, Material1 = "cloth_green", Mesh = "long_jersey" },
                    new EquipmentMessage { EquipmentId = 3, Type = EquipmentType.Pants, Material1 = "cloth_black" },
                    new EquipmentMessage { EquipmentId = 4, Type = EquipmentType.Shoes, Material1 = "cloth_red", Mesh = "high_tops" },
                ],
            };
            MatchHarness.OneOnlineHuman();
            // Needs the profile stored under HumanUserId by the call above. IDs 1 to 4 give him
            // one item for each of the four slots.
            Consts.Profiles[MatchHarness.HumanUserId].User!.Equipments =
                [.. Enumerable.Range(1, 4).Select(id => new EquipmentInventoryMessage { EquipmentInventoryId = id, EquipmentId = id, PlayerId = 1 })];
        });

        // Searches the whole log for the message text, so a part missing on the robot would fail
        // this too.
        Assert.DoesNotContain(_h.Engine.Log.Entries, e => e.Text.Contains("not found on player", StringComparison.Ordinal));
        var human = new FigureLook().Update(_h.PlayerAt(0).GetComponent<PlayerModel>(), Color.White);
        // The shapes come from the meshes: long_jersey gives long sleeves and high_tops gives high
        // shoes. The pants have no mesh, so only their colour is checked.
        Assert.Equal(("mohawk", JerseyCut.LongSleeves, true, 1), (human.HairStyle, human.Sleeves, human.HighTops, human.Number));
        // The team's colour covers the jersey; the green jersey shows in its trim.
        Assert.Equal((Color.White, Color.FromBytes(0x2e, 0x7d, 0x32), Color.FromBytes(0x1c, 0x1c, 0x20)), (human.JerseyColour, human.JerseyTrim, human.PantsColour));
        var robot = new FigureLook().Update(_h.PlayerAt(1).GetComponent<PlayerModel>(), Color.White);
        // The robot is the contrast: a jersey in the team's colour, but no high tops and number 0,
        // so the human's items have not leaked onto him.
        Assert.Equal((true, Color.White, false, 0), (robot.Jersey, robot.JerseyColour, robot.HighTops, robot.Number));
    }
}
