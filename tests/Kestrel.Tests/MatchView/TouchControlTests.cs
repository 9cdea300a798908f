/*
 * Drives a whole match scene with synthetic touches and reads the result at the far end, in the
 * human player's input handler. Each test queues pointer events with Down, Move and Up, runs the
 * scene with Steps, and only then checks the axis or key states, because the events reach the
 * player through a step. xUnit builds a new instance of the class for each test, so each has its
 * own scene, which Dispose tears down. The last test skips the pointers and checks that the button
 * layout answers to changes in the ball and the teams.
 */
using System.Numerics;
using Kestrel.Court;
using Kestrel.Engine.UI;
using Kestrel.Matches.Controls;
using Kestrel.Matches.Simulation;
using Kestrel.PlayerStates;
using Kestrel.Tests.Engine;
using static Kestrel.Tests.MatchView.MatchViewScene;

namespace Kestrel.Tests.MatchView;

/// <summary>The stick and the buttons of a solo match, from pointer events to the human player's input handler.</summary>
[Collection(EngineCollection.Name)]
public sealed class TouchControlTests : IDisposable
{
    private readonly MatchViewScene _scene = new();

    public void Dispose() => _scene.Dispose();

    private CJoystick Stick => _scene.Objects.Joystick;

    /// <summary>
    /// The direction carries no strength: 30 and 300 units of drag must both give 65536 on x, the
    /// full value. Pressing exactly on the centre leaves no offset, so the axis stays zero until
    /// the finger moves.
    /// </summary>
    [Theory]
    [InlineData(30f)]
    [InlineData(300f)]
    public void A_drag_to_the_right_sends_the_full_right_direction_whatever_its_length(float distance)
    {
        Vector2 centre = Stick.StartPosition;
        Down(centre);
        _scene.Steps();
        Assert.Equal(FixedVector2.zero, _scene.HumanInput.Axis);

        Move(centre + new Vector2(distance, 0));
        _scene.Steps();

        Assert.Equal(Axis(65536, 0), _scene.HumanInput.Axis);
        // The knob stops at the rim: its own width from the centre.
        float reach = MathF.Min(distance, Stick.Stick!.ScreenRect.Width);
        Assert.Equal(centre.X + reach, Stick.Stick.Position.X, 3);
    }

    /// <summary>
    /// The circle follows the touch but is held on screen: with a radius of 100, a touch at (10,
    /// 10) puts its centre at (100, 100). The finger is then (-90, -90) from that centre, so a
    /// diagonal goes out without any drag. Each part is 65536 / √2 = 46340.95 with the fraction
    /// dropped.
    /// </summary>
    [Fact]
    public void A_touch_in_the_corner_moves_the_circle_on_screen_and_sends_the_direction_at_once()
    {
        Assert.Equal(100f, Stick.CircleRadius);
        Down(new Vector2(10, 10));
        _scene.Steps();

        Assert.Equal(new Vector2(100, 100), Stick.Circle!.Position);
        Assert.Equal(Axis(-46340, -46340), _scene.HumanInput.Axis);
    }

    /// <summary>
    /// The press lands inside the circle's reach, so the circle is centred on the touch at (40, 40)
    /// from the start position, and later moves are measured from there. Moving to (80, 40) is
    /// therefore purely right and (40, 80) purely up. The release must clear the direction, give up
    /// the pointer and return the circle to its start position.
    /// </summary>
    [Fact]
    public void A_drag_back_onto_the_centre_and_the_release_centre_the_stick()
    {
        Vector2 centre = Stick.StartPosition;
        Down(centre + new Vector2(40, 40));
        Move(centre + new Vector2(80, 40));
        _scene.Steps();
        Assert.Equal(Axis(65536, 0), _scene.HumanInput.Axis);

        Move(centre + new Vector2(40, 40));
        _scene.Steps();
        Assert.Equal(FixedVector2.zero, _scene.HumanInput.Axis);

        Move(centre + new Vector2(40, 80));
        _scene.Steps();
        Assert.Equal(Axis(0, 65536), _scene.HumanInput.Axis);

        Up(centre);
        _scene.Steps();
        Assert.Equal(FixedVector2.zero, _scene.HumanInput.Axis);
        Assert.Equal(CJoystick.INVALID_POINTER, Stick.PointerId);
        Assert.Equal(centre, Stick.Circle!.Position);
    }

    /// <summary>
    /// The stick belongs to the pointer that pressed it first, so neither the press nor the move of
    /// pointer 2 changes the axis. Once pointer 1 is lifted, pointer 2 has to press again to take
    /// over. Its new centre is (0, 50), which makes the move to (-60, 50) a pure left.
    /// </summary>
    [Fact]
    public void A_second_finger_on_the_stick_is_ignored_until_the_first_is_lifted()
    {
        Vector2 centre = Stick.StartPosition;
        Down(centre, pointer: 1);
        Down(centre + new Vector2(0, 50), pointer: 2);
        Move(centre + new Vector2(0, -50), pointer: 2);
        _scene.Steps();
        Assert.Equal(1, Stick.PointerId);
        Assert.Equal(FixedVector2.zero, _scene.HumanInput.Axis);

        Up(centre, pointer: 1);
        Down(centre + new Vector2(0, 50), pointer: 2);
        Move(centre + new Vector2(-60, 50), pointer: 2);
        _scene.Steps();
        Assert.Equal(2, Stick.PointerId);
        Assert.Equal(Axis(-65536, 0), _scene.HumanInput.Axis);
    }

    [Fact]
    public void A_button_pressed_and_released_between_two_steps_reaches_the_player_as_a_release()
    {
        CKeyButton a = _scene.Objects.Buttons[(int)InputHandler.Key.A];
        Vector2 at = a.GetComponent<RectTransform>()!.ScreenRect.Center;
        Down(at, pointer: 3);
        _scene.Steps();
        Assert.Equal(InputHandler.KeyState.Hold, _scene.HumanInput.KeyStates[0]);

        // Three events wait for one step here: a release away from the button, then a new press
        // and release on it. The key must not be left in Hold by the press in the middle.
        Up(new Vector2(5, 700), pointer: 3);
        Down(at, pointer: 3);
        Up(at, pointer: 3);
        _scene.Steps();
        // Down and up in one frame: the player sees the release, which the step then ages to free.
        Assert.Equal(InputHandler.KeyState.Free, _scene.HumanInput.KeyStates[0]);
    }

    [Fact]
    public void Disabling_the_controls_releases_every_held_button_and_the_stick()
    {
        Vector2 centre = Stick.StartPosition;
        Down(centre);
        Move(centre + new Vector2(0, 60));
        // Each button gets a pointer id of its own, 10 plus its key, so that they are all held at
        // the same time.
        foreach (CKeyButton b in _scene.Objects.Buttons)
            Down(b.GetComponent<RectTransform>()!.ScreenRect.Center, pointer: 10 + (int)b.key);
        _scene.Steps();
        Assert.Equal(Axis(0, 65536), _scene.HumanInput.Axis);
        Assert.All(_scene.HumanInput.KeyStates, s => Assert.Equal(InputHandler.KeyState.Hold, s));

        // No pointer is lifted in this test, so the release has to come from deactivating the
        // objects themselves.
        _scene.Objects.ButtonController.GameObject.SetActive(false);
        Stick.GameObject.SetActive(false);
        _scene.Steps(2);

        Assert.Equal(FixedVector2.zero, _scene.HumanInput.Axis);
        Assert.All(_scene.HumanInput.KeyStates, s => Assert.Equal(InputHandler.KeyState.Free, s));
    }

    [Fact]
    public void The_button_panel_follows_the_ball()
    {
        ButtonController panel = _scene.Objects.ButtonController;
        Ball ball = _scene.Harness.Ball;
        Player me = _scene.Match.ActivePlayer!;
        Player mate = me.Team!.Players.First(p => p != me);
        Player opponent = me.Team.OpponentTeam!.Players[0];
        string Layout() => panel.GetComponent<Kestrel.Engine.Animation.Animator>()!.GetCurrentAnimatorStateInfo(0).Name!;

        // No step runs between an assignment and its check, so the layout has to be up to date as
        // soon as the ball's state or holder has changed. For a team mate or an opponent the team
        // state is set before the holder, and the layout is read only after both.
        ball.state = Ball.State.Shoot;
        Assert.Equal(ButtonController.NoBall, Layout());
        ball.Holder = me;
        Assert.Equal(ButtonController.Offence, Layout());
        me.Team.state = Team.State.Offense;
        ball.Holder = mate;
        Assert.Equal(ButtonController.OffenceNoBall, Layout());
        me.Team.state = Team.State.Defense;
        ball.Holder = opponent;
        Assert.Equal(ButtonController.Defense, Layout());
        ball.Holder = null;
        ball.state = Ball.State.Free;
        Assert.Equal(ButtonController.NoBall, Layout());
    }
}
