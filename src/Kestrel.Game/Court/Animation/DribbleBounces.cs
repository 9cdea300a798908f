namespace Kestrel.Court;

/// <summary>
/// When a dribbling clip's ball meets the floor. The ball event table has the moments of the clips designed with a
/// bounce; the standing dribble's one bounce in its length sets the pace of a dribble in a clip without any. The AI
/// model's dribbling clips that the table has none for bounce evenly at that pace (<see cref="Of"/>); the live match
/// keeps the pace on the ball handler's own clock while he dribbles in such a clip.
/// </summary>
public static class DribbleBounces
{
    /// <summary>The live standing dribble, whose one bounce in its length sets the pace.</summary>
    public const string StandingDribble = "dribble_stand";

    /// <summary>The standing dribble's length, seconds: one bounce in it.</summary>
    public static readonly float PaceSeconds = (float)PlayerAnimationInfo.GetLength(StandingDribble);

    /// <summary>The standing dribble's bounces as fractions of its length: where in each round of the pace the ball meets the floor.</summary>
    public static readonly float[] Pace = [.. Designed(StandingDribble).Select(ms => ms / 1000f / PaceSeconds)];

    /// <summary>The ball event table's bounce moments of <paramref name="clip"/>, ms from its start, in table order; empty for a clip it has none for.</summary>
    public static int[] Designed(string clip)
    {
        var events = new List<PlayerAnimationEvent>();
        BallEventInfo.GetEvents(clip, BallEventInfo.Rebound, events);
        return [.. events.Select(e => e.time)];
    }

    /// <summary>
    /// The played fractions (0 … 1, ascending) of a clip of <paramref name="seconds"/> at which a dribble without
    /// designed bounces meets the floor: as many as standing dribbles fit in it (at least one), each in the middle of
    /// its share, so a looping clip bounces evenly across its ends as well.
    /// </summary>
    public static float[] Even(float seconds)
    {
        int count = Math.Max(1, (int)MathF.Round(seconds / PaceSeconds));
        var at = new float[count];
        for (int i = 0; i < count; i++)
            at[i] = (i + 0.5f) / count;
        return at;
    }

    /// <summary>
    /// The played fractions of <paramref name="clip"/>, <paramref name="seconds"/> long, at which its ball meets the
    /// floor: the designed moments where the ball event table has them, else <see cref="Even"/>.
    /// </summary>
    public static float[] Of(string clip, float seconds)
    {
        int[] designed = Designed(clip);
        return designed.Length > 0 ? [.. designed.Select(ms => ms / 1000f / seconds)] : Even(seconds);
    }

    /// <summary>
    /// How high the dribbled ball is, <paramref name="played"/> (the animator's normalized time) into a clip that
    /// bounces at <paramref name="bounces"/> (played fractions, ascending): 0 on the floor at each bounce, 1 in the hand
    /// halfway to the next, on a parabola between. The bounces repeat each round, so the ball comes up after the last
    /// and goes down to the first; a clip played once stays where its end is.
    /// </summary>
    public static float Height(ReadOnlySpan<float> bounces, float played, bool loop)
    {
        if (bounces.IsEmpty)
            return 1f;
        float at = loop ? played - MathF.Floor(played) : Math.Clamp(played, 0f, 1f);
        float before = bounces[^1] - 1f, after = bounces[0] + 1f;
        foreach (float b in bounces)
        {
            if (b <= at)
                before = b;
            else
            {
                after = b;
                break;
            }
        }
        float u = (at - before) / (after - before);
        return 4f * u * (1f - u);
    }
}
