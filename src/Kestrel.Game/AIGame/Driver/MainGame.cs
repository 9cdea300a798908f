using System.Globalization;
using Kestrel.Court;
using Kestrel.Engine.Animation;
using Kestrel.Matches.Network;
using Kestrel.Engine.UI;
using Kestrel.Matches.PlayerModels;
using Kestrel.Matches.Simulation;
using Kestrel.Menus;
using Kestrel.Net;
using Kestrel.Shared;
using Protocol;
using Protocol.MatchServer;

namespace Kestrel.AIGame;

/// <summary>
/// The scene component that drives an AI match. Solo it runs fixed frames from real time; online it runs only the
/// frames covered by the lock-step frames received, applies each one's input at its own frame number, speeds up
/// when it lags and never rolls back. It keeps the button set in step with the play, blows the whistle when the first
/// throw-in is called (the tip-off) and, at time up, shows the result and reports the statistics online. Before every frame the shared generator is reseeded with the frame
/// number, so every client draws alike.
/// </summary>
public sealed class MainGame : Behaviour
{
    public const string BannerPlaying = "playing";
    public const string BannerDraw = "settlement_draw";
    public const string BannerWin = "settlement_win";
    public const string BannerLose = "settlement_lose";
    public const string ButtonsOffence = "Offence";
    public const string ButtonsOffenceNoBall = "Offence_noball";
    public const string ButtonsDefense = "Defense";
    public const string ButtonsNoBall = "Noball";
    private const int PingSamples = 3;

    /// <summary>The scene the back button loads; the developer screens set it.</summary>
    public static string EnterMatchSceneName = "TestMode";

    private readonly List<CPSKeyInput> _inputs = new();
    private readonly List<GOPlayer?> _players = new();
    public GOBall? _ball;
    public Animator? stateAnimator;
    public Text? WaitingText, FpsText, DebugInfoText;
    public GameObject? netinfoDialog;
    public Animator? _buttonsAnimator;
    public Button? _inputButtonC;
    /// <summary>The scene's turning camera, updated after each model frame; none keeps the camera still.</summary>
    public GOCamera? _camera;

    /// <summary>Makes the game's teams; the scene that holds the driver sets it (none keeps the game's own maker).</summary>
    public Func<int, IPSTeam>? MakeTeam;

    /// <summary>
    /// Supplies the players once the game has its ball (after the set-up frame), before inputs are bound and the
    /// match starts: a player and his view for every lock-step index, registered with his team and the game.
    /// </summary>
    public Action<cGame>? SupplyPlayers;

    /// <summary>Mixed into every frame's reseeding; 0 (online, always) draws the lock-step sequence every client draws.</summary>
    public int RandomSeed;

    /// <summary>Told after every simulation frame, once the game has run it (a watcher's hook; the model never sets it).</summary>
    public Action? FrameRan;

    private float _timer;
    private int _frameCounter;
    private readonly List<MatchLockStep> _lockSteps = new();
    private readonly List<Dictionary<int, MatchAction>> _networkKeyStateBuffer = new();
    private int m_nextOffenseTeamID = entity_id.id_invalid;
    private int _lastFrame;
    private float _lastTime;
    private int _emptyFrameCount;
    private readonly HeartbeatPing _networkPing = new(PingSamples);
    private readonly List<KeyEvent> _keyEvents = new();
    private readonly HashSet<(int index, bool view)> _reportedMissing = new();
    private string _buttonState = "";
    private string _bannerState = "";
    private cGame? _game;
    private bool _started;
    // The first throw-in of the match has not yet been called: its call is the tip-off, with the whistle.
    private bool _tipOffPending;
    // Lock-step frame 0 has been taken (once per match; a repeat is dropped like any frame not after the last).
    private bool _setUpStepApplied;
    // Lock-step frames dropped since the count was last written: the first is logged as it comes, the rest only
    // counted, so a server repeating a frame 40 times a second writes two lines, not 40 a second.
    private int _droppedLockSteps;

    private readonly Dispatcher.Handler _onKeepBall, _onYourMark, _onBelong, _onNoHost, _onFastDefense;
    private readonly Action _onTimeUp;
    private readonly Action _onDisconnected;

    public MainGame()
    {
        _onKeepBall = onEventKeepBall;
        _onYourMark = onEventOnYourMark;
        _onBelong = onEventBelong;
        _onNoHost = onEventPostBallNoHost;
        _onFastDefense = onEventFastDefense;
        _onTimeUp = OnTimeUp;
        _onDisconnected = OnDisconnected;
    }

    private static bool Online => Consts.OnlineMode == Consts.MatchPlayType.Online;

    /// <summary>Solo without a human: the local input is bound to nobody, so all six players are the computer's.</summary>
    public bool ComputerOnly { get; set; }

    /// <summary>The frame last run.</summary>
    public int FrameCounter => _frameCounter;

    /// <summary>The button set's current state name.</summary>
    public string ButtonState => _buttonState;

    /// <summary>The banner's current state name.</summary>
    public string BannerState => _bannerState;

    public IReadOnlyList<CPSKeyInput> Inputs => _inputs;

    public IReadOnlyList<GOPlayer?> Players => _players;

    public int BufferedLockSteps => _lockSteps.Count;

    public int EmptyFrameCount => _emptyFrameCount;

    protected override void OnEnable()
    {
        Dispatcher.RegisterListener<Msg_T_KeepBall>(_onKeepBall);
        Dispatcher.RegisterListener<Msg_OnYourMark>(_onYourMark);
        Dispatcher.RegisterListener<Msg_B_Belong>(_onBelong);
        Dispatcher.RegisterListener<Msg_PostBallNoHost>(_onNoHost);
        Dispatcher.RegisterListener<Msg_B_Score>(_onNoHost);
        Dispatcher.RegisterListener<Msg_FastDefense>(_onFastDefense);
    }

    protected override void OnDisable()
    {
        Dispatcher.UnregisterListener<Msg_T_KeepBall>(_onKeepBall);
        Dispatcher.UnregisterListener<Msg_OnYourMark>(_onYourMark);
        Dispatcher.UnregisterListener<Msg_B_Belong>(_onBelong);
        Dispatcher.UnregisterListener<Msg_PostBallNoHost>(_onNoHost);
        Dispatcher.UnregisterListener<Msg_B_Score>(_onNoHost);
        Dispatcher.UnregisterListener<Msg_FastDefense>(_onFastDefense);
    }

    protected override void Start()
    {
        Kestrel.Engine.Random.InitState(0);
        CPlayerResManager.Instance.LoadInfos();
        if (Online)
        {
            OnlineStart();
        }
        else
        {
            // Solo frames last one frame of the configured rate (writing the rate sets the frame's length).
            Consts.FRAME_PER_SECOND = Consts.FRAME_PER_SECOND;
            StartGame(Consts.TeamPlayerCount);
        }
        _lastFrame = Time.frameCount;
        _lastTime = Time.realtimeSinceStartup;
        _emptyFrameCount = 0;
        InvokeRepeating(nameof(DisplayFPS), 0f, 0.5f);
    }

    private void OnlineStart()
    {
        Client client = Client.MatchInstance;
        client.DisconnectHandlers += _onDisconnected;
        client.AddMessageHandler(this, OpCode.MatchStart, OnMatchStart);
        client.AddMessageHandler(this, OpCode.MatchLockStep, OnMatchLockStep);
        client.AddMessageHandler(this, OpCode.HeartbeatBack, OnHeartBeatBack);
        if (client.Connected)
            client.WriteMessage(OpCode.MatchReady);
        else
            OnDisconnected();
    }

    public void OnMatchStart(Stream body)
    {
        if (MessageCodec.TryDecode(body, "match start", out MatchStart? start))
            OnMatchStart(start);
    }

    public void OnMatchStart(MatchStart start)
    {
        ArgumentNullException.ThrowIfNull(start);
        if (_started)
            return;
        // The match server's start carries no body: the lobby's match-ready rule has already applied the index, the
        // ids and the rate it sent with MatchReady.
        if (start.fps == 0 && (start.ids == null || start.ids.Count == 0) && Consts.FRAME_PER_SECOND > 0)
        {
            StartGame(Consts.TeamPlayerCount);
            return;
        }
        if (start.fps <= 0)
        {
            Log.Error("match start dropped: frame rate " + start.fps.ToString(CultureInfo.InvariantCulture));
            return;
        }
        Consts.PlayerActionId = start.active;
        Consts.PlayerIds = start.ids ?? new List<int>();
        Consts.FRAME_PER_SECOND = start.fps;
        StartGame(Consts.TeamPlayerCount);
    }

    public void OnMatchLockStep(Stream body)
    {
        if (MessageCodec.TryDecode(body, "lock-step frame", out MatchLockStep? step))
            AddLockStep(step);
    }

    /// <summary>
    /// Buffers a lock-step frame. Frames must come in strictly increasing order above the last frame run; any other
    /// (out of order or repeated) is dropped, so the stream can neither rewind nor stall the game: the first with a log
    /// line, the ones after it counted and written when the match ends.
    /// The match server numbers its frames from 0, the set-up frame here, which has run before any frame arrives:
    /// frame 0's input is applied at once and so takes effect in frame 1, the first one played, on every client alike.
    /// </summary>
    public bool AddLockStep(MatchLockStep step)
    {
        ArgumentNullException.ThrowIfNull(step);
        int last = _lockSteps.Count > 0 ? _lockSteps[^1].frame : _frameCounter;
        if (step.frame == 0 && _started && _frameCounter == 0 && _lockSteps.Count == 0 && !_setUpStepApplied)
        {
            _setUpStepApplied = true;
            ApplyLockStep(step);
            return true;
        }
        if (step.frame <= last)
        {
            if (_droppedLockSteps++ == 0)
                Log.Warning("lock-step frame " + step.frame.ToString(CultureInfo.InvariantCulture) + " dropped: not after frame "
                    + last.ToString(CultureInfo.InvariantCulture));
            return false;
        }
        _lockSteps.Add(step);
        return true;
    }

    public void OnHeartBeatBack(Stream body)
    {
        _networkPing.Record(MessageCodec.TryDecode(body, "heartbeat echo", out HeartBeatMessage? echo) ? echo : null, Clock.WallTicks);
    }

    /// <summary>Mean of the kept round trips in whole milliseconds; 0 without any.</summary>
    public int getNetworkPing() => _networkPing.Mean();

    /// <summary>Creates the game, runs its set-up frame, makes one input per player, binds the humans and starts the match.</summary>
    public void StartGame(int playersPerTeam)
    {
        setBanner(BannerPlaying);
        Consts.TeamPlayerCount = playersPerTeam;
        Consts.GamePlayerCount = 2 * playersPerTeam;
        // The set-up frame and the start of the match (the first thrower) draw as frame 0 on every client, whatever
        // the generator gave out while this one waited for the start.
        Kestrel.Engine.Random.InitState(MatchSimulation.MixSeed(RandomSeed, 0));
        if (MakeTeam != null)
            cGame.TeamFactory = MakeTeam;
        cGame.InitGameAPP();
        _game = cGame.GetGameAPP()!;
        _game.AddTimeOutEvent(_onTimeUp);
        _game.setGameType(TestMode.GameType);
        while (_game.GetGameState() != cDef.k_iGS_Run)
            _game.Run(0);
        SupplyPlayers?.Invoke(_game);
        _frameCounter = 0;
        _timer = 0f;
        _started = true;
        _tipOffPending = true;
        _setUpStepApplied = false;

        _inputs.Clear();
        while (_inputs.Count < Consts.GamePlayerCount)
            _inputs.Add(new CPSKeyInput());
        // The views come with the players: the one at each lock-step index, home places first.
        _players.Clear();
        for (int i = 0; i < Consts.GamePlayerCount; i++)
            _players.Add(PlayerAt(i)?.getGOPlayer());
        _ball ??= GameObject.Find(AISceneNames.Ball)?.GetComponent<GOBall>();

        if (Online)
        {
            for (int i = 0; i < Consts.PlayerIds.Count && i < _inputs.Count; i++)
                Bind(i, _inputs[i], i == Consts.PlayerActionId);
            _networkKeyStateBuffer.Clear();
        }
        else if (!ComputerOnly)
        {
            Bind(0, GetLocalInputs(), true);
        }
        Dispatcher.Dispatch(new Msg_G_StartMatch(), 0f);
    }

    private void Bind(int index, IPSInput? input, bool focus)
    {
        IPSPlayer? p = PlayerAt(index);
        if (p == null)
            Missing(index, view: false);
        else
            p.onBeControlled(input, focus);
    }

    /// <summary>The player at a lock-step index: home places first, then away places.</summary>
    public static IPSPlayer? PlayerAt(int index)
    {
        cGame? game = cGame.GetGameAPP();
        int n = Consts.TeamPlayerCount;
        if (game == null || index < 0)
            return null;
        return index < n ? game.getHomeTeam()?.getPlayer(index) : game.getAwayTeam()?.getPlayer(index - n);
    }

    /// <summary>A player or view the scene lacks is reported once and skipped.</summary>
    private void Missing(int index, bool view)
    {
        if (_reportedMissing.Add((index, view)))
            Log.Error("AI match: no " + (view ? "player view" : "player") + " at lock-step index " + index.ToString(CultureInfo.InvariantCulture));
    }

    public CPSKeyInput? GetLocalInputs() => Consts.PlayerActionId >= 0 && Consts.PlayerActionId < _inputs.Count ? _inputs[Consts.PlayerActionId] : null;

    public static IPSPlayer? getMyPlayer() => PlayerAt(Consts.PlayerActionId);

    public static IPSTeam? MyTeam => getMyPlayer()?.getITeam();

    public GOPlayer? GetActivePlayer() => Consts.PlayerActionId >= 0 && Consts.PlayerActionId < _players.Count ? _players[Consts.PlayerActionId] : null;

    /// <summary>The speed-up of an online client behind the received frames: 5, 2, 1.4 or 1 by the lead in seconds.</summary>
    public static float SpeedUpFactor(int lastBufferedFrame, int frameCounter, float secondsPerFrame)
    {
        float lead = (lastBufferedFrame - frameCounter) * secondsPerFrame;
        if (lead > 0.5f)
            return 5f;
        if (lead > 0.1f)
            return 2f;
        if (lead > 0.04f)
            return 1.4f;
        return 1f;
    }

    protected override void Update()
    {
        if (!Online && _started)
        {
            _keyEvents.Clear();
            KeyEvent.Poll(_keyEvents);
            CPSKeyInput? local = GetLocalInputs();
            if (local != null)
            {
                foreach (KeyEvent e in _keyEvents)
                    local.onEvent(e);
            }
        }
        Advance(Time.deltaTime);
    }

    /// <summary>One engine frame of <paramref name="deltaSeconds"/>: as many simulation frames as the time (and, online, the received frames) allow.</summary>
    public void Advance(float deltaSeconds)
    {
        if (!_started)
            return;
        float spf = Consts.SECONDS_PER_FRAME;
        float add = deltaSeconds;
        if (Online && _lockSteps.Count > 0)
            add *= SpeedUpFactor(_lockSteps[^1].frame, _frameCounter, spf);
        _timer += add;
        bool ran = false;
        while (_timer >= spf)
        {
            if (!Online)
            {
                _frameCounter++;
                UpdateFrame();
                ran = true;
            }
            else if (_lockSteps.Count > 0 && _frameCounter < _lockSteps[0].frame)
            {
                _frameCounter++;
                if (_frameCounter == _lockSteps[0].frame)
                {
                    ApplyLockStep(_lockSteps[0]);
                    _lockSteps.RemoveAt(0);
                }
                if (_networkKeyStateBuffer.Count > 0)
                {
                    ApplyActions(_networkKeyStateBuffer[0]);
                    _networkKeyStateBuffer.RemoveAt(0);
                }
                UpdateFrame();
                ran = true;
            }
            // Online time that cannot become frames is dropped: the game never runs ahead of the stream.
            _timer -= spf;
        }
        if (Online && !ran)
            _emptyFrameCount++;
    }

    private void ApplyLockStep(MatchLockStep step)
    {
        if (step.actions != null)
            CacheActions(step.actions);
        if (step.joysticks != null)
        {
            foreach ((int index, MatchJoystick stick) in step.joysticks)
            {
                if (index < 0 || index >= _inputs.Count || stick == null)
                    continue;
                // The byte on the wire may hold anything; a behaviour the stick has not is no stick event.
                if (stick.Behavior > (byte)CAnalogStickState.EBehavior.Free)
                {
                    Log.Warning("lock-step frame " + step.frame.ToString(CultureInfo.InvariantCulture) + ": stick of lock-step index "
                        + index.ToString(CultureInfo.InvariantCulture) + " dropped: behaviour "
                        + stick.Behavior.ToString(CultureInfo.InvariantCulture));
                    continue;
                }
                _inputs[index].setAnalogStickState(new CAnalogStickState
                {
                    Behavior = (CAnalogStickState.EBehavior)stick.Behavior,
                    Direction = stick.Direction * MathF.PI / 180f,
                    Length = 1f,
                });
            }
        }
        if (step.leaveIds != null)
        {
            foreach (int index in step.leaveIds)
                PlayerAt(index)?.onLostControl();
        }
    }

    /// <summary>The k-th action of every player goes into the k-th map: a press and a release in one lock-step frame reach two frames.</summary>
    private void CacheActions(Dictionary<int, List<MatchAction>> actions)
    {
        int start = _networkKeyStateBuffer.Count;
        foreach ((int index, List<MatchAction> list) in actions.OrderBy(a => a.Key))
        {
            if (list == null)
                continue;
            for (int k = 0; k < list.Count; k++)
            {
                if (start + k >= _networkKeyStateBuffer.Count)
                    _networkKeyStateBuffer.Add(new Dictionary<int, MatchAction>());
                _networkKeyStateBuffer[start + k][index] = list[k];
            }
        }
    }

    private void ApplyActions(Dictionary<int, MatchAction> map)
    {
        foreach ((int index, MatchAction action) in map)
        {
            int key = (int)AIControlWire.KeyOf(action);
            if (index < 0 || index >= _inputs.Count || key < 0 || key >= (int)KEY_TYPE.KEY_COUNT)
                continue;
            CKeyState pre = _inputs[index].getPreKeyState()[key];
            if (action.state == MatchAction.State.Down)
            {
                pre.Behavior = CKeyState.EBehavior.Press;
                pre.StartTouchPos = System.Numerics.Vector2.Zero;
            }
            else
            {
                pre.Behavior = CKeyState.EBehavior.Release;
            }
            pre.TouchPos = System.Numerics.Vector2.Zero;
        }
    }

    /// <summary>
    /// One simulation frame: the generator reseeded with the frame number, the inputs, the views, the shared bodies,
    /// then the game.
    /// </summary>
    public void UpdateFrame()
    {
        cGame? game = _game;
        if (game == null)
            return;
        Kestrel.Engine.Random.InitState(MatchSimulation.MixSeed(RandomSeed, _frameCounter));
        foreach (CPSKeyInput input in _inputs)
            input.UpdateKey();
        for (int i = 0; i < _players.Count; i++)
        {
            GOPlayer? view = _players[i];
            if (view == null || view.IsDestroyed)
                Missing(i, view: true);
            else
                view.UpdateFrame();
        }
        if (_ball != null && !_ball.IsDestroyed)
            _ball.UpdateFrame();
        ISingleton.getIPhysics().update(Consts.TIME_PER_FRAME);
        game.Run(_frameCounter);
        if (_camera != null && !_camera.IsDestroyed)
            _camera.UpdateFrame();
        FrameRan?.Invoke();
    }

    // ---- The button set follows the play

    private void setButtons(string state)
    {
        _buttonState = state;
        _buttonsAnimator?.Play(state);
    }

    private void setButtonC(bool enabled)
    {
        if (_inputButtonC != null)
            _inputButtonC.Interactable = enabled;
    }

    private void onEventKeepBall(EventArgs message) => m_nextOffenseTeamID = ((Msg_T_KeepBall)message).offenseTeamID;

    private void onEventOnYourMark(EventArgs message)
    {
        if (_tipOffPending)
        {
            _tipOffPending = false;
            SoundEffect.Instance?.PlayerSoundEffect(SoundClips.Whistle, 1f);
        }
        if (MyTeam?.ID() == m_nextOffenseTeamID)
            return;
        setButtons(ButtonsDefense);
        setButtonC(true);
    }

    private void onEventBelong(EventArgs message)
    {
        int id = ((Msg_B_Belong)message).playerID;
        IPSPlayer? p = cGame.GetGameAPP()?.getPlayerByID(id);
        IPSTeam? mine = MyTeam;
        if (p != null && mine != null && p.getITeam()?.ID() == mine.ID())
        {
            setButtons(id == Consts.PlayerActionId ? ButtonsOffence : ButtonsOffenceNoBall);
            setButtonC(true);
        }
        else
        {
            setButtons(ButtonsDefense);
            setButtonC(getMyPlayer()?.canFastDefense() ?? false);
        }
    }

    private void onEventPostBallNoHost(EventArgs message) => setButtons(ButtonsNoBall);

    private void onEventFastDefense(EventArgs message)
    {
        if (((Msg_FastDefense)message).playerID != Consts.PlayerActionId || _buttonState != ButtonsDefense)
            return;
        setButtonC(getMyPlayer()?.canFastDefense() ?? false);
    }

    // ---- Banner, labels, back button and the end

    private void setBanner(string state)
    {
        _bannerState = state;
        stateAnimator?.Play(state);
    }

    /// <summary>Frame rate and ping, every half second of real time.</summary>
    public void DisplayFPS()
    {
        int frames = Time.frameCount;
        if (frames == _lastFrame)
            return;
        float now = Time.realtimeSinceStartup;
        float seconds = now - _lastTime;
        int fps = seconds > 0f ? (int)((frames - _lastFrame - _emptyFrameCount) / seconds) : 0;
        if (FpsText != null)
            FpsText.text = string.Format(CultureInfo.InvariantCulture, "FPS:{0} ping:{1}", fps, getNetworkPing());
        if (DebugInfoText != null && _game != null)
            DebugInfoText.text = _game.getAIDebugInfo();
        _lastFrame = frames;
        _lastTime = now;
        _emptyFrameCount = 0;
    }

    /// <summary>The waiting label's dots: none, one, two, three, again.</summary>
    public void Waiting()
    {
        if (WaitingText == null)
            return;
        string text = WaitingText.text;
        int at = text.LastIndexOf("...", StringComparison.Ordinal);
        WaitingText.text = at > 0 ? text[..at] : text + ".";
    }

    /// <summary>The game is over: the result banner, and online the statistics report.</summary>
    public void OnTimeUp()
    {
        LogDroppedLockSteps();
        (_ball ?? GameObject.Find(AISceneNames.Ball)?.GetComponent<GOBall>())?.moveOutText?.SetActive(false);
        cGame? game = cGame.GetGameAPP();
        int h = game?.getHomeTeam()?.getStatistics().getValue(Statistics.StatType.ST_Score) ?? 0;
        int a = game?.getAwayTeam()?.getStatistics().getValue(Statistics.StatType.ST_Score) ?? 0;
        bool homeIsMine = Consts.PlayerActionId < Consts.TeamPlayerCount;
        if (h == a)
            setBanner(BannerDraw);
        else
            setBanner((h > a) == homeIsMine ? BannerWin : BannerLose);
        if (!Online)
            return;
        EndMatchRequest report = BuildEndMatchRequest(h, a);
        if (Client.MatchInstance.Connected)
            Client.MatchInstance.WriteMessage(OpCode.MatchOver, report);
    }

    /// <summary>Both team scores, then per lock-step index the player's counters, keyed by user id for a human and by index − humans + 1 for a computer player.</summary>
    public static EndMatchRequest BuildEndMatchRequest(int homeScore, int awayScore)
    {
        EndMatchRequest report = EndMatchReport.Start(homeScore, awayScore);
        for (int i = 0; i < Consts.GamePlayerCount; i++)
        {
            bool robot = EndMatchReport.IsRobot(i, out int key);
            Statistics? s = PlayerAt(i)?.getStatistics();
            report.PlayerStatistics![key] = new PlayerStatistics
            {
                Score = Value(s, Statistics.StatType.ST_Score),
                Assists = Value(s, Statistics.StatType.ST_Assist),
                Rebounds = Value(s, Statistics.StatType.ST_Rebound),
                Blocks = Value(s, Statistics.StatType.ST_Block),
                Tackles = Value(s, Statistics.StatType.ST_Steal),
                CloseShots = Value(s, Statistics.StatType.ST_Shoot),
                LongShots = Value(s, Statistics.StatType.ST_3Points),
                IsRobot = robot,
                PlayerId = robot ? key : EndMatchReport.HumanPlayerId(key),
            };
        }
        return report;
    }

    private static int Value(Statistics? s, Statistics.StatType type) => s?.getValue(type) ?? 0;

    public void OnClickedBack()
    {
        Log.Info("OnClickedBack");
        if (Online && Client.MatchInstance.Connected)
            Client.MatchInstance.WriteMessage(OpCode.MatchLeave);
        SceneManager.LoadScene(EnterMatchSceneName);
    }

    public void OnDisconnected() => netinfoDialog?.SetActive(true);

    // Writes how many lock-step frames were dropped since the last count, when more than the one logged as it came.
    private void LogDroppedLockSteps()
    {
        if (_droppedLockSteps > 1)
            Log.Warning(_droppedLockSteps.ToString(CultureInfo.InvariantCulture) + " lock-step frames dropped: not after the last frame");
        _droppedLockSteps = 0;
    }

    protected override void OnDestroy()
    {
        Log.Info("OnDestroy");
        LogDroppedLockSteps();
        Client.MatchInstance.RemoveMessageHandler(this);
        _game?.RemoveTimeOutEvent(_onTimeUp);
        Client.MatchInstance.DisconnectHandlers -= _onDisconnected;
        cGame.DestroyGameAPP();
        _game = null;
        if (MakeTeam != null && cGame.TeamFactory == MakeTeam)
            cGame.TeamFactory = null;
        Dispatcher.Reset();
        AIGS_KeepBall.s_IsFirstTimeKeepBall = true;
    }
}
