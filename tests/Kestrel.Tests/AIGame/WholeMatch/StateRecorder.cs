using System.Globalization;
using Kestrel.AIGame;

namespace Kestrel.Tests.AIGame.WholeMatch;

/// <summary>
/// Watches the AI players' trees it is given (<see cref="State{T}.setObserver"/>): which state families and states they entered, and every
/// state left running past its exit — updated after it left, or still listening to a message.
/// </summary>
public sealed class StateRecorder : IStateObserver<IPSPlayer>
{
    private readonly Dictionary<Type, int> _entries = new();
    private readonly List<string> _leaks = new();
    private readonly HashSet<Type> _updatedAfterLeaving = new();

    /// <summary>The families entered so far.</summary>
    public StateFamily Families { get; private set; }

    /// <summary>How often each state class was entered.</summary>
    public IReadOnlyDictionary<Type, int> Entries => _entries;

    /// <summary>One line per state found running past its exit (one per class for updates).</summary>
    public IReadOnlyList<string> Leaks => _leaks;

    public void OnEntered(State<IPSPlayer> state)
    {
        Type type = state.GetType();
        Families |= StateFamilyTable.Of(type);
        _entries[type] = _entries.GetValueOrDefault(type) + 1;
    }

    public void OnLeft(State<IPSPlayer> state)
    {
        foreach (var (message, target) in Dispatcher.Listeners())
        {
            if (ReferenceEquals(target, state))
                _leaks.Add(state.GetType().Name + " left still listening to " + message.Name);
        }
    }

    public void OnUpdated(State<IPSPlayer> state)
    {
        if (state.hasLeft() && _updatedAfterLeaving.Add(state.GetType()))
            _leaks.Add(state.GetType().Name + " updated after it left");
    }

    /// <summary>
    /// Adds a line for every listener of a player state that is in no player's running chain: one that registered
    /// without being entered (one that left was checked as it left).
    /// </summary>
    public void CheckListeners(IEnumerable<IPSPlayer> players)
    {
        var running = new HashSet<object>(ReferenceEqualityComparer.Instance);
        foreach (IPSPlayer player in players)
        {
            for (State<IPSPlayer>? state = player.getFSM(); state != null; state = state.getCurSubstate())
                running.Add(state);
        }
        foreach (var (message, target) in Dispatcher.Listeners())
        {
            if (target is State<IPSPlayer> state && !state.hasLeft() && !running.Contains(state))
                _leaks.Add(string.Format(CultureInfo.InvariantCulture, "{0} listens to {1} outside every running chain", state.GetType().Name, message.Name));
        }
    }

    /// <summary>The families of <see cref="StateFamilyTable.All"/> not entered, by name.</summary>
    public IEnumerable<string> MissingFamilies() =>
        Enum.GetValues<StateFamily>().Where(f => f != StateFamily.None && (Families & f) == 0).Select(f => f.ToString());
}
