using System.Numerics;
using Kestrel.Engine.UI;
using Kestrel.Matches.Controls;
using Kestrel.Matches.SceneAssembly;
using Kestrel.Matches.Simulation;
using Kestrel.PlayerStates;
using Kestrel.Tests.Engine;
using Kestrel.Tests.Support;
using Protocol.MatchServer;
using Protocol;
using static Kestrel.Tests.MatchView.MatchViewScene;

namespace Kestrel.Tests.Online;

/// <summary>
/// The stick and the buttons of an online match: what they write to the match server, which hands it back to the
/// client in the next lock-step frame; and during a replay, nothing at all.
/// </summary>
[Collection(EngineCollection.Name)]
public sealed class OnlineTouchControlTests : IDisposable
{
    private readonly OnlineMatchSession _s;

    public OnlineTouchControlTests()
    {
        _s = new OnlineMatchSession(sceneContent: true);
        _s.RunUntilStarted();
    }

    public void Dispose() => _s.Dispose();

    private MatchSceneObjects Screen => _s.Objects!;

    private CJoystick Stick => Screen.Joystick;

    private InputHandler MyInput => _s.Match.Inputs[Consts.PlayerActionId];

    private static Vector2 CentreOf(CKeyButton button) => button.GetComponent<RectTransform>()!.ScreenRect.Center;

    [Theory]
    [InlineData(30f, 0f, 65536, 0)]
    [InlineData(300f, 0f, 65536, 0)]
    [InlineData(-50f, 50f, -46340, 46340)]
    public void The_stick_writes_its_unit_direction_to_the_match_server_and_the_release_after_it(float dragX, float dragY, int axisX, int axisY)
    {
        Vector2 centre = Stick.StartPosition;
        Down(centre, pointer: 1);
        Move(centre + new Vector2(dragX, dragY), pointer: 1);

        MatchLockStep step = Relay(inputs: 1);
        MatchJoystick sent = Assert.Single(step.joysticks!).Value;
        Assert.Equal((1, 0, axisX, axisY), (sent.Behavior, sent.Direction, sent.AxisX, sent.AxisY));
        Assert.Null(step.actions);
        Assert.Equal(Axis(axisX, axisY), MyInput.Axis);

        Up(centre, pointer: 1);
        step = Relay(inputs: 2);
        Assert.Equal(0, step.joysticks![Consts.PlayerActionId].Behavior);
        Assert.Equal(FixedVector2.zero, MyInput.Axis);
    }

    [Fact]
    public void A_touch_in_the_corner_writes_the_direction_from_the_moved_circle_at_once()
    {
        Down(new Vector2(10, 10), pointer: 1);

        MatchJoystick sent = Relay(inputs: 1).joysticks![Consts.PlayerActionId];
        Assert.Equal((1, -46340, -46340), (sent.Behavior, sent.AxisX, sent.AxisY));
        Assert.Equal(new Vector2(100, 100), Stick.Circle!.Position);
    }

    [Fact]
    public void The_buttons_write_every_press_and_release_in_order_and_disabling_them_writes_their_release()
    {
        CKeyButton a = Screen.Buttons[(int)InputHandler.Key.A], b = Screen.Buttons[(int)InputHandler.Key.B];
        Down(CentreOf(a), pointer: 2);
        Up(CentreOf(a), pointer: 2);
        Down(CentreOf(b), pointer: 3);

        MatchLockStep step = Relay(inputs: 3);
        Assert.Null(step.joysticks);
        Assert.Equal(
            [(MatchAction.Type.KeyA, MatchAction.State.Down), (MatchAction.Type.KeyA, MatchAction.State.Up), (MatchAction.Type.KeyB, MatchAction.State.Down)],
            step.actions![Consts.PlayerActionId].Select(x => (x.type, x.state)));
        // A down and up in one frame reaches the player as a release, aged to free by the step; B is held.
        Assert.Equal(InputHandler.KeyState.Free, MyInput.KeyStates[(int)InputHandler.Key.A]);
        Assert.Equal(InputHandler.KeyState.Hold, MyInput.KeyStates[(int)InputHandler.Key.B]);

        Screen.ButtonController.GameObject.SetActive(false);
        Stick.GameObject.SetActive(false);
        step = Relay(inputs: 7);
        Assert.Equal(0, step.joysticks![Consts.PlayerActionId].Behavior);
        List<MatchAction> ups = step.actions![Consts.PlayerActionId];
        Assert.All(ups, x => Assert.Equal(MatchAction.State.Up, x.state));
        Assert.Equal([MatchAction.Type.KeyA, MatchAction.Type.KeyB, MatchAction.Type.KeyC], ups.Select(x => x.type).Order());
        Assert.All(MyInput.KeyStates, k => Assert.Equal(InputHandler.KeyState.Free, k));
    }

    [Fact]
    public void During_a_replay_the_controls_write_nothing_to_the_open_connection()
    {
        Consts.OnlineMode = Consts.MatchPlayType.Replay;
        Vector2 centre = Stick.StartPosition;
        Down(centre, pointer: 1);
        Move(centre + new Vector2(80, 0), pointer: 1);
        foreach (CKeyButton button in Screen.Buttons)
            Down(CentreOf(button), pointer: 2 + (int)button.key);
        _s.Harness.Tick(0f);
        // The controls did take the events.
        Assert.Equal(1, Stick.PointerId);
        Assert.All(Screen.Buttons, button => Assert.True(button.IsPressed));
        Up(centre, pointer: 1);
        Up(CentreOf(Screen.Buttons[0]), pointer: 2);
        _s.Harness.Tick(0f);
        Screen.ButtonController.GameObject.SetActive(false);
        Stick.GameObject.SetActive(false);

        // A marker written after them: once it is at the server, anything the controls wrote would be too.
        MarkerAtServer();

        Assert.DoesNotContain(_s.Seat.Connection.Frames, f => f.OpCode is OpCode.MatchJoystick or OpCode.MatchAction);
        Assert.Equal(0, _s.Seat.InputsReceived);
    }

    private int Ready() => _s.Seat.Connection.Frames.Count(f => f.OpCode == OpCode.MatchReady);

    // Writes a MatchReady, which the started match's server ignores, and waits for it there: every frame the client
    // wrote before it has then been read by the server and counted.
    private void MarkerAtServer()
    {
        int readyBefore = Ready();
        Kestrel.Net.Client.MatchInstance.WriteMessage(OpCode.MatchReady);
        Wait.Until(() => Ready() > readyBefore, "the marker at the match server");
    }

    // Once the server holds this many input messages of the match, one server frame relayed and applied by the client.
    private MatchLockStep Relay(int inputs)
    {
        // The engine hands the queued pointer events to the controls at the start of a frame; this one has no time.
        _s.Harness.Tick(0f);
        // A marker written after them: once it is at the server, every input the controls wrote is too.
        MarkerAtServer();
        Assert.Equal(inputs, _s.Seat.InputsReceived);
        MatchLockStep step = _s.Peer.Tick()!;
        _s.Sync();
        // Received frames are dispatched at the end of an engine frame and applied in the next.
        _s.Harness.Tick(0f);
        Assert.Equal(step.frame, Assert.Single(_s.Match.LockSteps).frame);
        _s.Harness.Tick(Consts.SECONDS_PER_FRAME);
        Assert.Equal(step.frame + 1, _s.Match.FrameCounter);
        return step;
    }
}
