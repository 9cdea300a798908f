using Kestrel.Matches.Simulation;

namespace Kestrel.Matches.Display;

/// <summary>
/// The rule by which what a simulation step starts for the ear or the eye (a sound, a court effect) starts once for
/// the step it belongs to, though an online match runs a step again after a rollback. A start asked for in a
/// predicted step is remembered by the step's frame number and its key; the same start asked for when that step runs
/// again, predicted once more or confirmed, repeats it and is not made again. The frame counter during a step is the
/// same in every run of it.
/// </summary>
/// <remarks>
/// A remembered start whose step the confirmed run has passed without asking for it again belonged to a step that was
/// mispredicted: it is forgotten then, and <see cref="Passed"/> names it to a caller that can take it back.
/// </remarks>
public sealed class PredictedStepStarts<TKey>
    where TKey : notnull
{
    private readonly List<(int Frame, TKey Key)> _predicted = [];
    private readonly IEqualityComparer<TKey> _comparer;

    public PredictedStepStarts(IEqualityComparer<TKey>? comparer = null) => _comparer = comparer ?? EqualityComparer<TKey>.Default;

    /// <summary>
    /// True when a start of <paramref name="key"/> asked for now, in the step <paramref name="sim"/> is running,
    /// repeats one already made in a predicted run of the same step; else false, and a start in a predicted step
    /// is remembered.
    /// </summary>
    public bool Repeats(MatchSimulation sim, TKey key)
    {
        ArgumentNullException.ThrowIfNull(sim);
        Passed(sim, null);
        int frame = sim.FrameCounter;
        bool confirmed = sim.IsConfirmed;
        for (int i = 0; i < _predicted.Count; i++)
        {
            if (_predicted[i].Frame == frame && _comparer.Equals(_predicted[i].Key, key))
            {
                // The confirmed run of the step made it its own: no later run can repeat it.
                if (confirmed)
                    _predicted.RemoveAt(i);
                return true;
            }
        }
        if (!confirmed)
            _predicted.Add((frame, key));
        return false;
    }

    /// <summary>
    /// Forgets the remembered starts of steps the confirmed run has passed (those before
    /// <see cref="MatchSimulation.ConfirmedFrame"/>) without asking for them again, handing each to
    /// <paramref name="unreached"/> with its frame.
    /// </summary>
    public void Passed(MatchSimulation sim, Action<int, TKey>? unreached)
    {
        ArgumentNullException.ThrowIfNull(sim);
        // Steps before the snapshot, or before the confirmed step running, never run again.
        int oldest = sim.ConfirmedFrame;
        for (int i = 0; i < _predicted.Count;)
        {
            (int frame, TKey key) = _predicted[i];
            if (frame < oldest)
            {
                _predicted.RemoveAt(i);
                unreached?.Invoke(frame, key);
            }
            else
            {
                i++;
            }
        }
    }
}
