using System.Numerics;
using Kestrel.Engine.UI;
using Raylib_cs;

namespace Kestrel.Desktop;

/// <summary>
/// The window's mouse and keyboard as the widgets' input: the left button is the mouse pointer (down, drag, up), the
/// mouse position hovers, the wheel scrolls the scroll view under the pointer, keys go to the engine's key polling
/// and the selected widget (held editing keys repeat), typed characters to the focused input field.
/// </summary>
internal sealed class WidgetInput
{
    private static readonly (KeyboardKey Key, KeyCode Code)[] Keys = BuildKeys();

    // Editing and moving keys repeat while held; the others give one down per press.
    private static readonly KeyCode[] Repeating = [KeyCode.Backspace, KeyCode.Delete, KeyCode.LeftArrow, KeyCode.RightArrow, KeyCode.UpArrow, KeyCode.DownArrow, KeyCode.PageUp, KeyCode.PageDown];

    /// <summary>
    /// The shortest press the engine sees: a click or a tap shorter than this (even one inside a single window frame)
    /// is held down until then, so the match's buttons, whose simulation steps 40 times a second, see a press
    /// before its release.
    /// </summary>
    public const float MinimumPressSeconds = 0.05f;

    private readonly bool[] _keyDown = new bool[Keys.Length];
    private readonly bool[] _keyUpPending = new bool[Keys.Length];
    private readonly float[] _keyHeldFor = new float[Keys.Length];
    private bool _mouseDown, _mouseUpPending;
    private float _mouseHeldFor;
    private Vector2 _lastMouse = new(float.NaN, float.NaN);

    /// <summary>
    /// Turns one frame of the window's input, <paramref name="deltaSeconds"/> after the last, into the engine's events.
    /// Every press and release reaches the engine in order, a click or a key tap inside one frame included; a release
    /// that comes sooner than <see cref="MinimumPressSeconds"/> after its press waits until then.
    /// </summary>
    public void Update(WindowInputFrame frame, int screenHeight, float deltaSeconds)
    {
        var at = new Vector2(frame.Mouse.X, screenHeight - frame.Mouse.Y);
        bool moved = at != _lastMouse;
        if (_mouseDown)
            _mouseHeldFor += deltaSeconds;
        if (_mouseUpPending && _mouseHeldFor >= MinimumPressSeconds)
            MouseUp(_lastMouse);
        if (_mouseDown && moved)
            EventSystem.PointerMove(EventSystem.MousePointer, at);
        foreach (bool down in frame.LeftButton)
        {
            if (down)
            {
                // A release still waiting goes first: two quick clicks stay two clicks.
                if (_mouseDown)
                    MouseUp(at);
                EventSystem.PointerDown(EventSystem.MousePointer, at);
                (_mouseDown, _mouseHeldFor) = (true, 0f);
            }
            else if (_mouseDown && !_mouseUpPending)
            {
                if (_mouseHeldFor >= MinimumPressSeconds)
                    MouseUp(at);
                else
                    _mouseUpPending = true;
            }
        }
        if (!_mouseDown && moved && frame.LeftButton.Count == 0)
            EventSystem.PointerHover(at);
        _lastMouse = at;

        if (frame.Wheel != Vector2.Zero)
            EventSystem.Scroll(at, frame.Wheel);

        for (int i = 0; i < Keys.Length; i++)
        {
            var (key, code) = Keys[i];
            bool held = frame.Held(key);
            if (_keyDown[i])
                _keyHeldFor[i] += deltaSeconds;
            if (frame.Pressed(key))
            {
                // Released and pressed again inside one frame (or while a tap's release waits): up, then down again.
                if (_keyDown[i])
                    EventSystem.KeyUp(code);
                EventSystem.KeyDown(code);
                (_keyDown[i], _keyHeldFor[i], _keyUpPending[i]) = (true, 0f, !held);
            }
            else if (held && _keyDown[i] && !_keyUpPending[i])
            {
                if (frame.Repeated(key) && Array.IndexOf(Repeating, code) >= 0)
                    EventSystem.KeyDown(code);
            }
            else if (_keyDown[i] && (!held || _keyUpPending[i]))
            {
                _keyUpPending[i] = true;
            }
            if (_keyUpPending[i] && _keyHeldFor[i] >= MinimumPressSeconds)
            {
                EventSystem.KeyUp(code);
                (_keyDown[i], _keyUpPending[i]) = (false, false);
            }
        }

        foreach (int cp in frame.Characters)
        {
            if (cp <= 0xFFFF)
            {
                EventSystem.TypeCharacter((char)cp);
            }
            else if (cp <= 0x10FFFF)
            {
                int v = cp - 0x10000;
                EventSystem.TypeCharacter((char)(0xD800 + (v >> 10)));
                EventSystem.TypeCharacter((char)(0xDC00 + (v & 0x3FF)));
            }
        }
    }

    private void MouseUp(Vector2 at)
    {
        EventSystem.PointerUp(EventSystem.MousePointer, at);
        (_mouseDown, _mouseUpPending) = (false, false);
    }

    private static (KeyboardKey, KeyCode)[] BuildKeys()
    {
        var keys = new List<(KeyboardKey, KeyCode)>
        {
            (KeyboardKey.Backspace, KeyCode.Backspace),
            (KeyboardKey.Tab, KeyCode.Tab),
            (KeyboardKey.Enter, KeyCode.Return),
            (KeyboardKey.KpEnter, KeyCode.Return),
            (KeyboardKey.Escape, KeyCode.Escape),
            (KeyboardKey.Space, KeyCode.Space),
            (KeyboardKey.Delete, KeyCode.Delete),
            (KeyboardKey.Up, KeyCode.UpArrow),
            (KeyboardKey.Down, KeyCode.DownArrow),
            (KeyboardKey.Left, KeyCode.LeftArrow),
            (KeyboardKey.Right, KeyCode.RightArrow),
            (KeyboardKey.Home, KeyCode.Home),
            (KeyboardKey.End, KeyCode.End),
            (KeyboardKey.PageUp, KeyCode.PageUp),
            (KeyboardKey.PageDown, KeyCode.PageDown),
            (KeyboardKey.LeftShift, KeyCode.LeftShift),
            (KeyboardKey.RightShift, KeyCode.RightShift),
            (KeyboardKey.LeftControl, KeyCode.LeftControl),
            (KeyboardKey.RightControl, KeyCode.RightControl),
        };
        for (int i = 0; i < 26; i++)
            keys.Add(((KeyboardKey)((int)KeyboardKey.A + i), (KeyCode)((int)KeyCode.A + i)));
        return [.. keys];
    }
}
