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
    private static readonly KeyCode[] Repeating = [KeyCode.Backspace, KeyCode.Delete, KeyCode.LeftArrow, KeyCode.RightArrow, KeyCode.UpArrow, KeyCode.DownArrow];

    private readonly bool[] _keyDown = new bool[Keys.Length];
    private bool _mouseDown;
    private Vector2 _lastMouse = new(float.NaN, float.NaN);

    /// <summary>
    /// Turns one frame of the window's input into the engine's events. A click or a key tap that went down and up
    /// inside the frame becomes a down and an up in the same engine frame, which is a click (or a tap) there too.
    /// </summary>
    public void Update(WindowInputFrame frame, int screenHeight)
    {
        var at = new Vector2(frame.Mouse.X, screenHeight - frame.Mouse.Y);
        bool moved = at != _lastMouse;
        if (_mouseDown && moved)
            EventSystem.PointerMove(EventSystem.MousePointer, at);
        foreach (bool down in frame.LeftButton)
        {
            if (down == _mouseDown)
                continue;
            if (down)
                EventSystem.PointerDown(EventSystem.MousePointer, at);
            else
                EventSystem.PointerUp(EventSystem.MousePointer, at);
            _mouseDown = down;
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
            if (frame.Pressed(key))
            {
                // Released and pressed again inside one frame: the engine still holds it.
                if (_keyDown[i])
                    EventSystem.KeyUp(code);
                EventSystem.KeyDown(code);
                if (!held)
                    EventSystem.KeyUp(code);
            }
            else if (held && _keyDown[i] && frame.Repeated(key) && Array.IndexOf(Repeating, code) >= 0)
            {
                EventSystem.KeyDown(code);
            }
            else if (!held && _keyDown[i])
            {
                EventSystem.KeyUp(code);
            }
            _keyDown[i] = held && (_keyDown[i] || frame.Pressed(key));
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
