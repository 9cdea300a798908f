using System.Numerics;
using Kestrel.AIGame;
using Kestrel.AIStates;
using Kestrel.Engine.UI;
using Kestrel.Tests.Engine;
using Camera = Kestrel.Engine.UI.Camera;
using Rect = Kestrel.Engine.UI.Rect;

namespace Kestrel.Tests.AIGame;

/// <summary>
/// Touches on the court pick players through the main camera's picture: the figure's screen rectangle and depth
/// weight, the nearer of two overlapping figures, and a tap on a teammate naming the next pass receiver.
/// </summary>
[Collection(EngineCollection.Name)]
public sealed class TouchPickingTests : IDisposable
{
    private const int Width = 1280, Height = 720;
    // tan 30°: the half height of the picture at depth 1 with the camera's 60° field of view.
    private static readonly float Tan30 = MathF.Tan(MathF.PI / 6f);

    private readonly AIGameFixture _f = new(realPlayers: true);
    private readonly Camera _camera;

    public TouchPickingTests()
    {
        Screen.SetSize(Width, Height);
        // At the court's centre, 1 m up, looking down the court (+x); its right is −z.
        var go = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        go.Transform.Position = new Vector3(0f, 1f, 0f);
        go.Transform.Rotation = Kestrel.Engine.Transform.LookRotation(Vector3.UnitX, Vector3.UnitY);
        _camera = go.AddComponent<Camera>();
        _camera.fieldOfView = 60f;
    }

    public void Dispose() => _f.Dispose();

    /// <summary>Puts the player's view (what the camera sees) at court centimetres (x, z).</summary>
    private GOPlayer Place(int id, float x, float z, float scale = 1f)
    {
        GOPlayer view = _f.AI(id).getGOPlayer()!;
        view.SetPosition(new FloatVector3(x, 0f, z));
        view.Transform.LocalScale = new Vector3(scale);
        return view;
    }

    /// <summary>Screen y of a scene height <paramref name="y"/> seen at <paramref name="depth"/> straight ahead.</summary>
    private static float ScreenY(float y, float depth) => ((y - 1f) / (depth * Tan30) + 1f) / 2f * Height;

    [Theory]
    [InlineData(10f, 0f, 1f, 640f, 360f, 10f)]      // straight ahead
    [InlineData(10f, 0f, 6.7735027f, 640f, 720f, 10f)] // at the top edge: 10 × tan 30° above the eye
    [InlineData(10f, 10.264004f, 1f, 0f, 360f, 10f)]   // at the left edge: +z is to the left
    [InlineData(-5f, 0f, 1f, 640f, 360f, -5f)]     // behind the camera: negative depth
    public void The_camera_projects_a_point_to_window_pixels_with_its_depth(float x, float z, float y, float sx, float sy, float depth)
    {
        Vector3 p = _camera.WorldToScreenPoint(new Vector3(x, y, z));
        Assert.Equal(sx, p.X, 1);
        Assert.Equal(sy, p.Y, 1);
        Assert.Equal(depth, p.Z, 3);
    }

    [Theory]
    [InlineData(true, 1f, 1f)]
    [InlineData(false, 1f, 1.6666666f)]
    [InlineData(true, 1.1f, 1f)]   // a 220 cm player's model is scaled 1.1
    public void A_figure_s_rectangle_is_its_screen_height_around_its_centre_and_weighs_the_inverse_of_its_depth(bool small, float scale, float factor)
    {
        GOPlayer view = Place(1, 1000f, 0f, scale);
        Rect r = view.GetTouchedArea(small, out float weight);

        float top = 2f * scale, centreY = ScreenY(top / 2f, 10f);
        float height = (ScreenY(top, 10f) - ScreenY(0f, 10f)) * factor;
        Assert.Equal(640f - 0.4f * height, r.X, 2);
        Assert.Equal(centreY - 0.5f * height, r.Y, 2);
        Assert.Equal(0.8f * height, r.Width, 2);
        Assert.Equal(height, r.Height, 2);
        Assert.Equal(0.1f, weight, 5);
        Assert.Equal(r, _f.AI(1).getTouchedArea(small, out float same));
        Assert.Equal(weight, same);
    }

    [Fact]
    public void Without_a_main_camera_nothing_can_be_touched()
    {
        _camera.Enabled = false;
        Place(1, 1000f, 0f);
        Assert.Equal(0f, _f.AI(1).getTouchedArea(true, out float weight).Height);
        Assert.Equal(0f, weight);
        Assert.Null(_f.HomeTeam.pickPlayer(new Vector2(640f, 360f)));
    }

    [Fact]
    public void Of_two_overlapping_figures_the_nearer_is_picked_and_a_figure_behind_the_camera_never()
    {
        Place(0, -500f, 0f);       // behind the camera, on the same line of sight
        Place(1, 1500f, 0f);       // farther
        Place(2, 1000f, 0f);       // nearer, drawn over the farther one
        float centreY = ScreenY(1f, 10f);

        Assert.Same(_f.AI(2), _f.HomeTeam.pickPlayer(new Vector2(640f, centreY)));
        // Inside the farther one's small rectangle alone would still be inside the nearer one's: the nearer wins.
        Rect far = _f.AI(1).getTouchedArea(true, out _);
        Assert.Same(_f.AI(2), _f.HomeTeam.pickPlayer(new Vector2(far.X + 1f, far.Y + 1f)));

        // Beside the nearer figure's small rectangle but inside its large one: the second pass finds it.
        Rect small = _f.AI(2).getTouchedArea(true, out _), large = _f.AI(2).getTouchedArea(false, out _);
        var beside = new Vector2(640f, small.YMax + (large.YMax - small.YMax) / 2f);
        Assert.False(small.Contains(beside));
        Assert.Same(_f.AI(2), _f.HomeTeam.pickPlayer(beside));

        Assert.Null(_f.HomeTeam.pickPlayer(new Vector2(5f, 5f)));
    }

    [Fact]
    public void The_touch_result_names_the_players_at_both_ends_in_the_teams_asked_for()
    {
        Place(1, 1000f, 0f);
        Place(4, 1000f, -600f);    // an opponent off to the right
        Place(0, 1000f, 600f);
        Place(2, 3000f, 0f);
        Place(3, 3000f, 300f);
        Place(5, 3000f, -300f);
        AIPlayer me = _f.AI(0);
        me.getTouchResult(KEY_TYPE.KEY_Space, out int from, out int to, true, true);
        Assert.Equal((-1, -1), (from, to));

        var input = new CPSKeyInput();
        me.onBeControlled(input, true);
        Vector2 onMate = Centre(1), onOpponent = Centre(4);
        Touch(input, onMate, onOpponent);
        me.getTouchResult(KEY_TYPE.KEY_Space, out from, out to, true, false);
        Assert.Equal((1, 4), (from, to));
        me.getTouchResult(KEY_TYPE.KEY_Space, out from, out to, false, true);
        Assert.Equal((-1, -1), (from, to));
    }

    private Vector2 Centre(int id)
    {
        Rect r = _f.AI(id).getTouchedArea(true, out _);
        return new Vector2(r.X + r.Width / 2f, r.Y + r.Height / 2f);
    }

    /// <summary>A finger down at <paramref name="start"/> and up at <paramref name="end"/>, one frame each.</summary>
    private static void Touch(CPSKeyInput input, Vector2 start, Vector2 end)
    {
        CKeyState pre = input.getPreKeyState()[(int)KEY_TYPE.KEY_Space];
        pre.Behavior = CKeyState.EBehavior.Press;
        pre.StartTouchPos = pre.TouchPos = start;
        input.UpdateKey();
        pre.Behavior = CKeyState.EBehavior.Release;
        pre.TouchPos = end;
        input.UpdateKey();
    }

    public static TheoryData<string, int, int, int> Taps => new()
    {
        // touch from, to (lock-step ids; -1 empty floor), flag before → after
        { "a tap on a teammate names him", 1, 1, 1 * 65536 + 65535 },
        { "a tap on the other teammate", 2, 2, 2 * 65536 + 65535 },
        { "a drag from one teammate to another", 1, 2, 255 },
        { "a tap on himself", 0, 0, 255 },
        { "a tap on an opponent", 4, 4, 255 },
        { "a tap on the empty floor", -1, -1, 255 },
    };

    [Theory]
    [MemberData(nameof(Taps))]
    public void A_tap_on_a_teammate_while_holding_the_ball_names_the_next_receiver(string what, int from, int to, int flag)
    {
        Place(0, 1000f, 600f);
        Place(1, 1000f, 0f);
        Place(2, 1000f, -600f);
        Place(3, 3000f, 600f);
        Place(4, 1500f, 250f);
        Place(5, 3000f, -600f);
        AIPlayer me = _f.AI(0);
        var input = new CPSKeyInput();
        me.onBeControlled(input, true);
        _f.Game.setBallHolder(me);
        me.setNextReceiverFlag(255);

        Touch(input, At(from), At(to));
        Assert.False(((IPlayerState)me.getFSM()).tryFindNextReceiver());
        Assert.True(flag == me.getNextReceiverFlag(), what);
        // A named receiver uses the touch up; anything else leaves it for other readers.
        Assert.Equal(flag != 255, input.getKeyState(KEY_TYPE.KEY_Space) == CKeyState.EBehavior.Free);
    }

    private Vector2 At(int id) => id < 0 ? new Vector2(5f, 5f) : Centre(id);
}
