namespace Kestrel.Engine.UI;

/// <summary>
/// The drawing quality the host applies: a level from <see cref="names"/> with its anti-aliasing and effect detail, and
/// the fog switch. Anti-aliasing is an expensive change (the host rebuilds its pictures), so it follows the level only
/// when the level is applied with the expensive changes.
/// </summary>
public static class QualitySettings
{
    /// <summary>The levels, lowest first.</summary>
    public static readonly IReadOnlyList<string> names = ["Fastest", "Fast", "Simple", "Good", "Beautiful", "Fantastic"];

    // Samples per pixel of each level.
    private static readonly int[] LevelAntiAliasing = [0, 0, 0, 2, 4, 8];

    private const int DefaultLevel = 3;

    private static int _level = DefaultLevel;
    private static int _antiAliasing = LevelAntiAliasing[DefaultLevel];
    private static bool _fog;

    /// <summary>Samples per pixel for new pictures: 0 (off), 2, 4 or 8.</summary>
    public static int antiAliasing
    {
        get => _antiAliasing;
        set => Change(ref _antiAliasing, Math.Max(0, value));
    }

    /// <summary>How much the host draws beyond the essentials: the level itself, 0 (bare) to the highest level (everything).</summary>
    public static int effectDetail => _level;

    /// <summary>Distance fog in the 3D view.</summary>
    public static bool fog
    {
        get => _fog;
        set => Change(ref _fog, value);
    }

    /// <summary>Grows with every change, so the host applies settings only when they changed.</summary>
    public static int Version { get; private set; }

    public static int GetQualityLevel() => _level;

    /// <summary>Applies level <paramref name="index"/> (clamped to the named levels); anti-aliasing only with the expensive changes.</summary>
    public static void SetQualityLevel(int index, bool applyExpensiveChanges = true)
    {
        int level = Math.Clamp(index, 0, names.Count - 1);
        Change(ref _level, level);
        if (applyExpensiveChanges)
            antiAliasing = LevelAntiAliasing[level];
    }

    internal static void Reset()
    {
        _level = DefaultLevel;
        _antiAliasing = LevelAntiAliasing[DefaultLevel];
        _fog = false;
        Version++;
    }

    private static void Change<T>(ref T field, T value) where T : IEquatable<T>
    {
        if (field.Equals(value))
            return;
        field = value;
        Version++;
    }
}
