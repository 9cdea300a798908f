/*
 * Drives the AI match's stick, buttons and touch area with simulated pointer events and checks
 * where the input ends up. The constructor builds the widgets on one canvas and gives them the
 * same CPSKeyInput; a test sends events through Pointer, calls UpdateKey and then reads key and
 * stick states. Offline the widgets write that local input, while after GoOnline the buttons and
 * stick send messages to a ScriptedPeer and the local input stays free. The constants and the
 * client connection are process-wide, so Dispose takes the connection down before it resets the
 * constants.
 */
using System.Numerics;
using Kestrel.AIGame;
using Kestrel.Engine.UI;
using Kestrel.Matches.Simulation;
using Kestrel.Net;
using Kestrel.Tests.Engine;
using Kestrel.Tests.Online;
using Kestrel.Tests.Support;
using Protocol;
using B = Kestrel.AIGame.CKeyState.EBehavior;
using S = Kestrel.AIGame.CAnalogStickState.EBehavior;

namespace Kestrel.Tests.AIGame;

/// <summary>
/// The AI match's on-screen controls in a headless window: the stick in the bottom-left corner, the three buttons
/// on the right and the touch area behind them, fed through the engine's pointer events.
/// </summary>
[Collection(EngineCollection.Name)]
public sealed class AIControlsTests : IDisposable
{
    /// <summary>
    /// The canvas's reference resolution equals the screen size, so widget units and pointer pixels
    /// agree and an offset added to this point is finger travel in pixels.
    /// </summary>
    private static readonly Vector2 StickCentre = new(200, 200);

    private readonly EngineFixture _engine = new EngineFixture().AllowLog(LogLevel.Error, "OnDisconnected from");
    private readonly CPSKeyInput _input = new();
    private readonly Joystick _stick;
    private readonly Dictionary<string, GameButton> _buttons = new();
    /// <summary>
    /// Null until GoOnline runs, which is how Dispose knows whether there is a connection to take
    /// down.
    /// </summary>
    private ScriptedPeer? _peer;

    public AIControlsTests()
    {
        Consts.ResetToDefaults();
        Screen.SetSize(1280, 720);
        var canvas = new GameObject("Canvas").AddComponent<Canvas>();
        canvas.ReferenceResolution = new Vector2(1280, 720);

        // Joins the canvas before the stick and the buttons, so it lies behind them and gets the
        // touches they do not cover.
        RectTransform area = Widget("TouchArea", canvas.Transform).Stretch(Vector2.Zero, Vector2.One);
        area.GameObject.AddComponent<TouchConsumer>().LocalInput = () => _input;

        // The rectangle spans 50 to 350 on both axes, so the corner touch at (60, 150) still lands
        // on the stick.
        RectTransform stick = Widget("Joystick", canvas.Transform).Place(Vector2.Zero, StickCentre, new Vector2(300, 300), new Vector2(0.5f, 0.5f));
        Widget("Circle", stick.Transform).Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(200, 200));
        // With sides of 80 and 100, a knob travel limit of 80 shows that the smaller side sets it.
        Widget("Stick", stick.Transform).Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(80, 100));
        _stick = stick.GameObject.AddComponent<Joystick>();
        _stick.LocalInput = () => _input;

        // The centres come out at x = 1180 and y = 100, 220, 340 and 460. Steps of 120 leave 40
        // pixels between the 80-pixel buttons, so one touch cannot hit two.
        var y = 100f;
        foreach (var name in new[] { "ButtonA", "ButtonB", "ButtonC", "ButtonX" })
        {
            RectTransform button = Widget(name, canvas.Transform).Place(new Vector2(1, 0), new Vector2(-100, y), new Vector2(80, 80), new Vector2(0.5f, 0.5f));
            _buttons[name] = button.GameObject.AddComponent<GameButton>();
            _buttons[name].LocalInput = () => _input;
            y += 120f;
        }
        _engine.Tick(); // the stick finds its parts
    }

    public void Dispose()
    {
        // The wait lets the static connections finish closing, so that a disconnect does not
        // overlap with the resets below or with the next test.
        if (_peer != null)
        {
            _peer.Dispose();
            OnlineSupport.AwaitStaticConnectionsDown();
        }
        Consts.ResetToDefaults();
        _engine.Dispose();
    }

    /// <summary>
    /// With worldPositionStays false the child keeps its local placement relative to the parent.
    /// The RectTransform is reused if the object already has one and added otherwise, so callers
    /// can chain Place or Stretch on the result.
    /// </summary>
    private static RectTransform Widget(string name, Transform parent)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent, worldPositionStays: false);
        go.AddComponent<Image>();
        return go.GetComponent<RectTransform>() ?? go.AddComponent<RectTransform>();
    }

    private Vector2 CentreOf(string button) => _buttons[button].GetComponent<RectTransform>()!.ScreenRect.Center;

    /// <summary>
    /// Sends one pointer event and runs one engine frame, so successive events fall in separate
    /// frames. It does not call UpdateKey: a test must do that before it reads _input.
    /// </summary>
    private void Pointer(Action send)
    {
        send();
        _engine.Tick();
    }

    /// <summary>
    /// Connects the client and returns the server's end of the connection. The peer is stored
    /// before Connect is called, so Dispose still cleans up when the assertion fails.
    /// </summary>
    private PeerConnection GoOnline()
    {
        // Heartbeats answered, so that the connection stays up however long the test takes.
        _peer = new ScriptedPeer { EchoHeartbeats = true };
        Assert.True(Client.MatchInstance.Connect(_peer.Config));
        Consts.OnlineMode = Consts.MatchPlayType.Online;
        return _peer.Accept();
    }

    /// <summary>
    /// Wire degrees start at 0 for left and grow clockwise: up 90, right 180, down 270. They wrap
    /// just past straight down: (-1, -150) is 270.38 degrees, which becomes -89.62 and is cut to
    /// -89.
    /// </summary>
    [Theory]
    [InlineData(0f, 300f, 90)]     // straight up
    [InlineData(-300f, 0f, 0)]     // straight left
    [InlineData(300f, 0f, 180)]
    [InlineData(0f, -150f, 270)]   // straight down
    [InlineData(-1f, -150f, -89)]  // just left of straight down: under -90 before truncation toward zero
    [InlineData(30f, 30f, 135)]
    public void Dragging_the_stick_gives_a_full_stick_toward_the_finger_in_whole_wire_degrees(float dx, float dy, int degrees)
    {
        Pointer(() => EventSystem.PointerDown(1, StickCentre));
        _input.UpdateKey();
        Assert.Equal(S.Free, _input.getAnalogStickState().Behavior); // a touch away from the edges sends nothing

        Pointer(() => EventSystem.PointerMove(1, StickCentre + new Vector2(dx, dy)));
        _input.UpdateKey();
        var stick = _input.getAnalogStickState();
        // The length is 1 for the (30, 30) drag of about 42 pixels as well as for the 300-pixel
        // ones: the distance of the finger does not weaken the stick.
        Assert.Equal((S.Hold, 1f), (stick.Behavior, stick.Length));
        MatchJoystick wire = AIControlWire.Joystick(stick);
        Assert.Equal((0, degrees), (wire.Behavior, wire.Direction));
        // The knob follows at most the smaller of its sides from the base.
        Assert.InRange((_stick.Stick!.Position - _stick.Circle!.Position).Length(), 0f, 80.001f);

        Pointer(() => EventSystem.PointerUp(1, StickCentre + new Vector2(dx, dy)));
        // On the wire a held stick has behaviour 0 and a lifted one 1. Base, knob and pointer id
        // must all return to rest, or the next touch would start from a stale position or be taken
        // for a second finger.
        _input.UpdateKey();
        Assert.Equal(1, AIControlWire.Joystick(_input.getAnalogStickState()).Behavior);
        Assert.Equal(_stick.StartPosition, _stick.Circle!.Position);
        Assert.Equal(_stick.StartPosition, _stick.Stick!.Position);
        Assert.Equal(Joystick.INVALID_POINTER, _stick.PointerId);
    }

    /// <summary>
    /// Finger 2 goes down, drags straight down and lifts while finger 1 holds the stick. Had its
    /// lift counted, the stick would be released; had its drag counted last, the direction would be
    /// 270 and not the 90 of finger 1.
    /// </summary>
    [Fact]
    public void A_second_finger_on_the_stick_is_ignored_until_the_first_is_lifted()
    {
        Pointer(() => EventSystem.PointerDown(1, StickCentre));
        Pointer(() => EventSystem.PointerDown(2, StickCentre + new Vector2(10, 10)));
        Pointer(() => EventSystem.PointerMove(2, StickCentre + new Vector2(0, -100)));
        Pointer(() => EventSystem.PointerMove(1, StickCentre + new Vector2(0, 100)));
        Pointer(() => EventSystem.PointerUp(2, StickCentre));
        _input.UpdateKey();

        Assert.Equal(1, _stick.PointerId);
        Assert.Equal((S.Hold, 90), (_input.getAnalogStickState().Behavior, AIControlWire.Joystick(_input.getAnalogStickState()).Direction));
    }

    /// <summary>
    /// The base is 200 wide, so its centre cannot come closer than 100 to the screen edge: x goes
    /// from 60 to 100, while y = 150 already fits. The finger is then 40 pixels left of the base,
    /// which gives direction 0 without any drag.
    /// </summary>
    [Fact]
    public void A_touch_near_the_corner_pushes_the_base_in_and_steers_at_once()
    {
        Pointer(() => EventSystem.PointerDown(1, new Vector2(60, 150)));
        _input.UpdateKey();

        Assert.Equal(new Vector2(100, 150), _stick.Circle!.Position);
        Assert.Equal((S.Hold, 0), (_input.getAnalogStickState().Behavior, AIControlWire.Joystick(_input.getAnalogStickState()).Direction));
    }

    /// <summary>
    /// Each key keeps the position where its touch began and follows the finger separately, even
    /// when the finger leaves the button's middle. Two fingers are down at once here, so the test
    /// also shows that KEY_B and KEY_Space do not mix up their positions.
    /// </summary>
    [Fact]
    public void Solo_the_buttons_and_the_touch_area_write_the_local_input_with_their_positions()
    {
        Vector2 b = CentreOf("ButtonB");
        Pointer(() => EventSystem.PointerDown(3, b));
        Pointer(() => EventSystem.PointerMove(3, b + new Vector2(-40, 0)));
        Pointer(() => EventSystem.PointerDown(4, new Vector2(640, 500)));
        Pointer(() => EventSystem.PointerMove(4, new Vector2(700, 460)));
        Pointer(() => EventSystem.PointerDown(5, CentreOf("ButtonX"))); // no key of that name
        _input.UpdateKey();

        Assert.Equal((B.Press, b, b + new Vector2(-40, 0)), (_input.getKeyState(KEY_TYPE.KEY_B), _input.getKeyStartPos(KEY_TYPE.KEY_B), _input.getKeyCurPos(KEY_TYPE.KEY_B)));
        Assert.Equal((B.Press, new Vector2(640, 500), new Vector2(700, 460)), (_input.getKeyState(KEY_TYPE.KEY_Space), _input.getKeyStartPos(KEY_TYPE.KEY_Space), _input.getKeyCurPos(KEY_TYPE.KEY_Space)));
        Assert.Equal(B.Free, _input.getKeyState(KEY_TYPE.KEY_A));
        Assert.Equal(B.Free, _input.getKeyState(KEY_TYPE.KEY_C));

        // The lift positions differ from the last moves, so the current position after release
        // must come from the lift event itself.
        Pointer(() => EventSystem.PointerUp(3, b + new Vector2(-50, 0)));
        Pointer(() => EventSystem.PointerUp(4, new Vector2(710, 450)));
        _input.UpdateKey();
        Assert.Equal((B.Release, b + new Vector2(-50, 0)), (_input.getKeyState(KEY_TYPE.KEY_B), _input.getKeyCurPos(KEY_TYPE.KEY_B)));
        Assert.Equal((B.Release, new Vector2(710, 450)), (_input.getKeyState(KEY_TYPE.KEY_Space), _input.getKeyCurPos(KEY_TYPE.KEY_Space)));
    }

    /// <summary>
    /// Checks both directions of the mapping between keys and messages. A message whose type is
    /// none of the three keys must come back as KEY_INVALID and not as some real key.
    /// </summary>
    [Theory]
    [InlineData(KEY_TYPE.KEY_A, true, MatchAction.Type.KeyA, MatchAction.State.Down)]
    [InlineData(KEY_TYPE.KEY_B, false, MatchAction.Type.KeyB, MatchAction.State.Up)]
    [InlineData(KEY_TYPE.KEY_C, true, MatchAction.Type.KeyC, MatchAction.State.Down)]
    public void A_button_event_goes_on_the_wire_as_a_valid_key_of_the_message_and_comes_back_as_its_key(
        KEY_TYPE key, bool down, MatchAction.Type type, MatchAction.State state)
    {
        MatchAction action = AIControlWire.Action(key, down);
        Assert.Equal((type, state), (action.type, action.state));
        Assert.Equal(key, AIControlWire.KeyOf(action));
        Assert.Equal(KEY_TYPE.KEY_INVALID, AIControlWire.KeyOf(new MatchAction { type = (MatchAction.Type)3 }));
    }

    /// <summary>
    /// The order of events fixes the expected traffic: two button messages, then one drag and one
    /// lift. The stick's touch at its centre sends nothing, and the last touch lands on the touch
    /// area alone.
    /// </summary>
    [Fact]
    public void Online_buttons_and_stick_go_to_the_match_server_and_the_touch_area_writes_nothing()
    {
        PeerConnection server = GoOnline();
        Vector2 c = CentreOf("ButtonC");
        Pointer(() => EventSystem.PointerDown(3, c));
        Pointer(() => EventSystem.PointerUp(3, c));
        Pointer(() => EventSystem.PointerDown(1, StickCentre));
        Pointer(() => EventSystem.PointerMove(1, StickCentre + new Vector2(0, -200)));
        Pointer(() => EventSystem.PointerUp(1, StickCentre + new Vector2(0, -200)));
        Pointer(() => EventSystem.PointerDown(4, new Vector2(640, 500)));
        _input.UpdateKey();

        var down = server.Receive(OpCode.MatchAction).Decode<MatchAction>();
        var up = server.Receive(OpCode.MatchAction).Decode<MatchAction>();
        // Decoded by the protocol's strict check, as the server and every client decode it.
        Assert.Equal((MatchAction.Type.KeyC, MatchAction.State.Down), (down.type, down.state));
        Assert.Equal((MatchAction.Type.KeyC, MatchAction.State.Up), (up.type, up.state));
        var drag = server.Receive(OpCode.MatchJoystick).Decode<MatchJoystick>();
        var lift = server.Receive(OpCode.MatchJoystick).Decode<MatchJoystick>();
        // A drag straight down is 270 with both axes left at 0. The lift repeats the last
        // direction and differs by its behaviour of 1.
        Assert.Equal((0, 270, 0, 0), (drag.Behavior, drag.Direction, drag.AxisX, drag.AxisY));
        Assert.Equal((1, 270), (lift.Behavior, lift.Direction));
        // A marker written after them: once it is at the server, anything the touch area wrote would be too.
        Client.MatchInstance.WriteMessage(OpCode.MatchReady);
        server.Receive(OpCode.MatchReady);
        Assert.Equal(2, server.Frames.Count(f => f.OpCode == OpCode.MatchAction));
        Assert.Equal(2, server.Frames.Count(f => f.OpCode == OpCode.MatchJoystick));

        // Nothing local: every client applies the same lock-step input instead.
        Assert.Equal(B.Free, _input.getKeyState(KEY_TYPE.KEY_C));
        Assert.Equal(S.Free, _input.getAnalogStickState().Behavior);
        Assert.Equal(B.Free, _input.getKeyState(KEY_TYPE.KEY_Space));
        Assert.Equal(Vector2.Zero, _input.getKeyStartPos(KEY_TYPE.KEY_Space));
    }
}
