using System.Numerics;
using Kestrel.Engine.UI;
using Kestrel.Matches.Controls;
using Kestrel.Matches.Display;
using Kestrel.Matches.SceneAssembly;
using Raylib_cs;

namespace Kestrel.Desktop;

/// <summary>
/// The window's mouse and keys as the match screen's touch input: the left mouse button is a finger (on the stick's
/// area it is the stick; on a button it presses it); W/A/S/D or the arrow keys hold the stick in a direction through
/// a finger of their own; J, K and L (Space too for A) press the action buttons; Tab shows the statistics; Enter
/// plays again once a solo match is over.
/// </summary>
internal sealed class MatchInput
{
    public const int MousePointer = EventSystem.MousePointer;
    public const int KeyboardStickPointer = 100;
    private const int KeyPointerBase = 200;

    private static readonly KeyboardKey[][] ButtonKeys =
    [
        [KeyboardKey.J, KeyboardKey.Space],
        [KeyboardKey.K],
        [KeyboardKey.L],
    ];

    // A press and a release inside one simulation step would leave only the release: a tap holds its button until
    // the match has run this many steps with it down.
    private const int TapSteps = 2;

    private readonly bool[] _keyHeld = new bool[3];
    private readonly int[] _downAtStep = new int[3];
    private CJoystick? _stick;
    private CKeyButton[] _buttons = [];
    private bool _keyStickDown;
    private Vector2 _keyStickAt;

    public void Update(WindowInputFrame frame)
    {
        // The mouse is the widgets' pointer for every scene (WidgetInput).
        KeyboardStick(frame);
        Buttons(frame);

        if (frame.Pressed(KeyboardKey.Tab))
            ToggleStatistics();
        if (frame.Pressed(KeyboardKey.Enter) && GameObject.Find("WayBack") is { ActiveInHierarchy: true } && EndView.CanPlayAgain)
            EndView.PlayAgain();
    }

    /// <summary>What a click on STATS does. The panel's own component is not found while the panel is hidden.</summary>
    internal static void ToggleStatistics()
    {
        if (GameObject.Find(MatchSceneContent.StatsButtonName)?.GetComponent<Button>() is { IsActiveAndEnabled: true } button)
            button.Click();
    }

    private void KeyboardStick(WindowInputFrame frame)
    {
        float x = Held(frame, KeyboardKey.D, KeyboardKey.Right) - Held(frame, KeyboardKey.A, KeyboardKey.Left);
        float y = Held(frame, KeyboardKey.W, KeyboardKey.Up) - Held(frame, KeyboardKey.S, KeyboardKey.Down);
        CJoystick? stick = Stick();
        if (stick == null || !stick.IsActiveAndEnabled)
            return;
        Vector2 start = stick.StartPosition;
        if (x == 0 && y == 0)
        {
            if (_keyStickDown)
                EventSystem.PointerUp(KeyboardStickPointer, _keyStickAt);
            _keyStickDown = false;
            return;
        }
        if (!_keyStickDown)
        {
            EventSystem.PointerDown(KeyboardStickPointer, start);
            _keyStickDown = true;
        }
        _keyStickAt = start + Vector2.Normalize(new Vector2(x, y)) * MathF.Max(stick.CircleRadius, 1f) * 0.8f;
        EventSystem.PointerMove(KeyboardStickPointer, _keyStickAt);
    }

    private void Buttons(WindowInputFrame frame)
    {
        Stick();
        foreach (CKeyButton button in _buttons)
        {
            int i = (int)button.key;
            if (i < 0 || i >= ButtonKeys.Length || !button.IsActiveAndEnabled)
                continue;
            bool down = false;
            foreach (KeyboardKey k in ButtonKeys[i])
                down |= frame.Held(k) || frame.Pressed(k);
            int step = button.match?.FrameCounter ?? 0;
            if (!down && _keyHeld[i] && step - _downAtStep[i] is >= 0 and < TapSteps)
                down = true;
            if (down == _keyHeld[i])
                continue;
            _keyHeld[i] = down;
            _downAtStep[i] = step;
            var e = new PointerEventData(KeyPointerBase + i, Vector2.Zero);
            if (down)
                button.OnPointerDown(e);
            else
                button.OnPointerUp(e);
        }
    }

    /// <summary>The match's stick, and with it its buttons: found again only when a new match has replaced them.</summary>
    private CJoystick? Stick()
    {
        if (_stick is { IsDestroyed: false })
            return _stick;
        _stick = GameObject.FindObjectOfType<CJoystick>();
        // Found while on screen; a hidden button stays in the list and is skipped while it is off.
        _buttons = _stick == null ? [] : GameObject.FindObjectsOfType<CKeyButton>();
        return _stick;
    }

    private static float Held(WindowInputFrame frame, KeyboardKey a, KeyboardKey b) => frame.Held(a) || frame.Held(b) ? 1f : 0f;

    /// <summary>The keys, for the help line and the README.</summary>
    public const string Help = "left drag (left half) / WASD / arrows: move   J K L / click A B C: actions   Tab: stats   F3: overlay";

    /// <summary>The help line of a replay, which takes no input.</summary>
    public const string ReplayHelp = "replay   Tab: stats   F3: overlay";
}
