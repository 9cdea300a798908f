using Kestrel.Court;
using Kestrel.Matches.Driver;

namespace Kestrel.PlayerStates;

/// <summary>
/// A player's state machine: one pre-built state object per key, transitions only by <see cref="SetNextState"/>,
/// and a rollback snapshot in which predicted steps run on copies of the states while the originals keep the
/// snapshot. The copies are kept between snapshots and overwritten, so a snapshot allocates nothing after the first.
/// </summary>
public class FSMPlayer : FSM<Player>
{
    public enum State
    {
        None = 0,
        Idle = 1,
        Defense = 2,
        Support = 3,
        Freedom = 4,
        Shoot = 5,
        Dunk = 6,
        Layup = 7,
        Steal = 8,
        Block = 9,
        Rebound = 10,
        PickupBall = 11,
        Dribble = 12,
        DoubleDribble = 13,
        LoseBall = 14,
        BoxOut = 15,
        DriveIn = 16,
        Pass = 17,
        Receive = 18,
        PickAndRoll = 19,
        TimeUp = 20,
        Celebrate = 21,
        Stagger = 22,
        Stumble = 23,
        Cheated = 24,
        Detour = 25,
        Intercept = 26,
    }

    /// <summary>Number of keys, None included.</summary>
    public const int StateCount = (int)State.Intercept + 1;

    /// <summary>The state object of each key (None and unregistered keys hold none).</summary>
    protected readonly PSBase?[] stateTable = new PSBase?[StateCount];

    /// <summary>
    /// The copies the predicted steps run on, by key; meaningful only while a snapshot is held, and then only for the
    /// keys in <see cref="_copied"/>: a state is copied when the predicted steps first reach it, so a snapshot costs
    /// the states a few steps use, not all of them.
    /// </summary>
    [SnapshotCopy]
    private readonly PSBase?[] _backupStateTable = new PSBase?[StateCount];

    // One bit per key: its copy was made from the state since the snapshot was taken.
    [SnapshotCopy]
    private uint _copied;

    // The events the running state hears come through the machine, which subscribes to each source once: a change
    // of state, or a snapshot moving the running state to its copy, then changes no subscription and allocates
    // nothing.
    private readonly Action<Player?> _onBallHolderChanged;
    private readonly Action<Team.State> _onTeamStateChanged;
    private readonly Action<Physics.Force> _onViolentPlayerCollide;
    private Ball? _heardBall;
    private Team? _heardTeam;
    private PlayerPhysics? _heardBody;

    [SnapshotCopy]

    private bool _backupHeld;
    private Match _match;
    [SnapshotCopy]
    private State _backupCurrState;
    [SnapshotCopy]
    private State _backupNextState;

    public FSMPlayer(Player player, Match m) : base(player)
    {
        _onBallHolderChanged = OnBallHolderChanged;
        _onTeamStateChanged = OnTeamStateChanged;
        _onViolentPlayerCollide = OnViolentPlayerCollide;
        stateTable[(int)State.None] = null;
        RegisterState<PSShoot>(State.Shoot);
        RegisterState<PSDunk>(State.Dunk);
        RegisterState<PSLayup>(State.Layup);
        RegisterState<PSSteal>(State.Steal);
        RegisterState<PSBlock>(State.Block);
        RegisterState<PSRebound>(State.Rebound);
        RegisterState<PSIdle>(State.Defense);
        RegisterState<PSIdle>(State.Support);
        RegisterState<PSIdle>(State.Freedom);
        RegisterState<PSPickupBall>(State.PickupBall);
        RegisterState<PSLoseBall>(State.LoseBall);
        RegisterState<PSIdle>(State.BoxOut);
        RegisterState<PSPickAndRoll>(State.PickAndRoll);
        RegisterState<PSPass>(State.Pass);
        RegisterState<PSReceive>(State.Receive);
        RegisterState<PSTimeup>(State.TimeUp);
        RegisterState<PSCelebrate>(State.Celebrate);
        RegisterState<PSStagger>(State.Stagger);
        RegisterState<PSStumble>(State.Stumble);
        RegisterState<PSCheated>(State.Cheated);
        RegisterState<PSDetourMove>(State.Detour);
        RegisterState<PSIntercept>(State.Intercept);
        _match = m;
    }

    /// <summary>The match that owns the player; the states read its clocks.</summary>
    public Match Match => _match;

    /// <summary>True between <see cref="Backup"/> and <see cref="Restore"/>.</summary>
    public bool HasBackup => _backupHeld;

    /// <summary>Creates the state of <paramref name="key"/> (replacing an earlier one) for this machine's player.</summary>
    public void RegisterState<T>(State key) where T : PSBase, new()
    {
        // The predicted steps would go on with the old class under this key.
        if (_backupHeld)
            throw new InvalidOperationException("a state cannot be registered while a snapshot is held");
        var state = new T();
        state.Attach(this);
        stateTable[(int)key] = state;
        // A copy of the old object's class would be useless now.
        _backupStateTable[(int)key] = null;
        state.InitData();
    }

    /// <summary>
    /// Requests <paramref name="key"/> with <paramref name="param"/> for the next step; the last request before the
    /// step wins. Idle stands for the state that matches the team's state now. A key without a state changes nothing.
    /// </summary>
    public void SetNextState(State key, object? param = null)
    {
        if (key == State.Idle)
            key = IdleStateOf(Owner.Team);
        PSBase? state = StateAt((int)key);
        if (state == null)
            return;
        nextState = state;
        state.param = param;
    }

    /// <summary>The registered state of <paramref name="key"/> in the table in use (the copies while a snapshot is held).</summary>
    public PSBase? GetState(State key) => StateAt((int)key);

    /// <summary>The key of the running state, or None.</summary>
    public State CurrentKey => KeyOf(currState);

    /// <summary>The key of the pending state, or None.</summary>
    public State NextKey => KeyOf(nextState);

    /// <summary>Whether <paramref name="state"/> is one of the table in use.</summary>
    public bool ContainState(PSBase state) => KeyOf(state) != State.None;

    /// <summary>
    /// Snapshot before predicted steps: every state is copied, and the running and pending states are replaced by
    /// their copies (the running one's subscriptions move to its copy). Called only while no snapshot is held.
    /// </summary>
    public void Backup()
    {
        // The states themselves are left alone while the snapshot is held, so a copy made later holds what it would
        // have held now.
        _copied = 0;
        _backupHeld = true;
        if (currState != null)
        {
            State key = KeyOf(stateTable, currState);
            if (key != State.None)
            {
                currState.SetActive(false);
                currState = CopyOf((int)key);
                currState!.SetActive(true);
                _backupCurrState = key;
            }
        }
        if (nextState != null)
        {
            State key = KeyOf(stateTable, nextState);
            if (key != State.None)
            {
                nextState = CopyOf((int)key);
                _backupNextState = key;
            }
        }
    }

    /// <summary>Back to the snapshot: the original states of the snapshot's running and pending keys take over again.</summary>
    public void Restore()
    {
        currState?.SetActive(false);
        PSBase? running = stateTable[(int)_backupCurrState];
        currState = running;
        running?.SetActive(true);
        nextState = stateTable[(int)_backupNextState];
        _backupCurrState = State.None;
        _backupNextState = State.None;
        _backupHeld = false;
    }

    /// <summary>Exits the running state and stops hearing the ball, the team and the body.</summary>
    public override void Dispose()
    {
        base.Dispose();
        if (_heardBall != null)
            _heardBall.HolderChanged -= _onBallHolderChanged;
        if (_heardTeam != null)
            _heardTeam.StateChanged -= _onTeamStateChanged;
        if (_heardBody != null)
            _heardBody.ViolentPlayerCollide -= _onViolentPlayerCollide;
        _heardBall = null;
        _heardTeam = null;
        _heardBody = null;
    }

    /// <summary>Subscribes the machine to the player's ball, team and body, where it does not hear them yet.</summary>
    internal void Listen()
    {
        Player p = Owner;
        if (p.Ball != _heardBall)
        {
            if (_heardBall != null)
                _heardBall.HolderChanged -= _onBallHolderChanged;
            _heardBall = p.Ball;
            if (_heardBall != null)
                _heardBall.HolderChanged += _onBallHolderChanged;
        }
        if (p.Team != _heardTeam)
        {
            if (_heardTeam != null)
                _heardTeam.StateChanged -= _onTeamStateChanged;
            _heardTeam = p.Team;
            if (_heardTeam != null)
                _heardTeam.StateChanged += _onTeamStateChanged;
        }
        if (p.physics != _heardBody)
        {
            if (_heardBody != null)
                _heardBody.ViolentPlayerCollide -= _onViolentPlayerCollide;
            _heardBody = p.physics;
            if (_heardBody != null)
                _heardBody.ViolentPlayerCollide += _onViolentPlayerCollide;
        }
    }

    // The running state hears the events while it is active (from its Enter into its Exit).
    private PSBase? Hearer => currState is PSBase { Active: true } s ? s : null;

    private void OnBallHolderChanged(Player? holder) => Hearer?.OnBallHolderChanged(holder);

    private void OnTeamStateChanged(Team.State state) => Hearer?.OnTeamStateChanged(state);

    private void OnViolentPlayerCollide(Physics.Force force) => Hearer?.Physics_ViolentPlayerCollide(force);

    private PSBase? StateAt(int key) => _backupHeld ? CopyOf(key) : stateTable[key];

    // The copy of a key's state, made from the state at its first use since the snapshot.
    private PSBase? CopyOf(int key)
    {
        PSBase? state = stateTable[key];
        if (state == null)
            return null;
        uint bit = 1u << key;
        PSBase? copy = _backupStateTable[key];
        if ((_copied & bit) != 0 && copy != null)
            return copy;
        if (copy == null)
            _backupStateTable[key] = copy = state.CreateBlank();
        copy.CopyStateFrom(state);
        _copied |= bit;
        return copy;
    }

    // The key of a state of the table in use; while a snapshot is held only copies made since it count.
    private State KeyOf(FSMState<Player>? state)
    {
        if (!_backupHeld)
            return KeyOf(stateTable, state);
        if (state == null)
            return State.None;
        for (int i = 1; i < StateCount; i++)
        {
            if ((_copied & (1u << i)) != 0 && ReferenceEquals(_backupStateTable[i], state))
                return (State)i;
        }
        return State.None;
    }

    private static State KeyOf(PSBase?[] table, FSMState<Player>? state)
    {
        if (state == null)
            return State.None;
        for (int i = 1; i < StateCount; i++)
        {
            if (ReferenceEquals(table[i], state))
                return (State)i;
        }
        return State.None;
    }

    /// <summary>The off-ball state that follows a team state.</summary>
    public static State IdleStateOf(Team? team) => team?.state switch
    {
        Team.State.Defense => State.Defense,
        Team.State.Offense => State.Support,
        Team.State.Freedom => State.Freedom,
        Team.State.TimeUp => State.TimeUp,
        _ => State.Idle,
    };
}
