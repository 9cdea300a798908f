using Kestrel.Engine.UI;

namespace Kestrel.AIGame;

/// <summary>A key going down or up, as the driver hands the window's keyboard to the local input.</summary>
public readonly record struct KeyEvent(KeyCode keyCode, bool isKeyDown)
{
    // The keys an input reads: its four keys and the arrows of the stick.
    private static readonly KeyCode[] Watched =
    [
        KeyCode.A, KeyCode.B, KeyCode.C, KeyCode.Space,
        KeyCode.UpArrow, KeyCode.DownArrow, KeyCode.LeftArrow, KeyCode.RightArrow,
    ];

    /// <summary>Appends the downs and ups of this engine frame of the keys an input reads.</summary>
    public static void Poll(List<KeyEvent> events)
    {
        foreach (var key in Watched)
        {
            if (Input.GetKeyUp(key))
                events.Add(new KeyEvent(key, false));
            if (Input.GetKeyDown(key))
                events.Add(new KeyEvent(key, true));
        }
    }
}
