namespace Kestrel.Engine.UI;

/// <summary>
/// Key polling. The host reports key downs and ups and typed characters through <see cref="EventSystem"/>; they take
/// effect at the start of the next engine frame, so a key that went down reads <see cref="GetKeyDown"/> true for
/// exactly that frame, from every Update of it.
/// </summary>
public static class Input
{
    private const int KeyCount = 512;

    private static readonly bool[] Held = new bool[KeyCount];
    private static readonly int[] DownFrame = NoFrames();
    private static readonly int[] UpFrame = NoFrames();
    private static readonly int[] UsedFrame = NoFrames();
    private static readonly System.Text.StringBuilder Typed = new();
    private static string _inputString = "";
    private static int _frame = -1;

    /// <summary>True while the key is held.</summary>
    public static bool GetKey(KeyCode key) => InRange(key) && Held[(int)key];

    /// <summary>True in the frame the key went down.</summary>
    public static bool GetKeyDown(KeyCode key) => InRange(key) && DownFrame[(int)key] == Time.frameCount && _frame == Time.frameCount;

    /// <summary>
    /// True in the frame the key went down unless the selected widget used it (Backspace deleting in an input field,
    /// Escape closing an open drop-down list): what screen shortcuts such as the back key read.
    /// </summary>
    public static bool GetKeyDownUnused(KeyCode key) => GetKeyDown(key) && UsedFrame[(int)key] != Time.frameCount;

    /// <summary>True in the frame the key went up.</summary>
    public static bool GetKeyUp(KeyCode key) => InRange(key) && UpFrame[(int)key] == Time.frameCount && _frame == Time.frameCount;

    /// <summary>Either shift key held.</summary>
    public static bool Shift => GetKey(KeyCode.LeftShift) || GetKey(KeyCode.RightShift);

    /// <summary>Either control key held.</summary>
    public static bool Control => GetKey(KeyCode.LeftControl) || GetKey(KeyCode.RightControl);

    /// <summary>The characters typed in this frame (empty in most frames).</summary>
    public static string inputString => _frame == Time.frameCount ? _inputString : "";

    // Called by the event system at the start of a frame, before it applies the frame's queued input.
    internal static void BeginFrame()
    {
        if (_frame == Time.frameCount)
            return;
        _frame = Time.frameCount;
        if (_inputString.Length != 0)
            _inputString = "";
        Typed.Clear();
    }

    internal static void SetKey(KeyCode key, bool down)
    {
        if (!InRange(key) || Held[(int)key] == down)
            return;
        Held[(int)key] = down;
        if (down)
            DownFrame[(int)key] = Time.frameCount;
        else
            UpFrame[(int)key] = Time.frameCount;
    }

    internal static void MarkUsed(KeyCode key)
    {
        if (InRange(key))
            UsedFrame[(int)key] = Time.frameCount;
    }

    internal static void AddTyped(char c)
    {
        Typed.Append(c);
        _inputString = Typed.ToString();
    }

    internal static void Reset()
    {
        Array.Clear(Held);
        Array.Fill(DownFrame, -1);
        Array.Fill(UpFrame, -1);
        Array.Fill(UsedFrame, -1);
        Typed.Clear();
        _inputString = "";
        _frame = -1;
    }

    private static int[] NoFrames()
    {
        var frames = new int[KeyCount];
        Array.Fill(frames, -1);
        return frames;
    }

    private static bool InRange(KeyCode key) => key > KeyCode.None && (int)key < KeyCount;
}
