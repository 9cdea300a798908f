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
    private MatchHarness? _h;

    public void Dispose()
    {
        CPlayerManager.Instance.Catalogue = null;
        _h?.Dispose();
    }

    private static EquipmentTypeMessage Type(EquipmentType type, EquipmentType parent) => new() { Type = type, ParentType = parent, Node = type.ToString() };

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
            Consts.Profiles[MatchHarness.HumanUserId].User!.Equipments =
                [.. Enumerable.Range(1, 4).Select(id => new EquipmentInventoryMessage { EquipmentInventoryId = id, EquipmentId = id, PlayerId = 1 })];
        });

        Assert.DoesNotContain(_h.Engine.Log.Entries, e => e.Text.Contains("not found on player", StringComparison.Ordinal));
        var human = new FigureLook().Update(_h.PlayerAt(0).GetComponent<PlayerModel>(), Color.White);
        Assert.Equal(("mohawk", JerseyCut.LongSleeves, true, 1), (human.HairStyle, human.Sleeves, human.HighTops, human.Number));
        Assert.Equal((Color.FromBytes(0x2e, 0x7d, 0x32), Color.FromBytes(0x1c, 0x1c, 0x20)), (human.JerseyColour, human.PantsColour));
        var robot = new FigureLook().Update(_h.PlayerAt(1).GetComponent<PlayerModel>(), Color.White);
        Assert.Equal((true, Color.White, false, 0), (robot.Jersey, robot.JerseyColour, robot.HighTops, robot.Number));
    }
}
