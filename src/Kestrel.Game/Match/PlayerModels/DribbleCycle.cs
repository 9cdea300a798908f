using Kestrel.Court;

namespace Kestrel.Matches.PlayerModels;

/// <summary>
/// Where a dribbled ball is in its bounces: <see cref="Played"/> rounds into rounds that meet the floor at
/// <see cref="Bounces"/> (fractions of a round, ascending). A looping round repeats; another stays at its end.
/// <see cref="Paced"/> says the bounces are the standing dribble's, kept on the ball handler's own clock, in a clip
/// that has none of its own.
/// </summary>
public readonly record struct DribbleCycle(float[] Bounces, float Played, bool Loop, bool Paced)
{
    /// <summary>How high the ball is, 0 on the floor to 1 in the hand (<see cref="DribbleBounces.Height"/>).</summary>
    public float Height => DribbleBounces.Height(Bounces, Played, Loop);

    /// <summary>Whether the ball met the floor after <paramref name="from"/> rounds and by <see cref="Played"/>.</summary>
    public bool BouncedSince(float from)
    {
        foreach (float b in Bounces)
        {
            // The bounces at b, b + 1, … of a looping round; only b itself of another.
            bool passed = Loop ? MathF.Floor(Played - b) > MathF.Floor(from - b) : from < b && b <= Played;
            if (passed)
                return true;
        }
        return false;
    }
}
