/*
 * Runs the 3D player preview against a real stage, canvas and shipped player resources. The
 * constructor fills a catalogue and a profile, publishes the catalogue through the CPlayerManager
 * singleton, and builds the stage; Screen1 then adds a window whose picture carries the
 * PlayerModelSetter and PlayerDrag. Tests change the bound player id or the preview map and
 * inspect the model under the stage root, its clothing and the shared ball. The singleton outlives
 * a test, so Dispose has to clear its catalogue.
 */
using System.Numerics;
using Kestrel.ClientModels;
using Kestrel.Engine.Binding;
using Kestrel.Engine.UI;
using Kestrel.Matches.Display;
using Kestrel.Matches.PlayerModels;
using Kestrel.Menus;
using Kestrel.Tests.Engine;
using Kestrel.Tests.MatchView;
using Protocol;
using Color = Kestrel.Engine.UI.Color;

namespace Kestrel.Tests.Menus.Preview;

/// <summary>A screen's context as the equipment screen offers it to the preview.</summary>
public sealed class PreviewScreenContext : BindingContext
{
    /// <summary>
    /// Holds the value behind CurrentPlayerId, so a write to that plain property raises the change
    /// that the preview's binding follows.
    /// </summary>
    public BindableProperty<int> CurrentPlayerIdProperty { get; } = new();

    public int CurrentPlayerId
    {
        get => CurrentPlayerIdProperty.Value;
        set => CurrentPlayerIdProperty.Value = value;
    }

    /// <summary>
    /// Starts with an empty map instead of null. Tests write entries into this same instance, so
    /// the changes reach the preview through its subscription to the map and not through a new
    /// property value.
    /// </summary>
    public BindableProperty<BindableDictionary<EquipmentType, int>?> PreviewEquipmentIds { get; } = new(new BindableDictionary<EquipmentType, int>());
}

/// <summary>
/// The 3D player preview on a screen's picture: the model of the bound player in the preview stage, dressed from the
/// template's defaults and the preview map, the stage camera drawing into the picture, the shared ball, the drag.
/// </summary>
[Collection(EngineCollection.Name)]
public sealed class PlayerPreviewTests : IDisposable
{
    /// <summary>
    /// These are the colours the figure is expected to show for cloth_red, cloth_green and
    /// hair_blonde, the materials of equipments 2, 3 and 1.
    /// </summary>
    private static readonly Color Red = Color.FromBytes(0xc6, 0x28, 0x28);
    private static readonly Color Green = Color.FromBytes(0x2e, 0x7d, 0x32);
    private static readonly Color Blonde = Color.FromBytes(0xd9, 0xb4, 0x5a);

    private readonly EngineFixture _engine = new();
    private readonly ProfileManager _profiles;
    private readonly Canvas _canvas;
    private readonly GameObject _stage;

    public PlayerPreviewTests()
    {
        // The resources are copied first because the stage and the models created later draw on
        // them.
        MatchViewScene.CopyShippedResources("Player");
        _profiles = new ProfileManager(1)
        {
            MyId = 5,
            PlayerTemplates =
            [
                Template(23, 200, (EquipmentType.Hair, 1), (EquipmentType.Jersey, 2)),
                Template(31, 180, (EquipmentType.Jersey, 2)),
                Template(40, 210, (EquipmentType.Jersey, 3)),
            ],
            EquipmentTypes =
            [
                new EquipmentTypeMessage { Type = EquipmentType.Hair, ParentType = EquipmentType.Hair, Node = "hair" },
                new EquipmentTypeMessage { Type = EquipmentType.Jersey, ParentType = EquipmentType.Jersey, Node = "jersey" },
                new EquipmentTypeMessage { Type = EquipmentType.Shoes, ParentType = EquipmentType.Shoes, Node = "shoes" },
                new EquipmentTypeMessage { Type = EquipmentType.Accessory, ParentType = EquipmentType.Accessory, Node = "accessory" },
            ],
            Equipments =
            [
                new EquipmentMessage { EquipmentId = 1, Type = EquipmentType.Hair, Material1 = "hair_blonde", Mesh = "afro" },
                new EquipmentMessage { EquipmentId = 2, Type = EquipmentType.Jersey, Material1 = "cloth_red" },
                new EquipmentMessage { EquipmentId = 3, Type = EquipmentType.Jersey, Material1 = "cloth_green", Mesh = "long_jersey" },
                new EquipmentMessage { EquipmentId = 4, Type = EquipmentType.Accessory, Material1 = "cloth_white", Mesh = "cap" },
                new EquipmentMessage { EquipmentId = 5, Type = EquipmentType.Shoes, Material1 = "cloth_black" },
            ],
        };
        Profile me = _profiles.GetProfile(5);
        // Player 40 has a template but is left out here, which makes him the player the user does
        // not own.
        me.Players = [Owned(23, 200), Owned(31, 180)];
        // Player 23 wears black shoes of his own; the preview starts from them.
        me.EquipmentInventories = [new EquipmentInventoryMessage { EquipmentInventoryId = 9, EquipmentId = 5, PlayerId = 23 }];
        // The preview finds templates and equipment through this singleton, so it must be set
        // before a screen asks for a model.
        CPlayerManager.Instance.Catalogue = _profiles;

        _stage = PlayerPreviewSetup.Build();
        // Screen and reference resolution are equal, so one canvas unit is one pixel. The 400-unit
        // picture therefore needs a 400-pixel texture, and drag distances can be given in pixels.
        Screen.SetSize(1280, 720);
        _canvas = new GameObject("canvas").AddComponent<Canvas>();
        _canvas.ReferenceResolution = new Vector2(1280, 720);
    }

    public void Dispose()
    {
        // Cleared before the engine goes, so that no later test sees this test's profiles through
        // the singleton.
        CPlayerManager.Instance.Catalogue = null;
        _engine.Dispose();
    }

    /// <summary>
    /// The height feeds the model's scale, height / 200: 200 gives 1, 180 gives 0.9 and 210 gives
    /// 1.05. The defaults are keyed by type, so passing one type twice would throw.
    /// </summary>
    private static PlayerTemplateMessage Template(int id, int height, params (EquipmentType Type, int Id)[] defaults) => new()
    {
        PlayerId = id,
        BodyType = "man01",
        BodyMaterial = "robot_center_skin",
        Abilities = new() { [PlayerAbilityType.Height] = new PlayerTemplateAbilityMessage { Value = height } },
        Equipments = defaults.ToDictionary(d => d.Type, d => new PlayerTemplateEquipmentMessage { EquipmentId = d.Id }),
    };

    private static PlayerProfileMessage Owned(int id, int height) => new()
    {
        PlayerId = id,
        Abilities = new() { [PlayerAbilityType.Height] = new PlayerProfileAbilityMessage { Value = height } },
    };

    /// <summary>A screen with the preview picture (400 × 400 at 100, 100), bound to its context.</summary>
    private (PreviewScreenContext Context, PlayerModelSetter Setter, GameObject Picture) Screen1(int playerId = 23)
    {
        // The context is complete before the bindings are attached, and the tick at the end lets
        // the preview build its model. Tests that change the player id later tick again, while
        // writes to the map are checked without a tick.
        var context = new PreviewScreenContext { CurrentPlayerId = playerId };
        var window = new GameObject("ShopCanvas");
        window.Transform.SetParent(_canvas.Transform, worldPositionStays: false);
        window.AddComponent<BindingRoot>().Context = context;
        var picture = new GameObject("Preview");
        picture.Transform.SetParent(window.Transform, worldPositionStays: false);
        // The picture spans 100 to 500 on both axes, which puts the drag test's starting point of
        // 300, 300 at its centre.
        picture.AddComponent<RectTransform>().Place(Vector2.Zero, new Vector2(100, 100), new Vector2(400, 400), Vector2.Zero);
        picture.AddComponent<RawImage>();
        PlayerModelSetter setter = picture.AddComponent<PlayerModelSetter>();
        picture.AddComponent<PlayerDrag>();
        setter.PlayerIdBinding.BindContext("CurrentPlayerId");
        setter.PreviewEquipmentIdsBinding.BindContext("PreviewEquipmentIds");
        _engine.Tick();
        return (context, setter, picture);
    }

    private Transform Root => _stage.Transform.Find(PlayerModelSetter.RootName)!;

    /// <summary>
    /// Reads the model afresh on every call, so a look taken after a change shows the current
    /// clothing. It needs a player in the stage, since a null Player would throw.
    /// </summary>
    private static FigureLook Look(PlayerModelSetter setter) => new FigureLook().Update(setter.Player!.GetComponent<PlayerModel>(), Color.White);

    [Fact]
    public void The_bound_player_stands_in_the_stage_holding_the_ball_and_the_stage_camera_draws_into_the_picture()
    {
        var (_, setter, picture) = Screen1();

        // Assert.Single also proves that no second model was left under the root.
        GameObject model = Assert.Single(Root.Children).GameObject;
        Assert.Same(setter.Player, model);
        Assert.True(model.ActiveSelf);
        Assert.Equal(Vector3.Zero, model.Transform.LocalPosition);
        Assert.True(model.GetComponent<Kestrel.Engine.Animation.Animator>()!.Enabled);
        // The path runs from the stage root through the model and its ball node, so finding the
        // ball proves that it hangs on the player's skeleton and not on the stage.
        Transform ball = _stage.Transform.Find(PlayerModelSetter.RootName + "/" + CPlayerManager.ModelName + "/" + PlayerModelSetter.BallNode + "/" + PlayerModelSetter.BallName)!;
        Assert.NotNull(ball);
        Assert.Equal((Vector3.Zero, Vector3.One), (ball.LocalPosition, ball.LocalScale));

        // Dressed as he is: his own shoes, and the template's defaults once the map is taken.
        FigureLook look = Look(setter);
        // Red and blonde come from the template's defaults. The dark shoes come from the inventory
        // entry for player 23, as his template has no shoes.
        Assert.Equal((Red, Blonde, Color.FromBytes(0x1c, 0x1c, 0x20)), (look.JerseyColour, look.HairColour, look.ShoeColour));

        Camera camera = _stage.GetComponentInChildren<Camera>()!;
        RawImage image = picture.GetComponent<RawImage>()!;
        Assert.True(camera.Enabled);
        Assert.NotNull(image.Texture);
        // Camera and picture must share one texture, or the picture would not show what the camera
        // draws.
        Assert.Same(image.Texture, camera.targetTexture);
        Assert.Equal((400, 400), (image.Texture!.width, image.Texture.height));
        _engine.AssertNoErrors();
    }

    [Theory]
    [InlineData(5, 0)]   // no player chosen
    [InlineData(0, 31)]  // nobody logged in
    public void Without_a_user_or_a_player_id_the_stage_stays_empty_and_keeps_the_ball(int myId, int playerId)
    {
        // Player 23 is shown first, so the empty stage proves a removal. Both cases also move the
        // id away from 23, which gives the binding a change to react to.
        var (context, setter, _) = Screen1();
        _profiles.MyId = myId;
        context.CurrentPlayerId = playerId;
        _engine.Tick();

        Assert.Empty(Root.Children);
        Assert.Null(setter.Player);
        GameObject ball = PlayerModelSetter.Ball!;
        Assert.False(ball.IsDestroyed);
        // The ball must be moved back to the stage before the model goes, because destroying a
        // parent destroys its children too.
        Assert.Same(_stage.Transform, ball.Transform.Parent);
    }

    [Fact]
    public void A_map_entry_replaces_the_default_of_its_type_only_and_one_write_re_dresses_once()
    {
        var (context, setter, _) = Screen1();
        BindableDictionary<EquipmentType, int> map = context.PreviewEquipmentIds.Value!;

        // Equipment 3 is a long-sleeved green jersey and replaces the red default, while 4 is a
        // cap for a type that has no default.
        map[EquipmentType.Jersey] = 3;
        map[EquipmentType.Accessory] = 4;

        FigureLook look = Look(setter);
        Assert.Equal((Green, JerseyCut.LongSleeves, AccessoryCut.Cap), (look.JerseyColour, look.Sleeves, look.Accessory));
        // No entry for the hair: the template's default stays on.
        Assert.Equal((Blonde, "afro"), (look.HairColour, look.HairStyle));
        // The map is laid over the defaults and must not alter them.
        Assert.Equal(1, setter.DefaultEquipments[EquipmentType.Hair]);

        // The same map again: still one subscription (two would dress twice per write).
        setter.OnPreviewEquipmentIdsValueChanged(map);
        setter.PreviewEquipmentIds = map;
        Assert.Same(map, setter.PreviewEquipmentIds);
        Assert.Equal(1, map.SubscriberCount);

        // Template 23 has no accessory, so removing the entry leaves nothing to fall back to and
        // the cap must disappear.
        map.Remove(EquipmentType.Accessory);
        Assert.Equal(AccessoryCut.None, Look(setter).Accessory);
    }

    [Fact]
    public void A_value_that_is_no_preview_map_stops_the_watching_and_keeps_the_equipment()
    {
        var (context, setter, _) = Screen1();
        BindableDictionary<EquipmentType, int> map = context.PreviewEquipmentIds.Value!;
        map[EquipmentType.Jersey] = 3;

        setter.OnPreviewEquipmentIdsValueChanged("not a map");
        // Jersey 2 is red. The player staying green proves that this write no longer reaches the
        // preview.
        map[EquipmentType.Jersey] = 2;

        Assert.Null(setter.PreviewEquipmentIds);
        Assert.Equal(Green, Look(setter).JerseyColour);
        Assert.Equal(0, map.SubscriberCount);
    }

    [Fact]
    public void A_new_player_wears_the_current_map_at_once()
    {
        var (context, setter, _) = Screen1();
        // Player 31's own default jersey is red, so green on him can only come from the map that
        // was filled while player 23 was shown.
        context.PreviewEquipmentIds.Value![EquipmentType.Jersey] = 3;

        context.CurrentPlayerId = 31;
        _engine.Tick();

        GameObject model = Assert.Single(Root.Children).GameObject;
        // His height of 180 gives the scale 180 / 200 = 0.9.
        Assert.Equal(new Vector3(0.9f), model.Transform.LocalScale);
        Assert.Equal((Green, JerseyCut.LongSleeves), (Look(setter).JerseyColour, Look(setter).Sleeves));
        // The ball moved over to him.
        Assert.True(PlayerModelSetter.Ball!.Transform.IsChildOf(model.Transform));
    }

    [Fact]
    public void A_player_the_user_does_not_own_is_shown_at_his_template_height_in_his_defaults()
    {
        var (context, setter, _) = Screen1();
        context.CurrentPlayerId = 40;
        _engine.Tick();

        // The scale 210 / 200 = 1.05 must come from the template, since the profile has no entry
        // for this player. The map is empty, so the green jersey is his own default.
        Assert.Equal(new Vector3(1.05f), setter.Player!.Transform.LocalScale);
        Assert.Equal(Green, Look(setter).JerseyColour);
    }

    [Fact]
    public void A_disabled_preview_watches_no_map_and_takes_it_again_when_enabled()
    {
        var (context, setter, picture) = Screen1();
        BindableDictionary<EquipmentType, int> map = context.PreviewEquipmentIds.Value!;

        picture.SetActive(false);
        Assert.Equal(0, map.SubscriberCount);
        // Written while nothing is subscribed. The model keeps its red jersey until enabling reads
        // the whole map again, so changes made in between are not lost.
        map[EquipmentType.Jersey] = 3;
        Assert.Equal(Red, Look(setter).JerseyColour);

        picture.SetActive(true);
        Assert.Equal(1, map.SubscriberCount);
        Assert.Equal(Green, Look(setter).JerseyColour);
    }

    [Fact]
    public void One_screen_going_away_leaves_the_shared_ball_to_the_next()
    {
        var (_, _, first) = Screen1();
        GameObject ball = PlayerModelSetter.Ball!;

        // Destroys the whole window, not just the picture. The destruction takes effect during the
        // next tick, so the checks come after it.
        GameObject.Destroy(first.Transform.Parent!.GameObject);
        _engine.Tick();
        Assert.False(ball.IsDestroyed);
        Assert.Empty(Root.Children);
        Assert.Same(_stage.Transform, ball.Transform.Parent);

        var (_, second, _) = Screen1(31);
        // The second screen must reuse the same ball object, which it could not do if the first
        // had taken the ball down with its model.
        Assert.Same(ball, PlayerModelSetter.Ball);
        Assert.True(ball.Transform.IsChildOf(second.Player!.Transform));
    }

    /// <summary>
    /// The turn is -dx / 400 * 180 degrees: 100 pixels give -45 and -400 pixels give 180.
    /// </summary>
    [Theory]
    [InlineData(100f, -45f)]  // a quarter of the 400-pixel width to the right
    [InlineData(-400f, 180f)] // the whole width to the left: half a turn
    public void Dragging_across_the_picture_turns_the_player_about_his_up_axis(float dx, float degrees)
    {
        Screen1();
        var start = new Vector2(300, 300);
        EventSystem.PointerDown(0, start);
        // The moves include vertical offsets of 30 and 10 that must not affect the turn. In the
        // second case the pointer ends at x = -100, outside the picture, and the drag must still
        // follow it.
        EventSystem.PointerMove(0, start + new Vector2(dx / 2, 30));
        EventSystem.PointerMove(0, start + new Vector2(dx, 10));
        EventSystem.PointerUp(0, start + new Vector2(dx, 10));
        _engine.Tick();

        // The stage stands the player a little turned; the drag turns him from there.
        Quaternion expected = Quaternion.CreateFromYawPitchRoll((PlayerPreviewSetup.InitialTurnDegrees + degrees) * MathF.PI / 180f, 0, 0);
        Quaternion turned = Root.LocalRotation;
        // A quaternion and its negative describe the same rotation, hence the absolute value. A
        // dot product above 0.9999 allows an error of about 1.6 degrees.
        Assert.True(MathF.Abs(Quaternion.Dot(expected, turned)) > 0.9999f, $"turned {turned}, expected {expected}");
        Assert.True(_engine.Log.Contains("drag"));
    }
}
