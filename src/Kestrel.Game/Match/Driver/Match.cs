using Kestrel.Court;
using Kestrel.Engine.Animation;
using Kestrel.Matches.Display;
using Kestrel.Matches.Network;
using Kestrel.Matches.Simulation;
using Kestrel.Menus;
using Kestrel.PlayerStates;
using Kestrel.Shared;
using Protocol;

namespace Kestrel.Matches.Driver;

/// <summary>
/// The live match: owns the players and the ball, the two teams, one input handler per player, the frame counter,
/// the buffer of lock-step frames, the rollback snapshot, the match state and the actions delayed to a frame.
/// Once per engine frame it turns the elapsed time into whole simulation steps; solo it applies the local input
/// before each step, online the server's frames at their numbers, predicting from a snapshot while none is buffered
/// and rolling back as soon as frames arrive.
/// </summary>
/// <remarks>
/// A step run while no snapshot is held is confirmed and never runs again; a step run while one is held is
/// predicted and undone at the next restore. Goals, statistics, the attack-clock violation, possession changes,
/// match over, overtime and the delayed actions happen on confirmed steps only.
/// </remarks>
public partial class Match : Behaviour, IStepRules
{
    public enum MatchState
    {
        MS_WAITFOR_OTHER = 0,
        MS_OVERTIME = 1,
        MS_321GO = 2,
        MS_RUNNING = 3,
        MS_SwitchingRoundHome = 4,
        MS_SwitchingRoundAway = 5,
        MS_GAMEOVER = 6,
    }

    /// <summary>Who the attack clock runs for: Home is the local player's team.</summary>
    public enum AttackTimeCounting { None = 0, Home = 1, Away = 2 }

    /// <summary>The rule data covered by the snapshot, copied whole.</summary>
    public struct RestoreData
    {
        public int _24sFrameCounter;
        public AttackTimeCounting _counting24s;
        public Team? _offenseTeam;
        public int _matchFrameCounter;
    }

    private const int _teamCount = 2;
    private const int AxisScale = 65536;

    private readonly MatchSimulation _sim;

    /// <summary>The match ball (scene). A match object without one stays idle.</summary>
    public Ball? _ball;

    private int _teamPlayerCount = 1;

    /// <summary>An animator of the match scene that only this loop advances (scene; optional).</summary>
    public Animator? _stateAnimator;

    /// <summary>The three-point effect and hint shown while the ball must be taken out (scene; optional).</summary>
    public GameObject? _3pointEffect;
    public GameObject? _3pointHint;

    /// <summary>The hint banner's animator, which plays "timeout" (scene; optional).</summary>
    public Animator? _24sHintAnimator;

    /// <summary>The ring under the opponent the local player guards (scene; optional).</summary>
    public Animator? _defenseAreaAnimator;

    /// <summary>The root of the players' name labels (scene; optional).</summary>
    public Transform? _NameLabelRoot;

    /// <summary>The court effects every player plays (scene; optional).</summary>
    public EffectController? _EffectController;

    /// <summary>Factor on the engine frame time.</summary>
    public float _replaySpeed = 1.0f;

    /// <inheritdoc cref="MatchSimulation.RandomSeed"/>
    public int RandomSeed
    {
        get => _sim.RandomSeed;
        set => _sim.RandomSeed = value;
    }

    /// <summary>Solo: how many players (from lock-step index 0) the local input drives; 0 leaves every player to automatic control.</summary>
    public int _soloHumanCount = 1;

    /// <summary>Prediction allowed.</summary>
    public bool _enableBackup = true;

    private readonly DelayEvents _delayEvents = new();
    private float _timer;
    private int _emptyFrameCount;
    private readonly LockStepFrameBuffer _lockSteps;
    private readonly List<InputHandler> _inputs = new();

    // Solo input gathered since the last step; the one object is reused for every step.
    private readonly MatchLockStep _localInputStep = new();
    private readonly MatchJoystick _localJoystick = new();
    private readonly List<MatchAction> _localActions = new();
    private bool _localInputPending;

    // The recording of an online match's confirmed frames; a replay's frames come from a file instead.
    private ReplayFileIO? _replay;
    private int _lastRecordedFrame = -1;
    private bool _playingReplay;

    private readonly int[] _newRoundPlayerIdx = new int[_teamCount];
    private MatchState _state = MatchState.MS_WAITFOR_OTHER;
    private int _totalFrameCount;

    public Match()
    {
        _sim = new MatchSimulation(ISingleton.getIPhysics(), this);
        _lockSteps = new LockStepFrameBuffer(() => _sim.ConfirmedFrame);
    }

    /// <summary>The simulation this match steps: entities, teams, bodies, frame counter, clocks and the snapshot.</summary>
    public MatchSimulation Simulation => _sim;

    /// <summary>Raised once at match over, before the state becomes <see cref="MatchState.MS_GAMEOVER"/>.</summary>
    public event Action? MatchOverEvent;

    /// <summary>Raised on every write of <see cref="State"/>, also one that keeps the value.</summary>
    public event Action<MatchState>? MatchStateChangeEvent;

    /// <summary>Raised after every counted goal: the local player's team's score, then the other's.</summary>
    public event Action<int, int>? OnScoreChanged;

    /// <summary>Raised when the attack clock changes owner (it restarts at full length).</summary>
    public event Action<AttackTimeCounting>? OnAttackTimeChanged;

    /// <summary>Raised once at set-up with the local player.</summary>
    public event Action<Player>? OnInitFocusPlayer;

    /// <summary>The hint banner shows a text ("Change of Possession", "18s Violation", "Over Time").</summary>
    public event Action<string>? HintShown;

    /// <summary>Not used by the match.</summary>
    public string? DebugInfo { get; set; }

    /// <summary>Shot clock length in seconds, from the match rules.</summary>
    public int AttackTime => Consts.matchSetting.AttackTime;

    public MatchState State
    {
        get => _state;
        set
        {
            _state = value;
            // Only match over keeps the recording (it finishes it first); any other end throws it away.
            if (value == MatchState.MS_GAMEOVER)
            {
                AbandonRecording();
                _lockSteps.LogRefusals();
            }
            MatchStateChangeEvent?.Invoke(value);
        }
    }

    /// <summary>Buffered server frames in frame order; the network component adds to it.</summary>
    public LockStepFrameBuffer LockSteps => _lockSteps;

    /// <summary>True while the match plays a replay file.</summary>
    public bool IsPlayingReplay => _playingReplay;

    public IReadOnlyList<Team> Teams => _sim.Teams;

    public int TeamPlayerCount => _teamPlayerCount;

    public Ball? Ball => _ball;

    /// <summary>The ball's scene position.</summary>
    public System.Numerics.Vector3 BallPosition => _ball?.Transform.Position ?? System.Numerics.Vector3.Zero;

    /// <summary>The local player.</summary>
    public Player? ActivePlayer { get; set; }

    /// <summary>The players in lock-step order, then the ball: the update order of every step.</summary>
    public IReadOnlyList<AIBehaviour> Entities => _sim.Entities;

    /// <summary>The input handlers in lock-step order.</summary>
    public IReadOnlyList<InputHandler> Inputs => _inputs;

    /// <summary>Number of the next step to simulate.</summary>
    public int FrameCounter => _sim.FrameCounter;

    /// <summary>Frame of the held snapshot; −1 when none is held.</summary>
    public int BackupFrame => _sim.BackupFrame;

    /// <summary>Restores since the match began.</summary>
    public int RollbackCount => _sim.RollbackCount;

    /// <summary>Engine time not yet spent on steps, in seconds.</summary>
    public float PendingTime => _timer;

    /// <summary>Game length in steps (grows by each overtime).</summary>
    public int TotalFrameCount => _totalFrameCount;

    /// <summary>The rule data of the snapshot: clocks, attack-clock owner, offense team.</summary>
    public RestoreData Rules => _sim.RuleData;

    /// <summary>Possessions given to each team after a goal or violation.</summary>
    public IReadOnlyList<int> NewRoundPlayerIdx => _newRoundPlayerIdx;

    /// <summary>Actions delayed to a frame number.</summary>
    public DelayEvents DelayEvents => _delayEvents;

    /// <summary>True while no snapshot is held: the step being run is confirmed.</summary>
    public bool isSyncTimeMatch => _sim.BackupFrame < 0;

    /// <summary>Prediction is allowed only while the ball is live.</summary>
    public bool isEnableBackup => _enableBackup && _state == MatchState.MS_RUNNING;

    private static bool IsPractice => TestMode.GameType == GameType.Practice;

    /// <summary>Engine frames in which no confirmed step ran (online), then zero.</summary>
    public int getAndResetEmptyFrame()
    {
        int n = _emptyFrameCount;
        _emptyFrameCount = 0;
        return n;
    }

    // ---- Engine frame

    protected override void Update() => UpdateEngineFrame(Time.deltaTime);

    /// <summary>
    /// One engine frame of <paramref name="deltaTime"/> seconds: due steps with the remainder carried, online
    /// catch-up, and per step the buffered frame, a prediction or the local input.
    /// </summary>
    public void UpdateEngineFrame(float deltaTime)
    {
        _timer += deltaTime * _replaySpeed;
        int n = (int)(_timer / Consts.SECONDS_PER_FRAME);
        _timer -= n * Consts.SECONDS_PER_FRAME;

        bool online = Consts.OnlineMode != Consts.MatchPlayType.SOLO;
        // A replay holds every frame from the start: it plays at its own pace, not catching up.
        if (online && !_playingReplay)
        {
            long ahead = _lockSteps.Count > 0 ? (long)_lockSteps.LastFrame - _sim.FrameCounter : 0;
            long d = ahead - n;
            if (d >= 7)
                n += 2;
            else if (d >= 3)
                n += 1;
        }

        bool noConfirmedStep = true;
        while (n > 0)
        {
            if (_state == MatchState.MS_WAITFOR_OTHER || _state == MatchState.MS_GAMEOVER)
                break;
            if (!online)
            {
                if (_localInputPending)
                {
                    handleInputFrame(_localInputStep);
                    ClearLocalInput();
                }
                UpdateFrame(Consts.TIME_PER_FRAME);
                n--;
                continue;
            }

            // While a frame is buffered every step is confirmed: a step before the first buffered frame's number is
            // one the server left out, and runs without input (the inputs stay as last set).
            if (_lockSteps.Count > 0)
            {
                if (_sim.BackupFrame >= 0)
                {
                    int predicted = _sim.FrameCounter;
                    Restore();
                    n = (predicted - _sim.FrameCounter) + n - 2;
                }
                else
                {
                    n--;
                }
                MatchLockStep first = _lockSteps[0];
                if (first.frame == _sim.FrameCounter)
                {
                    handleInputFrame(first);
                    _lockSteps.RemoveFirst();
                    Record(first);
                }
                UpdateFrame(Consts.TIME_PER_FRAME);
                noConfirmedStep = false;
            }
            else if (!isEnableBackup)
            {
                // Outside live play an online client advances only on the server's frames.
                n--;
            }
            else
            {
                if (_sim.BackupFrame < 0)
                    Backup();
                UpdateFrame(Consts.TIME_PER_FRAME);
                n--;
            }
        }

        // A replay cut short (the recorded client left early) ends where its frames end, without a result.
        if (_playingReplay && _lockSteps.Count == 0 && _state != MatchState.MS_GAMEOVER)
        {
            Log.Info("replay ended at frame " + _sim.FrameCounter + " before match over");
            ReplayRanOut = true;
            State = MatchState.MS_GAMEOVER;
        }
        if (_state == MatchState.MS_WAITFOR_OTHER || _state == MatchState.MS_GAMEOVER)
            AdvanceStateAnimator(deltaTime);
        if (online && noConfirmedStep)
            _emptyFrameCount++;
    }

    // ---- One step

    /// <summary>One simulation step of <paramref name="dt"/>; the loop always passes <see cref="Consts.TIME_PER_FRAME"/>.</summary>
    public void UpdateFrame(FixedPoint dt) => _sim.Step(dt);

    // The end of every step: the state animator, the clocks while the ball is live, and on confirmed steps the
    // match over and the delayed actions.
    void IStepRules.AfterStep(float seconds)
    {
        AdvanceStateAnimator(seconds);
        if (_state == MatchState.MS_RUNNING && !IsPractice)
        {
            _sim.RuleData._matchFrameCounter++;
            if (_sim.RuleData._matchFrameCounter < _totalFrameCount)
                check24s();
            else if (isSyncTimeMatch)
                checkMatchOver();
        }
        if (isSyncTimeMatch)
            _delayEvents.Udpate(_sim.FrameCounter);
    }

    private void AdvanceStateAnimator(float seconds)
    {
        Animator? a = _stateAnimator;
        if (a != null && a.HasController)
            a.Update(seconds);
    }

    // ---- Snapshot

    /// <inheritdoc cref="MatchSimulation.Backup"/>
    public void Backup() => _sim.Backup();

    /// <inheritdoc cref="MatchSimulation.Restore"/>
    public void Restore() => _sim.Restore();

    // ---- Input

    /// <summary>One frame's input: joysticks, then leaves, then button events; absent collections do nothing.</summary>
    public void handleInputFrame(MatchLockStep step)
    {
        if (step.joysticks != null)
            AcceptJoysticks(step.joysticks);
        if (step.leaveIds != null)
            AccepPlayerLeave(step.leaveIds);
        if (step.actions != null)
            AcceptAction(step.actions);
    }

    /// <summary>
    /// A stick held (Behavior 1) sets the axis to the message's axes / 65536, each within −1..1 as a stick can be
    /// pushed (a larger one would overflow the squared length); any other behaviour centres it.
    /// </summary>
    public void AcceptJoysticks(Dictionary<int, MatchJoystick> joysticks)
    {
        foreach (KeyValuePair<int, MatchJoystick> entry in joysticks)
        {
            if (!IsPlayerIndex(entry.Key, "joystick") || entry.Value == null)
                continue;
            MatchJoystick j = entry.Value;
            _inputs[entry.Key].Axis = j.Behavior == 1
                ? new FixedVector2((FixedPoint)Math.Clamp(j.AxisX, -AxisScale, AxisScale) / AxisScale,
                    (FixedPoint)Math.Clamp(j.AxisY, -AxisScale, AxisScale) / AxisScale)
                : FixedVector2.zero;
        }
    }

    /// <summary>Each leaving player passes for good to automatic control: Dribble when he holds the ball, else Idle.</summary>
    public void AccepPlayerLeave(List<int> leaveIds)
    {
        for (int k = 0; k < leaveIds.Count; k++)
        {
            int i = leaveIds[k];
            if (!IsPlayerIndex(i, "leave"))
                continue;
            Player p = _sim.Teams[i % 2].Players[i / 2];
            p.StateMachine?.Dispose();
            var machine = new FSMPlayerAuto(p, this);
            p.StateMachine = machine;
            machine.SetNextState(_ball != null && _ball.Holder == p ? FSMPlayer.State.Dribble : FSMPlayer.State.Idle);
        }
    }

    /// <summary>Button events per player in list order: Down presses the key, anything else releases it.</summary>
    public void AcceptAction(Dictionary<int, List<MatchAction>> actions)
    {
        foreach (KeyValuePair<int, List<MatchAction>> entry in actions)
        {
            if (!IsPlayerIndex(entry.Key, "action") || entry.Value == null)
                continue;
            InputHandler input = _inputs[entry.Key];
            List<MatchAction> list = entry.Value;
            for (int k = 0; k < list.Count; k++)
            {
                MatchAction a = list[k];
                if (a == null || a.type < MatchAction.Type.KeyA || a.type > MatchAction.Type.KeyC)
                {
                    Log.Warning("lock-step action " + a?.type + " for player " + entry.Key + " ignored: no such key");
                    continue;
                }
                var key = (InputHandler.Key)(int)a.type;
                if (a.state == MatchAction.State.Down)
                    input.KeyDown(key);
                else
                    input.KeyUp(key);
            }
        }
    }

    private bool IsPlayerIndex(int i, string what)
    {
        if (i >= 0 && i < _inputs.Count)
            return true;
        Log.Warning("lock-step " + what + " for player " + i + " ignored: the match has " + _inputs.Count + " players");
        return false;
    }

    /// <summary>Solo: a button event of the local player (lock-step index 0), applied before the next step.</summary>
    public void onLocalKeyEvent(MatchAction action)
    {
        ArgumentNullException.ThrowIfNull(action);
        BeginLocalInput();
        Dictionary<int, List<MatchAction>> map = _localInputStep.actions ??= new Dictionary<int, List<MatchAction>>();
        if (!map.ContainsKey(0))
            map[0] = _localActions;
        _localActions.Add(action);
    }

    /// <summary>Solo: the local stick; the last value before a step wins.</summary>
    public void onLocalJoystick(MatchJoystick joystick)
    {
        ArgumentNullException.ThrowIfNull(joystick);
        BeginLocalInput();
        Dictionary<int, MatchJoystick> map = _localInputStep.joysticks ??= new Dictionary<int, MatchJoystick>();
        map[0] = _localJoystick.Clone(joystick);
    }

    private void BeginLocalInput()
    {
        if (_localInputPending)
            return;
        _localInputPending = true;
        _localInputStep.frame = _sim.FrameCounter;
    }

    private void ClearLocalInput()
    {
        _localInputPending = false;
        _localInputStep.joysticks?.Clear();
        _localInputStep.actions?.Clear();
        _localActions.Clear();
    }
}
