using System.Diagnostics;
using System.Numerics;
using Raylib_cs;

namespace Kestrel.Desktop;

/// <summary>
/// One frame of the window's mouse and keys, read once after the window took its events. It keeps what happened
/// between two frames and not only how things stand at the end: a click or a key tap that went down and up again
/// inside one frame is still a press here (the window's own state would show the button up and nothing else).
/// </summary>
internal sealed class WindowInputFrame
{
    private static readonly KeyboardKey[] AllKeys = Enum.GetValues<KeyboardKey>().Where(k => k != KeyboardKey.Null).ToArray();

    private readonly HashSet<KeyboardKey> _pressed = [];
    private readonly HashSet<KeyboardKey> _held = [];
    private readonly HashSet<KeyboardKey> _repeated = [];

    /// <summary>The frame the window read last; an empty one before the first.</summary>
    public static WindowInputFrame Current { get; private set; } = new();

    private static long _lastPoll;

    // The left button's changes: the raw listener's while it listens, the window's polling without it or after it.
    private static LeftButtonChanges _left = new(null);

    /// <summary>The mouse in window pixels, y down, as the window's last poll of its events saw it.</summary>
    public Vector2 Mouse { get; set; }

    /// <summary>When the window polled <see cref="Mouse"/> (<see cref="Stopwatch"/> ticks): button changes seen later
    /// happened after the pointer got there, earlier ones before.</summary>
    public long MouseStamp { get; set; }

    /// <summary>Wheel notches turned since the last frame.</summary>
    public Vector2 Wheel { get; set; }

    /// <summary>The left button's changes since the last frame, in order, each where the pointer was then.</summary>
    public List<PointerChange> LeftButton { get; } = [];

    /// <summary>Unicode code points typed since the last frame.</summary>
    public List<int> Characters { get; } = [];

    /// <summary>True when the key went down since the last frame, even if it is up again.</summary>
    public bool Pressed(KeyboardKey key) => _pressed.Contains(key);

    /// <summary>True while the key is held at the end of the frame.</summary>
    public bool Held(KeyboardKey key) => _held.Contains(key);

    /// <summary>True when the window repeated the held key in this frame.</summary>
    public bool Repeated(KeyboardKey key) => _repeated.Contains(key);

    /// <summary>A key that went down and is still held.</summary>
    public WindowInputFrame Press(KeyboardKey key)
    {
        _pressed.Add(key);
        _held.Add(key);
        return this;
    }

    /// <summary>A key that went down and up again since the last frame.</summary>
    public WindowInputFrame Tap(KeyboardKey key)
    {
        _pressed.Add(key);
        return this;
    }

    public WindowInputFrame Hold(KeyboardKey key)
    {
        _held.Add(key);
        return this;
    }

    public WindowInputFrame Repeat(KeyboardKey key)
    {
        _repeated.Add(key);
        return this;
    }

    public void Clear()
    {
        _pressed.Clear();
        _held.Clear();
        _repeated.Clear();
        LeftButton.Clear();
        Characters.Clear();
        Wheel = Vector2.Zero;
    }

    /// <summary>Call right after the window took its events (the end of each drawn frame).</summary>
    public static void WindowPolled() => _lastPoll = Stopwatch.GetTimestamp();

    /// <summary>
    /// Reads the window's input of this frame (call once per frame, after the window took its events); the left
    /// button's changes come from <paramref name="raw"/> while it listens, else from the window's polling.
    /// </summary>
    public static WindowInputFrame Read(RawPointerButtons? raw)
    {
        WindowInputFrame frame = Current;
        frame.Clear();
        frame.Mouse = Raylib.GetMousePosition();
        frame.MouseStamp = _lastPoll;
        frame.Wheel = Raylib.GetMouseWheelMoveV();

        // The queue of pressed keys keeps a tap the key states have already lost.
        for (int key = Raylib.GetKeyPressed(); key != 0; key = Raylib.GetKeyPressed())
            frame._pressed.Add((KeyboardKey)key);
        foreach (KeyboardKey key in AllKeys)
        {
            if (Raylib.IsKeyDown(key))
                frame._held.Add(key);
            if (Raylib.IsKeyPressedRepeat(key))
                frame._repeated.Add(key);
        }

        if (!ReferenceEquals(_left.Raw, raw))
            _left = new LeftButtonChanges(raw);
        _left.Read(frame.LeftButton, Raylib.IsMouseButtonDown(MouseButton.Left), frame.Mouse, frame.MouseStamp,
            Raylib.GetWindowPosition(), new Vector2(Raylib.GetScreenWidth(), Raylib.GetScreenHeight()), Raylib.IsWindowFocused());

        for (int cp = Raylib.GetCharPressed(); cp != 0; cp = Raylib.GetCharPressed())
            frame.Characters.Add(cp);
        return frame;
    }
}
