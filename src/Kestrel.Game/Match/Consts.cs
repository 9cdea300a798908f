namespace Kestrel.Matches;

/// <summary>Simulation rate of the live match; the match's start message may change it before the match scene loads.</summary>
public static class Consts
{
    public const int DefaultFramesPerSecond = 40;

    private static int _framesPerSecond = DefaultFramesPerSecond;

    /// <summary>Simulation frames per second; writing it also sets <see cref="TIME_PER_FRAME"/> and <see cref="SECONDS_PER_FRAME"/>.</summary>
    public static int FRAME_PER_SECOND
    {
        get => _framesPerSecond;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegativeOrZero(value);
            _framesPerSecond = value;
            TIME_PER_FRAME = FixedPoint.One / value;
            SECONDS_PER_FRAME = 1f / value;
        }
    }

    /// <summary>Step time of every simulation step, One / FRAME_PER_SECOND in fixed point (1/40 is stored slightly below 0.025).</summary>
    public static FixedPoint TIME_PER_FRAME { get; private set; } = FixedPoint.One / DefaultFramesPerSecond;

    /// <summary>Seconds per frame for the presentation and the AI game model's clock.</summary>
    public static float SECONDS_PER_FRAME { get; private set; } = 1f / DefaultFramesPerSecond;
}
