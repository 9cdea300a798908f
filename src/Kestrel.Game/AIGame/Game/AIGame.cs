using Kestrel.Court;
using Kestrel.Menus;

namespace Kestrel.AIGame;

/// <summary>
/// The game entity of the AI model: it owns the teams, the ball, the hoops and stands, the clocks and the ball
/// holder, and runs the game's state tree (throw-in, then play, until the next restart). The rules half of
/// <see cref="IPSGame"/> is the concrete game's (<see cref="cGame"/>).
/// </summary>
public abstract class AIGame : IPSGame, BaseGameEntity
{
    protected int m_ID;
    protected GameType gameType = GameType.Normal;
    protected State<IPSGame> m_StateMachine;
    protected IPSPlayer? BallHolder;
    protected IPSBall? IBall;
    protected readonly IPSTeam?[] ITeam = new IPSTeam?[2];
    protected IPSNets? INetsLeft, INetsRight;
    protected IPSStand? IStandLeft, IStandRight;
    protected readonly GameTimeCounter m_TimeCounter = new();
    protected IPSPlayer? m_last24sPlayer;
    protected int m_tutorialType;

    protected AIGame(int id)
    {
        m_ID = id;
        EntityMgr.RegisterEntity(this);
        m_StateMachine = new AIGS_Global();
        m_StateMachine.setOwner(this);
        m_StateMachine.onEnter();
    }

    public int ID() => m_ID;

    public State<IPSGame> getFSM() => m_StateMachine;

    public IPSBall? getBall() => IBall;

    public void setBallHolder(IPSPlayer? player)
    {
        if (ReferenceEquals(player, BallHolder))
            return;
        BallHolder?.holdBall(false);
        BallHolder = player;
        if (player == null)
        {
            IBall?.setControllerType(EBCType.BCT_Physics);
            return;
        }
        m_last24sPlayer = player;
        player.holdBall(true);
        player.setMoveState(EMoveState.Move_HoldBall);
        if (IBall != null)
        {
            IBall.setControlPlayer(player);
            IBall.setControllerType(EBCType.BCT_Player);
            IBall.setSpeed(FloatVector3.Zero);
        }
    }

    public IPSPlayer? getBallHolder() => BallHolder;

    public IPSPlayer? get24sPlayer() => m_last24sPlayer;

    public IPSPlayer? getPlayerByID(int id) => ITeam[0]?.getPlayerByID(id) ?? ITeam[1]?.getPlayerByID(id);

    public IPSTeam? getHomeTeam() => ITeam[0];

    public IPSTeam? getAwayTeam() => ITeam[1];

    public IPSTeam? getOffenseTeam()
    {
        if (ITeam[0] is { } home && home.isOffenseTeam())
            return home;
        if (ITeam[1] is { } away && away.isOffenseTeam())
            return away;
        return null;
    }

    /// <summary>The opponent of the offense team; none while no team attacks.</summary>
    public IPSTeam? getDefenseTeam() => getOffenseTeam()?.getOpponentTeam();

    public GameTimeCounter getTimeCounter() => m_TimeCounter;

    public bool canAllPlayersExit()
    {
        foreach (IPSTeam? team in ITeam)
        {
            if (team != null && !team.canAllPlayersExit())
                return false;
        }
        return true;
    }

    public int getTeamCount() => 2;

    public IPSTeam? getTeam(int index) => index is 0 or 1 ? ITeam[index] : null;

    public void setTutorialType(int type) => m_tutorialType = type;

    public int getTutorialType() => m_tutorialType;

    public void setGameType(GameType type) => gameType = type;

    public GameType getGameType() => gameType;

    /// <summary>Both teams recount their players per court area.</summary>
    public virtual void updateArea()
    {
        ITeam[0]?.updateArea();
        ITeam[1]?.updateArea();
    }

    /// <summary>The areas, then the game's state tree.</summary>
    public void Update()
    {
        updateArea();
        m_StateMachine.update();
    }

    /// <summary>The game clock has run out for good: clocks stop, nobody is to be passed to, the time-out goes out.</summary>
    public void doTimeOutTimeUp()
    {
        m_TimeCounter.setStanzaCounting(false);
        ITeam[0]?.setPotentialReceiver(null);
        ITeam[1]?.setPotentialReceiver(null);
        Dispatcher.Dispatch(new Msg_TimeOutTimeUp(), 0f);
    }

    public void setIBall(IPSBall? ball) => IBall = ball;

    public void setHomeTeam(IPSTeam? team) => ITeam[0] = team;

    public void setAwayTeam(IPSTeam? team) => ITeam[1] = team;

    public void setNetsLeft(IPSNets? nets) => INetsLeft = nets;

    public void setNetsRight(IPSNets? nets) => INetsRight = nets;

    public void setStandLeft(IPSStand? stand) => IStandLeft = stand;

    public void setStandRight(IPSStand? stand) => IStandRight = stand;

    // The rules half, supplied by the concrete game.
    public abstract void setCameraType(ECameraType type);
    public abstract ECameraType getCameraType();
    public abstract void ClearActionKey();
    public abstract bool IsAnyKeyPressed();
    public abstract void startFading(float delay, FadingType type);
    public abstract bool isChangingPlayer();
    public abstract void resetMatch();
    public abstract void resetInterface();
    public abstract int getTimePassed();
    public abstract void UpdateTechStat(int actorId, Statistics.StatType type, int amount);
    public abstract bool isNoOneGetBallYet();
    public abstract void setNoOneGetBallYet(bool value);
    public abstract int getLastShooterID();
    public abstract void setLastShooterID(int id);
    public abstract float getAssistTime();
    public abstract void setAssistTime(float milliseconds);
    public abstract FaultType getFaultType();
    public abstract void setFaultType(FaultType type);
    public abstract int getFaultPlayer();
    public abstract void setFaultPlayer(int id);
    public abstract FaultType getFault();
    public abstract void setFault(FaultType type);
    public abstract EI_G_Hint? getHintInfo();
    public abstract void setHintInfo(EI_G_Hint hint);
    public abstract void setCurtain(CurtainType type);
    public abstract void TimeUp();
    public abstract void setShowEntrance(bool show);
    public abstract void doAllStand();
    public abstract void setAIDebugInfo(string text);
}
