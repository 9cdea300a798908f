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

    private bool _mouseDown;
    private Vector2 _lastMouse = new(float.NaN, float.NaN);

    public void Update(int screenHeight)
    {
        Vector2 mouse = Raylib.GetMousePosition();
        var at = new Vector2(mouse.X, screenHeight - mouse.Y);
        if (Raylib.IsMouseButtonPressed(MouseButton.Left))
        {
            EventSystem.PointerDown(EventSystem.MousePointer, at);
            _mouseDown = true;
        }
        else if (_mouseDown && Raylib.IsMouseButtonDown(MouseButton.Left))
        {
            EventSystem.PointerMove(EventSystem.MousePointer, at);
        }
        else if (_mouseDown)
        {
            EventSystem.PointerUp(EventSystem.MousePointer, at);
            _mouseDown = false;
        }
        else if (at != _lastMouse)
        {
            EventSystem.PointerHover(at);
        }
        _lastMouse = at;

        Vector2 wheel = Raylib.GetMouseWheelMoveV();
        if (wheel != Vector2.Zero)
            EventSystem.Scroll(at, wheel);

        foreach (var (key, code) in Keys)
        {
            if (Raylib.IsKeyPressed(key) || (Raylib.IsKeyPressedRepeat(key) && Array.IndexOf(Repeating, code) >= 0))
                EventSystem.KeyDown(code);
            else if (Raylib.IsKeyReleased(key))
                EventSystem.KeyUp(code);
        }

        for (int cp = Raylib.GetCharPressed(); cp != 0; cp = Raylib.GetCharPressed())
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
