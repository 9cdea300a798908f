using System.Collections;
using System.Globalization;
using Protocol;

namespace Kestrel.Matches.Simulation;

/// <summary>
/// The server's lock-step frames not yet applied, in frame order whatever order they arrived in. A frame that cannot
/// be applied is refused with a log line: one numbered below the confirmed frame (that frame has run, and the frame
/// would stay at the head of the buffer for ever), one whose number is already buffered, and one more than
/// <see cref="MaxSecondsAhead"/> seconds of frames ahead of the confirmed frame, which no live server sends and which
/// would make the match run without input up to it.
/// </summary>
public sealed class LockStepFrameBuffer : IReadOnlyList<MatchLockStep>
{
    /// <summary>How far ahead of the confirmed frame a frame may be, in seconds of frames at the match's rate.</summary>
    public const int MaxSecondsAhead = 120;

    private readonly List<MatchLockStep> _steps = new();
    private readonly Func<int> _confirmedFrame;

    /// <param name="confirmedFrame">The first frame not yet confirmed: no frame below it can still be applied.</param>
    public LockStepFrameBuffer(Func<int> confirmedFrame)
    {
        ArgumentNullException.ThrowIfNull(confirmedFrame);
        _confirmedFrame = confirmedFrame;
    }

    /// <summary>The most frames a frame may lie ahead of the confirmed frame at the current rate.</summary>
    public static long MaxFramesAhead => (long)MaxSecondsAhead * Consts.FRAME_PER_SECOND;

    /// <summary>
    /// Whether the <see cref="MaxSecondsAhead"/> bound applies (the default): it is for frames from a server. Frames
    /// read from a file are all known before the match starts and are all buffered.
    /// </summary>
    public bool BoundAhead { get; set; } = true;

    public int Count => _steps.Count;

    public MatchLockStep this[int index] => _steps[index];

    /// <summary>Frame number of the last (highest) buffered frame; only while <see cref="Count"/> &gt; 0.</summary>
    public int LastFrame => _steps[^1].frame;

    /// <summary>Inserts <paramref name="step"/> at its frame number, or refuses it with a log line.</summary>
    /// <returns>Whether the frame was buffered.</returns>
    public bool Add(MatchLockStep step)
    {
        ArgumentNullException.ThrowIfNull(step);
        int frame = step.frame;
        int confirmed = _confirmedFrame();
        if (frame < confirmed)
            return Refuse(frame, "arrived after frame " + Text(confirmed) + " was confirmed");
        if (BoundAhead && (long)frame - confirmed > MaxFramesAhead)
            return Refuse(frame, "is more than " + Text(MaxFramesAhead) + " frames ahead of the confirmed frame " + Text(confirmed));

        // Frames nearly always arrive in order: look from the end.
        int i = _steps.Count;
        while (i > 0 && _steps[i - 1].frame > frame)
            i--;
        if (i > 0 && _steps[i - 1].frame == frame)
            return Refuse(frame, "is already buffered");
        _steps.Insert(i, step);
        return true;
    }

    public void AddRange(IEnumerable<MatchLockStep> steps)
    {
        ArgumentNullException.ThrowIfNull(steps);
        foreach (MatchLockStep step in steps)
            Add(step);
    }

    /// <summary>Takes the first (lowest) frame off the buffer.</summary>
    public void RemoveFirst() => _steps.RemoveAt(0);

    public void Clear() => _steps.Clear();

    public List<MatchLockStep>.Enumerator GetEnumerator() => _steps.GetEnumerator();

    IEnumerator<MatchLockStep> IEnumerable<MatchLockStep>.GetEnumerator() => _steps.GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => _steps.GetEnumerator();

    private static bool Refuse(int frame, string why)
    {
        Log.Warning("lock-step frame " + Text(frame) + " " + why + "; dropped");
        return false;
    }

    private static string Text(long value) => value.ToString(CultureInfo.InvariantCulture);
}
