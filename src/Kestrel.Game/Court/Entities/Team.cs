
namespace Kestrel.Court;

/// <summary>
/// One side of the live match: its players, the match ball, the other side, the score and a state that
/// follows the ball. The match owns the players and the ball; a team only refers to them.
/// </summary>
public partial class Team
{
    public enum State { Freedom = 0, Offense = 1, Defense = 2, TimeUp = 3 }

    private static readonly FixedPoint NoReceiverYet = -2;

    /// <summary>Raised with the new state, before it is stored, when the state changes.</summary>
    public event Action<State>? StateChanged;

    private State _state = State.Freedom;
    [SnapshotContents]
    public readonly List<Player> Players = new();
    private Ball _ball;
    private Team? _opponetTeam;
    private int _score;
    [SnapshotCopy]
    private readonly SnapshotSlot _snapshot = new();
    [SnapshotCopy]
    private readonly List<Player> _snapshotPlayers = new();

    public Team(Ball ball)
    {
        _ball = ball;
        ball.StateChanged += OnBallStateChanged;
        _score = 0;
    }

    /// <summary>Writing a new value raises <see cref="StateChanged"/> first; writing the current value raises nothing.</summary>
    public State state
    {
        get => _state;
        set
        {
            if (value == _state)
                return;
            StateChanged?.Invoke(value);
            _state = value;
        }
    }

    public Ball Ball
    {
        get => _ball;
        set => _ball = value;
    }

    public int Score
    {
        get => _score;
        set => _score = value;
    }

    public Team? OpponentTeam => _opponetTeam;

    public void setOpponentTeam(Team t) => _opponetTeam = t;

    /// <summary>Follows the ball: free or shot ball is a free ball, a held ball is offense or defense; a pass keeps the state.</summary>
    public void OnBallStateChanged(Ball.State bstate)
    {
        // Only the match leaves TimeUp.
        if (_state == State.TimeUp)
            return;
        switch (bstate)
        {
            case Ball.State.Free:
            case Ball.State.Shoot:
                state = State.Freedom;
                break;
            case Ball.State.Control:
                state = PlaysForThisTeam(_ball.Holder) ? State.Offense : State.Defense;
                break;
        }
    }

    public void OnBallHolderChanged(Player? holder)
    {
        if (_state == State.TimeUp)
            return;
        if (holder == null)
            state = State.Freedom;
        else
            state = PlaysForThisTeam(holder) ? State.Offense : State.Defense;
    }

    private bool PlaysForThisTeam(Player? player) => player != null && player.Team == this;

    /// <summary>
    /// The idle-family teammate whose direction from the passer is closest to <paramref name="direction"/>
    /// (largest dot product of unit vectors, heights included; the first in list order on a tie), or none.
    /// </summary>
    public Player? FindBestReceiverWithDirection(Player passer, FixedVector3 direction)
    {
        FixedPoint best = NoReceiverYet;
        Player? result = null;
        FixedVector3 p0 = passer.Position;
        FixedVector3 u = direction.normalized;
        for (int i = 0; i < Players.Count; i++)
        {
            Player q = Players[i];
            if (q == passer || !q.IsInIdleFamily)
                continue;
            FixedVector3 d = (q.Position - p0).normalized;
            FixedPoint s = FixedVector3.Dot(d, u);
            if (s > best)
            {
                best = s;
                result = q;
            }
        }
        return result;
    }

    public void Backup()
    {
        _snapshot.Save(this);
        _snapshotPlayers.Clear();
        _snapshotPlayers.AddRange(Players);
    }

    /// <summary>Back to the last snapshot, written straight into the fields: subscribers are not told.</summary>
    public void Restore()
    {
        if (!_snapshot.Load(this))
            return;
        Players.Clear();
        Players.AddRange(_snapshotPlayers);
    }
}
