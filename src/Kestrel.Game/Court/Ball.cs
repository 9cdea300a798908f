namespace Kestrel.Court;

/// <summary>
/// The match ball: possession bookkeeping and the ball's state. This holds only what the teams follow
/// (state, holder and their events); flight, launches and the body come with the ball's own rules.
/// </summary>
public class Ball : AIBehaviour
{
    public enum State { Free = 0, Pass = 1, Shoot = 2, Control = 3 }

    private State _state = State.Free;
    private Player? _holder;

    /// <summary>Raised by every write of <see cref="Holder"/> with the new holder or none.</summary>
    public event Action<Player?>? HolderChanged;

    /// <summary>Raised by every write of <see cref="state"/>, before the value is stored.</summary>
    public event Action<State>? StateChanged;

    /// <summary>Every write raises <see cref="StateChanged"/> first, also one that keeps the state; handlers still read the old value.</summary>
    public State state
    {
        get => _state;
        set
        {
            StateChanged?.Invoke(value);
            _state = value;
        }
    }

    public Player? Holder
    {
        get => _holder;
        set
        {
            _holder = value;
            HolderChanged?.Invoke(value);
        }
    }
}
