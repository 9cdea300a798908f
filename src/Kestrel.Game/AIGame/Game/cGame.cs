using System.Globalization;
using Kestrel.Configuration;
using Kestrel.Court;
using Kestrel.Matches.Simulation;
using Kestrel.Menus;
using Kestrel.Shared;

namespace Kestrel.AIGame;

/// <summary>
/// The AI model's concrete game and its application object: it supplies the rules half of <see cref="IPSGame"/>
/// and runs one game frame at a time for the driver. Its game time is derived from the frame number, never
/// measured, so every client that runs the same frames sees the same time. Every piece of a match's state lives
/// in the instance, so a new game starts clean.
/// </summary>
public sealed class cGame : AIGame, IDisposable
{
    public enum AutoReplayType { AR_none = 0, AR_dunk = 1, AR_shoot = 2 }

    private static cGame? m_pGameApp;

    /// <summary>
    /// Makes the team entity with the given id for a new game. The code that supplies the AI players sets it;
    /// without it the game has no teams (logged).
    /// </summary>
    public static Func<int, IPSTeam>? TeamFactory { get; set; }

    private readonly List<Action> TimeOutEvent = new();

    /// <summary>The players by entity id 0 to 5; whoever supplies the players fills it before the first frame.</summary>
    public readonly IPSPlayer?[] act = new IPSPlayer?[Consts.MaxGamePlayerCount];

    private int _frameCounter;
    private int s_iGameState = cDef.k_iGS_LoadLevel;
    private int s_lTimeCur;
    private int s_iLastTime;
    private int s_lTimePassed;
    private bool s_isNoOneGetBallYet;
    private AIBall? m_ball;
    private readonly IPSTeam? m_AITeams0, m_AITeams1;
    private readonly AINets m_AINetsLeft, m_AINetsRight;
    private readonly AIStand m_AIStandLeft, m_AIStandRight;
    private FaultType s_iFaultType = FaultType.faultNull;
    private int s_iFaultPlayer;
    private FaultType s_iFaultDrawAction = FaultType.faultNull;
    private int s_iMessageSender;
    private int s_iShooterID = entity_id.id_invalid;
    private float s_iAssistTime;
    private CurtainType s_iCurtainType = CurtainType.k_iNoneCurtain;
    private int s_iCurtain_Tick;
    private int tStanzaTime;
    private EI_G_Hint? m_HintInfo;
    private float m_startShowHintTime = -3001f;
    private bool m_startHint;
    private float m_startFadingTime = -1001f;
    private FadingType m_fadingType = FadingType.START;
    private ECameraType m_cameraType = ECameraType.ECT_user_normal;
    private bool m_bIsLoadingGame;
    private AutoReplayType m_showAutoReplay = AutoReplayType.AR_none;
    private bool m_isChangingPlayer;
    private string m_AIDebugInfo = "";
    private bool s_bShowEntrance, s_showStartingLineUp, s_showMatchInterface;
    // Presentation flags of a game pad and an opponent's free throw; the frame clears them, nothing sets them yet.
    private bool s_showGamePad, s_bOpponentFT;
    private bool _disposed;

    private cGame() : base(entity_id.id_game)
    {
        m_AITeams0 = MakeTeam(entity_id.id_team0);
        m_AITeams1 = MakeTeam(entity_id.id_team1);
        SetUpTeam(m_AITeams0, m_AITeams1, offence: true);
        SetUpTeam(m_AITeams1, m_AITeams0, offence: false);
        setHomeTeam(m_AITeams0);
        setAwayTeam(m_AITeams1);

        m_AINetsLeft = new AINets(entity_id.id_hoop_left);
        m_AINetsRight = new AINets(entity_id.id_hoop_right);
        m_AIStandLeft = new AIStand(entity_id.id_stand_left);
        m_AIStandRight = new AIStand(entity_id.id_stand_right);
        setNetsLeft(m_AINetsLeft);
        setNetsRight(m_AINetsRight);
        setStandLeft(m_AIStandLeft);
        setStandRight(m_AIStandRight);
        Localizer.RegisterEntity(m_AINetsLeft);
        Localizer.RegisterEntity(m_AINetsRight);
    }

    private static IPSTeam? MakeTeam(int id)
    {
        if (TeamFactory != null)
            return TeamFactory(id);
        Log.Error("the AI game has no team maker; team " + id.ToString(CultureInfo.InvariantCulture) + " is missing");
        return null;
    }

    private void SetUpTeam(IPSTeam? team, IPSTeam? opponent, bool offence)
    {
        if (team == null)
            return;
        team.setIGame(this);
        if (opponent != null)
            team.setOpponentTeam(opponent);
        team.setOffenceTeam(offence);
        team.resetOffenseAreaPosition();
    }

    // ---- Application

    /// <summary>Creates the one game when there is none (true); false when one exists.</summary>
    public static bool InitGameAPP()
    {
        if (m_pGameApp != null)
            return false;
        m_pGameApp = new cGame();
        m_pGameApp.m_bIsLoadingGame = true;
        ISingleton.setGameTime(m_pGameApp.GetMilliseconds);
        return true;
    }

    public static cGame? GetGameAPP() => m_pGameApp;

    public static bool DestroyGameAPP()
    {
        m_pGameApp?.Dispose();
        m_pGameApp = null;
        ISingleton.setGameTime(null);
        return true;
    }

    /// <summary>
    /// Empties the locator, the entity registry, the physics bodies, the dispatcher's listeners and its queue, and
    /// arms the quick first throw-in again: nothing of this match reaches the next one.
    /// </summary>
    public void Dispose()
    {
        if (_disposed)
            return;
        _disposed = true;
        // Teams that listen for the game's messages stop doing so with it.
        (m_AITeams0 as IDisposable)?.Dispose();
        (m_AITeams1 as IDisposable)?.Dispose();
        // The trees' states go back to their pool for the next match.
        RecycleTrees(m_AITeams0);
        RecycleTrees(m_AITeams1);
        getBall()?.getFSM().recycleTree();
        m_StateMachine.recycleTree();
        Localizer.Reset();
        EntityMgr.Reset();
        ISingleton.getIPhysics().ReleasePhysics();
        Dispatcher.Clear();
        AIGS_KeepBall.s_IsFirstTimeKeepBall = true;
    }

    public void SetGameLoading(bool loading) => m_bIsLoadingGame = loading;

    public bool IsGameLoading() => m_bIsLoadingGame;

    public void SetGameState(int state) => s_iGameState = state;

    public int GetGameState() => s_iGameState;

    /// <summary>Runs the frame numbered <paramref name="frame"/>.</summary>
    public void Run(int frame)
    {
        _frameCounter = frame;
        s_lTimeCur = (int)GetMilliseconds();
        UpdateGame();
    }

    public float GetMilliseconds() => _frameCounter * Consts.SECONDS_PER_FRAME * 1000f;

    public float GetSeconds() => _frameCounter * Consts.SECONDS_PER_FRAME;

    private static void RecycleTrees(IPSTeam? team)
    {
        for (int i = 0; team != null && i < team.getPlayerCount(); i++)
            team.getPlayer(i)?.getFSM().recycleTree();
    }

    public bool IsMatch() => m_StateMachine.isInState<AIGS_Match>();

    public void AddTimeOutEvent(Action callback) => TimeOutEvent.Add(callback);

    public void RemoveTimeOutEvent(Action callback) => TimeOutEvent.Remove(callback);

    public AIBall? getAIBall() => m_ball;

    public int getStanzaMinutes() => tStanzaTime;

    private void UpdateGame()
    {
        if (s_iGameState == cDef.k_iGS_Run)
        {
            GS_Run();
        }
        else if (s_iGameState == cDef.k_iGS_LoadLevel)
        {
            GS_LoadLevel();
        }
    }

    /// <summary>The set-up frame: the ball, the period, then play.</summary>
    public void GS_LoadLevel()
    {
        SetUpBall();
        InitStanza();
        s_iGameState = cDef.k_iGS_Run;
    }

    private void SetUpBall()
    {
        var ball = new AIBall(entity_id.id_ball);
        ball.setPosition(new FloatVector3(0f, 12f, 0f));
        ball.setNets(m_AINetsLeft, m_AINetsRight);
        ball.setStand(m_AIStandLeft, m_AIStandRight);
        Localizer.RegisterEntity(ball);
        ball.setIGame(this);
        m_ball = ball;
        setIBall(ball);
    }

    private void InitStanza()
    {
        s_iCurtainType = CurtainType.k_iNoneCurtain;
        s_iFaultDrawAction = FaultType.faultNull;
        s_iLastTime = s_lTimeCur;
        TimeSettings time = Settings.AI.Time;
        m_TimeCounter.initStanzaTime(time.GameTime * 60000 / 60);
        tStanzaTime = m_TimeCounter.getStanzaRemainMin();
        m_TimeCounter.init24STime(time.AttackTime);
        m_AITeams0?.resetOffenseAreaPosition();
        m_AITeams1?.resetOffenseAreaPosition();
    }

    private void GS_Run()
    {
        s_isNoOneGetBallYet = true;
        s_iFaultType = FaultType.faultNull;
        if (gameType == GameType.Normal)
            m_TimeCounter.update();
        Update();
        if (m_TimeCounter.getStanzaRemainSec() == 0 && m_TimeCounter.getStanzaRemainMin() != tStanzaTime)
            tStanzaTime = m_TimeCounter.getStanzaRemainMin();
        Dispatcher.DispatchDelayedMessages();
        m_AITeams0?.Update();
        m_AITeams1?.Update();
        s_showGamePad = false;
        s_bOpponentFT = false;
        PlayerContact.PlayerCollide(act);
        checkFault();
        m_ball?.UpdateBallAI();
        DrawLevel(s_iGameState == cDef.k_iGS_Run);
    }

    /// <summary>The locator first, so the teams count areas from this frame's positions.</summary>
    public override void updateArea()
    {
        Localizer.Update();
        base.updateArea();
    }

    private bool BallInScoringFlight() => m_ball != null && m_ball.getFSM().isInState<BS_Score>();

    /// <summary>The clock rules: the end of the game clock, then the shot clock. A ball in its scoring flight is played out first.</summary>
    private void checkFault()
    {
        s_lTimePassed = 0;
        if (!m_TimeCounter.isStanzaCounting())
        {
            s_iLastTime = s_lTimeCur;
            return;
        }
        s_lTimePassed = s_lTimeCur - s_iLastTime;
        s_iLastTime = s_lTimeCur;
        if (m_TimeCounter.getStanzaRemainTime() <= 0f)
        {
            m_TimeCounter.initStanzaTime(0);
            m_TimeCounter.init24STime(0);
            if (!BallInScoringFlight())
                TimeUp();
        }
        else if (m_TimeCounter.get24SRemainSec() <= 0)
        {
            m_TimeCounter.init24STime(0);
            if (!BallInScoringFlight())
                Dispatcher.Dispatch(new Msg_G_Fault { faultType = FaultType.fault14S, Sender = Last24sPlayerId(), Receiver = entity_id.id_invalid }, 0f);
        }
    }

    private int Last24sPlayerId() => m_last24sPlayer?.ID() ?? entity_id.id_invalid;

    private static int Score(IPSTeam? team) => team?.getStatistics().getValue(Statistics.StatType.ST_Score) ?? 0;

    /// <summary>The end of the game clock: overtime on a tie (without limit), otherwise the end of the game.</summary>
    public override void TimeUp()
    {
        if (Score(m_AITeams0) == Score(m_AITeams1))
        {
            TimeSettings time = Settings.AI.Time;
            m_TimeCounter.initStanzaTime(time.Overtime * 60000 / 60);
            m_TimeCounter.init24STime(time.AttackTime);
            Dispatcher.Dispatch(new Msg_G_Fault { faultType = FaultType.overtime, Sender = Last24sPlayerId(), Receiver = entity_id.id_invalid }, 0f);
            return;
        }
        doTimeOutTimeUp();
        foreach (Action callback in TimeOutEvent.ToArray())
            callback();
    }

    /// <summary>The team of the player with this id, or none.</summary>
    private IPSTeam? TeamOf(int playerId) => playerId < 0 ? null : getPlayerByID(playerId)?.getITeam();

    /// <summary>Restart after a goal, and at the start of the match (the home team throws in, nobody has scored).</summary>
    public override void resetMatch()
    {
        m_AITeams0?.setPotentialReceiver(null);
        m_AITeams1?.setPotentialReceiver(null);
        IPSTeam? team = s_iShooterID < 0 ? m_AITeams0 : TeamOf(s_iShooterID)?.getOpponentTeam() ?? m_AITeams0;
        Dispatcher.Dispatch(new Msg_B_DeadBall(), 0f);
        ClearActionKey();
        KeepBall(team, s_iShooterID);
        m_TimeCounter.init24STime(Settings.AI.Time.AttackTime);
    }

    private static void KeepBall(IPSTeam? team, int lastScorer)
    {
        if (team == null)
        {
            Log.Error("the AI game has no team to throw in");
            return;
        }
        int count = team.getPlayerCount();
        Dispatcher.Dispatch(new Msg_T_KeepBall
        {
            throwerOffset = count > 0 ? Kestrel.Engine.Random.Range(0, count) : 0,
            offenseTeamID = team.ID(),
            lastScorer = lastScorer,
        }, 0f);
    }

    /// <summary>
    /// Restart after a fault: the opponents of the charged player's team throw in. Without a charged player (nobody
    /// held the ball yet) the attacking team loses it.
    /// </summary>
    private void doResetFault(int chargedPlayer)
    {
        m_AITeams0?.setPotentialReceiver(null);
        m_AITeams1?.setPotentialReceiver(null);
        m_TimeCounter.init24STime(Settings.AI.Time.AttackTime);
        m_TimeCounter.setStanzaCounting(false);
        Dispatcher.Dispatch(new Msg_B_DeadBall(), 0f);
        ClearActionKey();
        IPSTeam? charged = TeamOf(chargedPlayer) ?? getOffenseTeam() ?? m_AITeams0;
        KeepBall(charged?.getOpponentTeam() ?? m_AITeams0, entity_id.id_invalid);
    }

    /// <summary>Performs a pending fault restart once every player may leave his state and no shot is in flight.</summary>
    private void ManageInformation()
    {
        if (s_iFaultDrawAction < 0)
            return;
        if (!canAllPlayersExit() || BallInScoringFlight() || m_showAutoReplay != AutoReplayType.AR_none)
            return;
        s_iMessageSender = s_iFaultPlayer;
        m_ball?.setCanScoreInDead(false);
        setCurtain(CurtainType.k_iResetFaultCurtain);
        s_iFaultDrawAction = FaultType.faultNull;
    }

    private void DrawLevel(bool inPlay)
    {
        if (s_iCurtainType is CurtainType.k_iNoneCurtain or CurtainType.k_iIntroduceCurtain)
        {
            if (inPlay)
                ManageInformation();
            if (s_iCurtainType == CurtainType.k_iIntroduceCurtain)
                DrawCurtain();
        }
        else
        {
            DrawCurtain();
        }
    }

    private void DrawCurtain()
    {
        if (s_iCurtainType == CurtainType.k_iNoneCurtain)
            return;
        if (s_iCurtain_Tick++ != 0)
            return;
        CurtainType curtain = s_iCurtainType;
        s_iCurtainType = CurtainType.k_iNoneCurtain;
        if (curtain == CurtainType.k_iResetFaultCurtain)
        {
            doResetFault(s_iMessageSender);
            s_iMessageSender = entity_id.id_invalid;
        }
        else if (curtain == CurtainType.k_iResetMatchCurtain)
        {
            resetMatch();
            s_iMessageSender = entity_id.id_invalid;
        }
    }

    public override void setCurtain(CurtainType type)
    {
        s_iCurtainType = type;
        s_iCurtain_Tick = 0;
    }

    public CurtainType getCurtain() => s_iCurtainType;

    /// <summary>Adds to the statistics of the actor's team and to his own; an actor of -1 counts nothing.</summary>
    public override void UpdateTechStat(int actorId, Statistics.StatType type, int amount)
    {
        if (actorId < 0)
            return;
        IPSPlayer? actor = getPlayerByID(actorId);
        if (actor == null)
        {
            Log.Error("statistics for player " + actorId.ToString(CultureInfo.InvariantCulture) + ", who is not in the game");
            return;
        }
        actor.getITeam()?.getStatistics().plusValue(type, amount);
        actor.getStatistics().plusValue(type, amount);
    }

    // ---- Plain accessors of the rules half

    public override int getTimePassed() => s_lTimePassed;
    public override bool isNoOneGetBallYet() => s_isNoOneGetBallYet;
    public override void setNoOneGetBallYet(bool value) => s_isNoOneGetBallYet = value;
    public override int getLastShooterID() => s_iShooterID;
    public override void setLastShooterID(int id) => s_iShooterID = id;
    public override float getAssistTime() => s_iAssistTime;
    public override void setAssistTime(float milliseconds) => s_iAssistTime = milliseconds;
    public override FaultType getFaultType() => s_iFaultType;
    public override void setFaultType(FaultType type) => s_iFaultType = type;
    public override int getFaultPlayer() => s_iFaultPlayer;
    public override void setFaultPlayer(int id) => s_iFaultPlayer = id;
    public override FaultType getFault() => s_iFaultDrawAction;
    public override void setFault(FaultType type) => s_iFaultDrawAction = type;
    public override void setCameraType(ECameraType type) => m_cameraType = type;
    public override ECameraType getCameraType() => m_cameraType;
    public override bool isChangingPlayer() => m_isChangingPlayer;
    public void setChangngPlayer(bool changing) => m_isChangingPlayer = changing;
    public override void setShowEntrance(bool show) => s_bShowEntrance = show;
    public bool isShowingEntrance() => s_bShowEntrance;
    public bool isShowingMatchInterface() => s_showMatchInterface;
    public bool isShowingStartingLineUp() => s_showStartingLineUp;
    public bool isShowingGamePad() => s_showGamePad;
    public bool isOpponentFreeThrow() => s_bOpponentFT;
    public override void setAIDebugInfo(string text) => m_AIDebugInfo = text;
    public string getAIDebugInfo() => m_AIDebugInfo;

    // The model keeps no keys of its own and has no stand-up animation for the whole team.
    public override void ClearActionKey() { }
    public override bool IsAnyKeyPressed() => false;
    public override void doAllStand() { }

    // ---- Hints, fades and replays, timed in game milliseconds

    public override void setHintInfo(EI_G_Hint hint)
    {
        m_HintInfo = hint;
        m_startHint = true;
        m_startShowHintTime = GetMilliseconds();
    }

    public override EI_G_Hint? getHintInfo() => m_HintInfo;
    public float GetHintStartTime() => m_startShowHintTime;
    public bool GetStartHint() => m_startHint;
    public void SetStartHint(bool start) => m_startHint = start;
    public bool needShowHint() => GetMilliseconds() - m_startShowHintTime <= 3000f;

    public override void startFading(float delay, FadingType type)
    {
        m_startFadingTime = GetMilliseconds() + delay;
        m_fadingType = type;
    }

    public bool isFading()
    {
        float elapsed = GetMilliseconds() - m_startFadingTime;
        return elapsed >= 0f && elapsed <= 1000f;
    }

    public float getFadingProgress() => (GetMilliseconds() - m_startFadingTime) / 1000f;
    public FadingType getFadingType() => m_fadingType;

    public void setAutoReplay(AutoReplayType type)
    {
        m_showAutoReplay = type;
        if (type != AutoReplayType.AR_none)
            startFading(500f, FadingType.REPLAY);
    }

    public AutoReplayType getAutoReplay() => m_showAutoReplay;

    public override void resetInterface()
    {
        s_showMatchInterface = true;
        s_bShowEntrance = false;
        s_showStartingLineUp = false;
    }
}
