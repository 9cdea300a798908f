using System.Collections;
using System.Globalization;
using Protocol;

namespace Kestrel.Matches.Simulation;

/// <summary>
/// The server's lock-step frames not yet applied, in frame order whatever order they arrived in. A frame that cannot
/// be applied is refused: one numbered below the confirmed frame (that frame has run, and the frame would stay at the
/// head of the buffer for ever), one whose number is already buffered, and one more than
/// <see cref="MaxSecondsAhead"/> seconds of frames ahead of the confirmed frame, which no live server sends and which
/// would make the match run without input up to it. The first refusal of each kind is logged with its frame; the
/// ones after it are only counted, and <see cref="LogRefusals"/> writes the counts, so a server repeating a frame 40
/// times a second writes two lines, not 40 a second.
/// </summary>
public sealed class LockStepFrameBuffer : IReadOnlyList<MatchLockStep>
{
    /// <summary>How far ahead of the confirmed frame a frame may be, in seconds of frames at the match's rate.</summary>
    public const int MaxSecondsAhead = 120;

    private readonly List<MatchLockStep> _steps = new();
    private readonly Func<int> _confirmedFrame;

    private enum Refusal { Late, TooFarAhead, AlreadyBuffered }

    // Per kind, what the count line says of the frames and how many were refused since the counts were last written.
    private static readonly string[] RefusalText =
        ["arrived after their frame was confirmed", "were too far ahead of the confirmed frame", "were already buffered"];
    private readonly int[] _refused = new int[RefusalText.Length];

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

    /// <summary>
    /// Inserts <paramref name="step"/> at its frame number, or refuses it (the first refusal of its kind with a log
    /// line, the others counted).
    /// </summary>
    /// <returns>Whether the frame was buffered.</returns>
    public bool Add(MatchLockStep step)
    {
        ArgumentNullException.ThrowIfNull(step);
        int frame = step.frame;
        int confirmed = _confirmedFrame();
        if (frame < confirmed)
        {
            if (FirstOfKind(Refusal.Late))
                LogRefused(frame, "arrived after frame " + Text(confirmed) + " was confirmed");
            return false;
        }
        if (BoundAhead && (long)frame - confirmed > MaxFramesAhead)
        {
            if (FirstOfKind(Refusal.TooFarAhead))
                LogRefused(frame, "is more than " + Text(MaxFramesAhead) + " frames ahead of the confirmed frame " + Text(confirmed));
            return false;
        }

        // Frames nearly always arrive in order: look from the end.
        int i = _steps.Count;
        while (i > 0 && _steps[i - 1].frame > frame)
            i--;
        if (i > 0 && _steps[i - 1].frame == frame)
        {
            if (FirstOfKind(Refusal.AlreadyBuffered))
                LogRefused(frame, "is already buffered");
            return false;
        }
        _steps.Insert(i, step);
        return true;
    }

    /// <summary>Frames refused since the counts were last written, of every kind.</summary>
    public int RefusedCount => _refused.Sum();

    /// <summary>
    /// Writes, per kind, how many frames were refused since the counts were last written, when more than the one
    /// logged as it came; then starts the counts again. The match calls it when it ends.
    /// </summary>
    public void LogRefusals()
    {
        for (int kind = 0; kind < _refused.Length; kind++)
        {
            if (_refused[kind] > 1)
                Log.Warning(Text(_refused[kind]) + " lock-step frames dropped that " + RefusalText[kind]);
            _refused[kind] = 0;
        }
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

    // Counts a refusal; true for the first of its kind since the counts were last written, which is logged.
    private bool FirstOfKind(Refusal kind) => _refused[(int)kind]++ == 0;

    private static void LogRefused(int frame, string why) =>
        Log.Warning("lock-step frame " + Text(frame) + " " + why + "; dropped");

    private static string Text(long value) => value.ToString(CultureInfo.InvariantCulture);
}
