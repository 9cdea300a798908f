using System.Numerics;
using Kestrel.ClientModels;
using Kestrel.Matches.Display;
using Kestrel.Matches.PlayerModels;
using Kestrel.Tests.Engine;
using Protocol;

namespace Kestrel.Tests.MatchView;

/// <summary>The match camera's formulas and the player model builder.</summary>
[Collection(EngineCollection.Name)]
public sealed class CameraAndModelTests : IDisposable
{
    private readonly EngineFixture _engine = new EngineFixture()
        .AllowLog(LogLevel.Error, "not found on player");

    public void Dispose()
    {
        CPlayerManager.Instance.Catalogue = null;
        _engine.Dispose();
    }

    [Fact]
    public void Player_at_two_and_ball_at_twelve_give_a_field_of_view_of_32_5_and_the_far_end_target()
    {
        var p = new Vector3(2, 0, 0);
        var b = new Vector3(12, 0, 0);
        Assert.Equal(32.5f, GameCamera.FieldOfView(p, b), 4);
        var camera = new GameObject("camera").AddComponent<GameCamera>();
        Vector3 target = camera.Target(p, b);
        Assert.Equal(-9f + 1000f / 1684f, target.X, 5);
        Assert.Equal(5.91f, target.Y);
        Assert.Equal(-3.1f + 8f * 6.2f * 100f / 1764f, target.Z, 5);
    }

    [Theory]
    [InlineData(0f, 2f)]     // one-on-one at the centre line
    [InlineData(0.5f, 6f)]
    [InlineData(-1.5f, 1f)]  // the defender back over the centre line
    [InlineData(1.5f, 14f)]
    public void The_users_player_stays_above_the_lower_edge_of_the_picture_wherever_the_target_is(float px, float bx)
    {
        var p = new Vector3(px, 0, 0);
        var b = new Vector3(bx, 0, 2);
        var camera = new GameObject("camera").AddComponent<GameCamera>();
        Vector3 target = camera.Target(p, b);
        // The angle below level at which the camera sees the player's feet, against the lowest ray of the view.
        float feet = MathF.Atan2(target.Y, p.X - target.X) * 180f / MathF.PI;
        Assert.InRange(feet, 0f, GameCamera.PitchDegrees + GameCamera.FieldOfView(p, b) / 2f - 0.99f);
    }

    [Theory]
    [InlineData(0f, 10f, 0f, 33f)]  // far apart from the far end: widest
    [InlineData(3f, 3f, 0f, 28.25f)] // together near the far end
    [InlineData(16f, 16.5f, 0f, 25f)] // together near the basket: narrowest
    [InlineData(16f, 16f, 20f, 29f)]  // far apart near the basket
    public void The_field_of_view_widens_with_distance_and_towards_the_far_end(float px, float bx, float bz, float fov) =>
        Assert.Equal(fov, GameCamera.FieldOfView(new Vector3(px, 0, 0), new Vector3(bx, 0, bz)), 4);

    [Theory]
    [InlineData(200, 1f)]
    [InlineData(180, 0.9f)]
    [InlineData(221, 1.105f)]
    public void A_model_is_scaled_by_height_over_200(int height, float scale)
    {
        _engine.WriteResource(CPlayerManager.MatchAnimatorController + ".json", """
            { "name": "PlayerAnimator", "layers": [ { "states": [ { "name": "stand_new", "length": 2, "loop": true } ] } ] }
            """);
        GameObject model = CPlayerManager.Instance.AddPlayer(height, "Models/none", CPlayerManager.MatchAnimatorController);
        Assert.Equal(new Vector3(scale), model.Transform.LocalScale);
        Assert.Equal(CPlayerManager.ModelName, model.Name);
        var animator = model.GetComponent<Kestrel.Engine.Animation.Animator>()!;
        Assert.False(animator.Enabled);
        Assert.False(animator.ApplyRootMotion);
        Assert.NotNull(model.Transform.Find("ball"));
    }

    [Fact]
    public void Without_its_animator_controller_a_model_has_no_animator_and_the_loss_is_told_once()
    {
        for (int i = 0; i < 3; i++)
            Assert.Null(CPlayerManager.Instance.AddPlayer(200, "Models/none", CPlayerManager.MatchAnimatorController).GetComponent<Kestrel.Engine.Animation.Animator>());
        Assert.Single(_engine.Log.Entries, e => e.Text.Contains("animator controller '" + CPlayerManager.MatchAnimatorController + "' not found"));
    }

    [Fact]
    public void A_model_resource_gives_the_figure_its_build_and_colours()
    {
        _engine.WriteResource("Player/Models/tall.json", "{ \"build\": 1.2, \"skin\": \"#102030\", \"hairStyle\": \"afro\" }");
        PlayerModel model = CPlayerManager.Instance.AddPlayer(210, "Models/tall", "").GetComponent<PlayerModel>()!;
        Assert.Equal((1.2f, "afro"), (model.Description.Build, model.Description.HairStyle));
        Assert.Equal(Kestrel.Engine.UI.Color.FromBytes(0x10, 0x20, 0x30), model.Description.SkinColor);
        Assert.Equal(210, model.HeightCm);
    }

    [Fact]
    public void A_player_is_dressed_in_the_worn_equipment_and_unworn_slots_are_hidden()
    {
        _engine.WriteResource("Player/props/man01/skin_dark.json", "{ \"color\": \"#402010\" }");
        _engine.WriteResource("Player/props/man01/jersey_red.json", "{ \"color\": \"#c02020\" }");
        _engine.WriteResource("Player/props/long_jersey.json", "{ \"shape\": \"long_jersey\", \"bones\": [\"spine\", \"upperarm_l\", \"tail\"] }");
        var catalogue = new ProfileManager(1)
        {
            PlayerTemplates = [new PlayerTemplateMessage { PlayerId = 9, ModelPath = "Models/none", BodyType = "man01", BodyMaterial = "skin_dark" }],
            Equipments =
            [
                new EquipmentMessage { EquipmentId = 1, Type = EquipmentType.Jersey, Material1 = "jersey_red", Material2 = "missing", Mesh = "long_jersey" },
                new EquipmentMessage { EquipmentId = 2, Type = EquipmentType.Shoes, Material1 = "missing" },
                new EquipmentMessage { EquipmentId = 3, Type = EquipmentType.Hair, Mesh = "afro" },
            ],
            EquipmentTypes =
            [
                new EquipmentTypeMessage { Type = EquipmentType.Jersey, Node = "jersey" },
                new EquipmentTypeMessage { Type = EquipmentType.Shoes, Node = "shoes" },
                new EquipmentTypeMessage { Type = EquipmentType.Hair, Node = "hair" },
            ],
        };
        CPlayerManager.Instance.Catalogue = catalogue;
        var player = new PlayerProfileMessage
        {
            PlayerId = 9,
            Abilities = new() { [PlayerAbilityType.Height] = new PlayerProfileAbilityMessage { Value = 190 } },
        };
        var user = new UserProfileMessage
        {
            Equipments =
            [
                new EquipmentInventoryMessage { EquipmentId = 1, PlayerId = 9 },
                new EquipmentInventoryMessage { EquipmentId = 2, PlayerId = 9 },
                new EquipmentInventoryMessage { EquipmentId = 3, PlayerId = 9 },
                new EquipmentInventoryMessage { EquipmentId = 1, PlayerId = 4 },
            ],
        };

        PlayerModel model = CPlayerManager.Instance.AddMatchPlayer(player, user).GetComponent<PlayerModel>()!;

        Assert.Equal(new Vector3(0.95f), model.Transform.LocalScale);
        Assert.Equal(["skin_dark"], model.Part("body")!.Materials.Select(m => m.Name));
        PlayerModelPart jersey = model.Part("jersey")!;
        Assert.True(jersey.Visible);
        Assert.Equal(["jersey_red"], jersey.Materials.Select(m => m.Name));
        Assert.Equal("long_jersey", jersey.SharedMesh?.Shape);
        Assert.Equal(["spine", "upperarm_l"], jersey.Bones.Select(b => b.Name));
        Assert.True(_engine.Log.Contains("jersey long_jersey missing tail"));
        // A material we hold no prop for still dresses its part, in the stand-in look of its name; no material at all hides it.
        Assert.True(model.Part("shoes")!.Visible);
        Assert.Equal([StandInLook.Material(model.Part("shoes")!.Slot, "missing")], model.Part("shoes")!.Materials);
        Assert.False(model.Part("hair")!.Visible);
        Assert.True(model.Part("pants")!.Visible);
    }

    [Fact]
    public void Dressing_a_part_the_model_lacks_is_an_error_that_changes_nothing()
    {
        GameObject model = CPlayerManager.Instance.AddPlayer(200, "", "");
        CPlayerManager.Instance.SetMaterial(model, "cape", "man01", "x", "", "");
        Assert.True(_engine.Log.Contains("Part cape not found on player player 0"));
        Assert.True(model.GetComponent<PlayerModel>()!.Part("body")!.Visible);
    }

    [Fact]
    public void A_prop_is_looked_up_under_the_body_type_first_and_must_be_of_the_kind_asked()
    {
        _engine.WriteResource("Player/props/girl01/band.json", "{ \"color\": \"#ffffff\" }");
        _engine.WriteResource("Player/props/band.json", "{ \"shape\": \"headband\" }");
        CPlayerManager builder = CPlayerManager.Instance;
        Assert.NotNull(builder.LoadMaterial("girl01", "band"));
        Assert.Null(builder.LoadMesh("girl01", "band"));
        Assert.Equal("headband", builder.LoadMesh("man01", "band")?.Shape);
        Assert.Null(builder.LoadMaterial("", "band"));
        Assert.Null(builder.LoadMaterial("man01", ""));
    }
}
