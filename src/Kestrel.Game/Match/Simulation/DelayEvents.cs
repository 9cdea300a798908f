namespace Kestrel.Matches.Simulation;

/// <summary>
/// Actions of the match rules delayed to a frame number. They run at the end of the confirmed step after which the
/// frame counter equals that number; a confirmed frame number never repeats, so each runs once.
/// </summary>
public class DelayEvents
{
    public readonly Dictionary<int, Action> events = new();

    /// <summary>Stores <paramref name="action"/> under <paramref name="frame"/>; an action already there runs first.</summary>
    public void AddEvent(int frame, Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        events[frame] = events.TryGetValue(frame, out Action? earlier) ? earlier + action : action;
    }

    /// <summary>Runs the action stored under <paramref name="frame"/>, if any; the entry stays.</summary>
    public void Udpate(int frame)
    {
        if (events.TryGetValue(frame, out Action? action))
            action();
    }
}
