namespace Kestrel.Engine.UI;

/// <summary>
/// Gamepad polling: the names of the connected controllers (empty names for unplugged slots), named axes in
/// [−1, 1] and numbered buttons. The host writes what its controller reports; the game only reads.
/// </summary>
public static class Gamepad
{
    private static readonly Dictionary<string, float> Axes = new(StringComparer.Ordinal);
    private static readonly HashSet<int> Buttons = new();
    private static string[] _names = [];

    public static string[] GetJoystickNames() => (string[])_names.Clone();

    /// <summary>True when some controller has a non-empty name.</summary>
    public static bool IsConnected => Array.Exists(_names, name => !string.IsNullOrEmpty(name));

    public static float GetAxis(string name) => Axes.GetValueOrDefault(name);

    public static bool GetButton(int button) => Buttons.Contains(button);

    public static void SetJoystickNames(params string[] names) => _names = (string[])names.Clone();

    public static void SetAxis(string name, float value) => Axes[name] = Math.Clamp(value, -1f, 1f);

    public static void SetButton(int button, bool down)
    {
        if (down)
            Buttons.Add(button);
        else
            Buttons.Remove(button);
    }

    public static void Reset()
    {
        Axes.Clear();
        Buttons.Clear();
        _names = [];
    }
}
