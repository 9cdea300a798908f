/*
 * Plays a team's part in a match without any decisions of its own. The constructor puts the team
 * in the entity registry and subscribes it to three messages, which then drive it. A throw-in
 * message stores a thrower's id, and the marks message hands him the ball through the game and
 * announces the new owner. Players must be added and the game set before the marks arrive, or no
 * ball is handed over.
 */
using Kestrel.AIGame;
using Kestrel.Court;

namespace Kestrel.Tests.AIGame;

/// <summary>
/// A stand-in AI team until the real one exists: its players in joining order, its statistics, and the attack flag
/// that follows the game's offense messages.
/// </summary>
internal sealed class FixtureTeam : IPSTeam
{
    private readonly int _id;
    private readonly Statistics _statistics = new();
    private readonly List<FixturePlayer> _players = new();
    private IPSGame? _game;
    private IPSTeam? _opponent;
    /// <summary>
    /// Starts true for both teams, so the two sides differ only once an offense message has been
    /// delivered.
    /// </summary>
    private bool _offence = true;
    private IPSPlayer? _receiver;
    private int _thrower = -1;

    public FixtureTeam(int id)
    {
        _id = id;
        EntityMgr.RegisterEntity(this);
        Dispatcher.RegisterListener<Msg_SetOffenseDefense>(m => _offence = ((Msg_SetOffenseDefense)m).offenseTeamID == _id);
        Dispatcher.RegisterListener<Msg_T_KeepBall>(OnKeepBall);
        Dispatcher.RegisterListener<Msg_OnYourMark>(OnYourMark);
    }

    /// <summary>As the players' throw-in does: the team named to throw in picks its thrower by the offset.</summary>
    private void OnKeepBall(EventArgs message)
    {
        var keep = (Msg_T_KeepBall)message;
        // The remainder keeps a large offset inside the list: offset 5 with three players picks
        // slot 2. The team not named, or one without players, stores -1 and so ignores the marks.
        _thrower = keep.offenseTeamID == _id && _players.Count > 0 ? _players[keep.throwerOffset % _players.Count].ID() : -1;
    }

    /// <summary>On the marks the thrower takes the ball and it belongs to him.</summary>
    private void OnYourMark(EventArgs message)
    {
        if (_thrower < 0 || _game == null)
            return;
        FixturePlayer thrower = _players.Find(p => p.ID() == _thrower)!;
        // Cleared before the ball changes hands, so one throw-in gives the ball once even if the
        // marks are announced again.
        _thrower = -1;
        _game.setBallHolder(thrower);
        Dispatcher.Dispatch(new Msg_B_Belong { playerID = thrower.ID() }, 0f);
    }

    public IReadOnlyList<FixturePlayer> Players => _players;
    public int Updates { get; private set; }

    public void Add(FixturePlayer player) => _players.Add(player);

    public int ID() => _id;
    public Statistics getStatistics() => _statistics;
    public IPSGame? getIGame() => _game;
    public IPSTeam? getOpponentTeam() => _opponent;
    public void updateArea() { }
    /// <summary>
    /// With no game set the comparison is against null, which gives false.
    /// </summary>
    public bool isHomeTeam() => _game?.getHomeTeam()?.ID() == _id;
    public void setOffenceTeam(bool offence) => _offence = offence;
    public bool isOffenseTeam() => _offence;
    public bool isDefenseTeam() => !_offence;
    public IPSPlayer? getPlayerByID(int id) => _players.Find(p => p.ID() == id);
    public void setPotentialReceiver(IPSPlayer? player) => _receiver = player;
    public IPSPlayer? getPotentialReceiver() => _receiver;
    public int getPlayerCount() => _players.Count;
    public IPSPlayer? getPlayer(int slot) => slot >= 0 && slot < _players.Count ? _players[slot] : null;

    /// <summary>
    /// Goes by squared distance alone; the filter and the seven parameters have no effect here. An
    /// empty team gives null.
    /// </summary>
    public IPSPlayer? getNearestPlayer(int nearID, int filter, float param0, float param1, float param2, float param3, float param4, float param5, float param6)
    {
        IPSPlayer? best = null;
        float bestDistance = float.MaxValue;
        foreach (FixturePlayer p in _players)
        {
            float d = Localizer.GetRDistSQ(nearID, p.ID());
            // The strict comparison keeps the player who joined first when two are equally near.
            if (d < bestDistance)
            {
                bestDistance = d;
                best = p;
            }
        }
        return best;
    }

    /// <summary>
    /// One busy player makes this false, which holds back a restart; an empty team gives true.
    /// </summary>
    public bool canAllPlayersExit() => _players.TrueForAll(p => p.getFSM().canExit(typeof(State<IPSPlayer>)));
    public IPSPlayer? pickPlayer(System.Numerics.Vector2 position) => AITeam.PickPlayer(this, position);
    public void setIGame(IPSGame game) => _game = game;
    public void setOpponentTeam(IPSTeam opponent) => _opponent = opponent;
    public void resetOffenseAreaPosition() { }
    public void Update() => Updates++;
}
