namespace Kestrel.Engine;

/// <summary>
/// Frame time. Every value advances only in <see cref="Engine.Tick"/>, from the delta the host passes,
/// so a headless run with a fixed delta is fully reproducible.
/// </summary>
public static class Time
{
    private static float _timeScale = 1f;

    /// <summary>Scaled seconds the last frame took.</summary>
    public static float deltaTime { get; private set; }

    /// <summary>Seconds the last frame took, ignoring <see cref="timeScale"/>.</summary>
    public static float unscaledDeltaTime { get; private set; }

    private static double _time;
    private static double _unscaledTime;

    /// <summary>Scaled seconds since start.</summary>
    public static float time => (float)_time;

    /// <summary>Scaled seconds since start in double precision; timers compare against it.</summary>
    public static double timeAsDouble => _time;

    /// <summary>Unscaled seconds since start.</summary>
    public static float unscaledTime => (float)_unscaledTime;

    /// <summary>Real seconds since start: the sum of every frame's unscaled delta.</summary>
    public static float realtimeSinceStartup => unscaledTime;

    /// <summary>Frames run so far; the first <see cref="Engine.Tick"/> is frame 1.</summary>
    public static int frameCount { get; private set; }

    /// <summary>Multiplies frame deltas; 0 pauses scaled time. Negative or NaN values count as 0.</summary>
    public static float timeScale
    {
        get => _timeScale;
        set => _timeScale = value >= 0f ? value : 0f;
    }

    internal static void BeginFrame(float deltaSeconds)
    {
        var dt = deltaSeconds >= 0f && float.IsFinite(deltaSeconds) ? deltaSeconds : 0f;
        frameCount++;
        unscaledDeltaTime = dt;
        deltaTime = dt * _timeScale;
        _unscaledTime += dt;
        _time += deltaTime;
    }

    internal static void Reset()
    {
        deltaTime = 0f;
        unscaledDeltaTime = 0f;
        _time = 0d;
        _unscaledTime = 0d;
        frameCount = 0;
        _timeScale = 1f;
    }
}
