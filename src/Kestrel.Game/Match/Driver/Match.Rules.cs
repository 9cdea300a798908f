using Kestrel.ClientModels;
using Kestrel.Court;
using Kestrel.Engine.Animation;
using Kestrel.Matches.Display;
using Kestrel.Matches.Network;
using Kestrel.Matches.PlayerModels;
using Kestrel.Matches.Simulation;
using Kestrel.Menus;
using Kestrel.PlayerStates;
using Kestrel.Shared;
using Protocol.MatchServer;
using Protocol;

namespace Kestrel.Matches.Driver;

// Set-up of the teams and players, and the rules: jump ball, possessions, the attack clock, goals, overtime and
// match over. Every delay is a frame count run by the delayed actions, so every client changes possession on the
// same frame.
public partial class Match
{
    public static readonly FixedVector2[] DefenseKeepBallPosition = [new(650, 0), new(850, 400), new(850, -400)];
    public static readonly FixedVector2[] OffenseKeepBallPosition = [new(380, 0), new(700, 500), new(700, -500)];
    public static readonly FixedVector2[] JumpBallPosition = [new(678, 136), new(927, 335), new(465, 293)];

    /// <summary>Robot models by lock-step index / 2: model path under "Player/", body type, skin material.</summary>
    public static readonly (string ModelPath, string BodyType, string Skin)[] RobotModels =
    [
        ("Models/robot_center", "man01", "robot_center_skin"),
        ("Models/robot_forward", "man01", "robot_forward_skin"),
        ("Models/robot_guard", "man01", "robot_guard_skin"),
        ("Models/robot_sixth", "man01", "robot_sixth_skin"),
        ("Models/robot_girl", "girl01", "robot_girl_skin"),
    ];

    public const string PlayerAnimatorPath = CPlayerManager.MatchAnimatorController;
    public const string HintState = "timeout";
    public const string ChangeOfPossessionText = "Change of Possession";
    public const string ViolationText = "18s Violation";
    public const string OvertimeText = "Over Time";

    private static readonly FixedVector3 JumpBallSpot = new(678, 200, 0);
    private static readonly FixedVector3 TipOffSpeed = new(0, 600, 0);
    private static readonly FixedPoint NewRoundBallHeight = 150;
    private static readonly FixedPoint NewRoundBallOffset = 50;

    // Bound once: the delayed actions are added on many frames.
    private Action? _startJumpBall;
    private Action? _doSwitch;
    private Action? _initJumpBall;

    private string[] _playerNames = [];

    /// <summary>The names the labels show, by lock-step index.</summary>
    public IReadOnlyList<string> PlayerNames => _playerNames;

    // ---- Lifecycle

    protected override void Start()
    {
        if (_ball == null)
            return;
        _startJumpBall = startJumpBall;
        _doSwitch = DoSwitch;
        _initJumpBall = initJumpBall;
        _ball.StateChanged += OnBallStateChanged;
        _ball.ShootOnGoal += Ball_ShootOnGoal;
        _ball.CheckMoveOut += OnBallCheckMoveOut;

        _teamPlayerCount = Consts.TeamPlayerCount;
        if (_teamPlayerCount > Consts.MaxTeamPlayerCount || _teamPlayerCount < 1)
        {
            int clamped = Math.Clamp(_teamPlayerCount, 1, Consts.MaxTeamPlayerCount);
            Log.Warning("team size " + _teamPlayerCount + " is not playable; the match uses " + clamped);
            _teamPlayerCount = clamped;
        }
        switch (Consts.OnlineMode)
        {
            case Consts.MatchPlayType.Online:
                State = MatchState.MS_WAITFOR_OTHER;
                StartOnlineMatch();
                // The network component tells the server the match is loaded and feeds its lock-steps in.
                if (GetComponent<MatchNetwork>() == null)
                    GameObject.AddComponent<MatchNetwork>();
                break;
            case Consts.MatchPlayType.SOLO:
                InitialMatch(_soloHumanCount);
                StartMatch(_soloHumanCount);
                break;
            case Consts.MatchPlayType.Replay:
                StartReplay();
                break;
        }
        _ball.physics.OnBallPhysicsEvent += Physics_BallPhysicsEvent;
    }

    protected override void OnDestroy()
    {
        Log.Info("OnDestroy");
        AbandonRecording();
        _lockSteps.LogRefusals();
        // A replay set up from its own record leaves this machine's configuration as it found it.
        if (_configurationBeforeReplay is { } before)
        {
            Consts.Restore(before);
            _configurationBeforeReplay = null;
        }
        if (_ball != null)
        {
            _ball.StateChanged -= OnBallStateChanged;
            _ball.ShootOnGoal -= Ball_ShootOnGoal;
            _ball.CheckMoveOut -= OnBallCheckMoveOut;
            _ball.physics.OnBallPhysicsEvent -= Physics_BallPhysicsEvent;
        }
        for (int i = 0; i < _sim.Entities.Count; i++)
        {
            if (_sim.Entities[i] is Player p)
                p.OnDebugInfo -= OnPlayerDebugInfo;
        }
        ISingleton.getIPhysics().ReleasePhysics();
    }

    // ---- Set-up

    /// <summary>
    /// Online set-up: every user of <see cref="Consts.PlayerIds"/> is a human; the server's start message starts the
    /// match. Every confirmed server frame is recorded to the replay file as the match consumes it, and beside it
    /// what the match was set up with.
    /// </summary>
    public void StartOnlineMatch()
    {
        InitialMatch(Consts.PlayerIds.Count);
        StartRecording(Consts.PlayerIds.Count);
    }

    private void StartRecording(int humans)
    {
        _replay = GetComponent<ReplayFileIO>() ?? GameObject.AddComponent<ReplayFileIO>();
        _lastRecordedFrame = -1;
        try
        {
            _replay.startWrite(_teamCount * _teamPlayerCount, humans, ReplaySetUp.Capture(this, humans));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A full or read-only disk costs the replay, never the match.
            Log.Error("the match is not recorded: " + e.Message);
            RecordingProblem = DataFile.Reason(e);
            _replay = null;
        }
    }

    /// <summary>
    /// Why this match's recording failed, in a few words (the data folder cannot be written: "access denied", "No
    /// space left on device"); null while it records or was recorded, and in a match that records nothing.
    /// </summary>
    public string? RecordingProblem { get; private set; }

    // A frame the recorder cannot write is skipped by it; only a failing disk ends the recording.
    private void Record(MatchLockStep step)
    {
        if (_replay == null)
            return;
        try
        {
            _replay.writeData(step);
            _lastRecordedFrame = step.frame;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            Log.Error("the match is not recorded from frame " + step.frame + " on, and its recording is removed: " + e.Message);
            if (e is not InvalidOperationException)
                RecordingProblem = DataFile.Reason(e);
            _replay.AbandonWrite();
            _replay = null;
        }
    }

    // The match reached match over: its recording becomes the last replay. The steps at its end may have run without
    // input, before a frame the server had already sent: the last of them closes the recording as an empty frame, or
    // the replay, which has no later frame, would stop before them.
    private void FinishRecording()
    {
        int lastStep = _sim.FrameCounter - 1;
        if (_replay != null && _lastRecordedFrame < lastStep)
            Record(new MatchLockStep { frame = lastStep });
        _replay?.FinishWrite();
        RecordingProblem ??= _replay?.KeepProblem;
        _replay = null;
    }

    // The match ended any other way (a lost connection, the scene left): its recording is no replay of a match.
    private void AbandonRecording()
    {
        _replay?.AbandonWrite();
        _replay = null;
    }

    /// <summary>Why the replay could not be played; null while it plays (or in any other mode).</summary>
    public string? ReplayProblem { get; private set; }

    /// <summary>The replay's frames ended before match over: it has no result.</summary>
    public bool ReplayRanOut { get; private set; }

    /// <summary>What the screen says about the replay being played: a set-up not its own, a file cut off. Empty otherwise.</summary>
    public IReadOnlyList<string> ReplayNotes => _replayNotes;

    private readonly List<string> _replayNotes = [];

    /// <summary>A replay already read, played in place of the file <see cref="Consts.ReplayFileName"/> names (set before the match starts).</summary>
    public Replay? ReplaySource { get; set; }

    /// <summary>The note when a replay is played with this machine's set-up; {0} is why.</summary>
    public const string ForeignSetUpText = "Played with this machine's match set-up: {0}.";

    /// <summary>The note when a replay's file was cut off; {0} the line, {1} the last frame played.</summary>
    public const string CutText = "The file is cut off at line {0}: it plays up to its last whole frame, {1}.";

    private Consts.MatchConfiguration? _configurationBeforeReplay;
    private ReplaySetUp.SeatRecord[]? _replaySeats;

    /// <summary>
    /// Replay set-up: the file named by <see cref="Consts.ReplayFileName"/> (or <see cref="ReplaySource"/>) gives the
    /// team size, the humans and every frame's input, which run through the lock-step path as the server's frames
    /// did (nothing is predicted: every frame is known, and all of them are buffered however far ahead they lie).
    /// The set-up beside it gives the rest as the recorded match had it: start, rules, base speeds, seed and each
    /// player's record; this machine's configuration is put back when the replay ends. Without a usable set-up the
    /// replay plays with this machine's configuration, and <see cref="ReplayNotes"/> says so. A file that cannot be
    /// read ends the match at once, with the reason in <see cref="ReplayProblem"/>.
    /// </summary>
    public void StartReplay()
    {
        string name = Consts.ReplayFileName ?? ReplayFileIO.FileName;
        Replay? replay = ReplaySource;
        if (replay == null && !ReplayFileIO.TryReadReplay(name, out replay, out string? problem))
        {
            Log.Error("replay " + LogText.Quote(name) + " " + problem);
            ReplayProblem = problem;
            State = MatchState.MS_GAMEOVER;
            return;
        }
        int players = replay.PlayerCount;
        _teamPlayerCount = Math.Clamp(players / _teamCount, 1, Consts.MaxTeamPlayerCount);
        int humans = Math.Clamp(replay.HumanCount, 0, _teamCount * _teamPlayerCount);
        if (replay.SetUp is { } setUp && setUp.Players!.Count == _teamCount * _teamPlayerCount)
        {
            _configurationBeforeReplay = Consts.Capture();
            setUp.ApplyToConsts();
            RandomSeed = setUp.Seed;
            _replaySeats = [.. setUp.Players];
        }
        else
        {
            string why = replay.SetUpProblem ?? "its set-up does not fit a match of " + players + " players";
            Log.Warning("replay " + LogText.Quote(name) + " plays with this machine's match set-up: " + why);
            _replayNotes.Add(ForeignSetUpText.Replace("{0}", why, StringComparison.Ordinal));
        }
        if (replay.CutAtLine is int line)
        {
            string last = replay.Steps.Count > 0 ? replay.Steps[^1].frame.ToString(System.Globalization.CultureInfo.InvariantCulture) : "none";
            Log.Warning("replay " + LogText.Quote(name) + " is cut off at line " + line + "; it plays up to frame " + last);
            _replayNotes.Add(CutText.Replace("{0}", line.ToString(System.Globalization.CultureInfo.InvariantCulture), StringComparison.Ordinal)
                .Replace("{1}", last, StringComparison.Ordinal));
        }
        _enableBackup = false;
        _playingReplay = true;
        InitialMatch(humans);
        StartMatch(humans);
        _lockSteps.BoundAhead = false;
        _lockSteps.AddRange(replay.Steps);
        Log.Info("replay of " + replay.Steps.Count + " frames, " + players + " players, " + humans + " humans");
    }

    /// <summary>Builds the teams, the players in lock-step order, their marks and the entity list.</summary>
    public void InitialMatch(int humancount)
    {
        if (_ball == null)
            throw new InvalidOperationException("the match has no ball");
        Kestrel.Engine.Random.InitState(0);
        _sim.Teams = [new Team(_ball), new Team(_ball)];
        _sim.Teams[0].setOpponentTeam(_sim.Teams[1]);
        _sim.Teams[1].setOpponentTeam(_sim.Teams[0]);
        _inputs.Clear();
        _sim.Entities.Clear();

        InitialPlayer(humancount);

        for (int j = 0; j < _teamCount; j++)
        {
            for (int k = 0; k < _teamPlayerCount; k++)
                _sim.Teams[j].Players[k].Marker = _sim.Teams[1 - j].Players[k];
        }
        if (ActivePlayer?.Marker != null)
            ActivePlayer.Marker.DefenseAreaAnimator = _defenseAreaAnimator;

        _sim.Entities.Add(_ball);
        _emptyFrameCount = 0;
        _sim.FrameCounter = 0;
        _totalFrameCount = Consts.matchSetting.GameTime * Consts.FRAME_PER_SECOND;

        for (int i = 0; i < _sim.Entities.Count; i++)
            _sim.Entities[i].GameObject.SetActive(false);
        _NameLabelRoot?.GameObject.SetActive(false);
    }

    /// <summary>The players in lock-step order: humans from their profiles, the others from the roster.</summary>
    public void InitialPlayer(int humancount)
    {
        CPlayerResManager.Instance.LoadInfos();
        int count = _teamCount * _teamPlayerCount;
        _playerNames = new string[count];
        for (int i = 0; i < count; i++)
        {
            Team team = _sim.Teams[i % 2];
            int slot = i / 2;
            (PlayerInfo info, string name, GameObject model) = _replaySeats is { } seats
                ? DressRecordedSeat(seats[i].ToPlayerInfo(), seats[i].Name ?? "", slot)
                : BuildSeat(i, slot, PlayerAnimatorPath);

            Player p = model.AddComponent<Player>();
            p.role = (Player.Role)slot;
            p.Ball = _ball;
            p.Team = team;
            p.ID = i;
            model.Name = "Player " + i;
            p.EffectCtrler = _EffectController;
            p.Ability = info;
            var input = new InputHandler();
            p.InputHandler = input;
            _inputs.Add(input);

            if (i == Consts.PlayerActionId)
            {
                ActivePlayer = p;
                OnInitFocusPlayer?.Invoke(p);
            }

            if (i < humancount)
                p.StateMachine = new FSMPlayerManual(p, this);
            else if (IsPractice)
                p.StateMachine = new FSMPlayerDummy(p, this);
            else
                p.StateMachine = new FSMPlayerAuto(p, this);

            _sim.Entities.Add(p);
            p.OnDebugInfo += OnPlayerDebugInfo;
            p.setHeight(info.height);
            p.initPhysics();
            team.Players.Add(p);

            if (i % 2 == 1 - Consts.PlayerActionId % 2)
                p.SetGrayscale(1.0f);
            configNameLabel(i, model.Transform, name, info.Position);
        }
    }

    /// <summary>
    /// The record, name and dressed model of lock-step index <paramref name="index"/>: a human's from his profile, a
    /// computer player's from the roster record of that index (or <paramref name="robotRecord"/> when given) in the
    /// robot model of his <paramref name="slot"/>.
    /// </summary>
    public static (PlayerInfo Info, string Name, GameObject Model) BuildSeat(int index, int slot, string animatorControllerPath, int? robotRecord = null)
    {
        (PlayerInfo Info, string Name, GameObject Model) seat = DressSeat(index, slot, animatorControllerPath, robotRecord ?? index);
        if (seat.Model.GetComponent<PlayerModel>() is { } figure)
            figure.TeamKit = true;
        return seat;
    }

    private static (PlayerInfo Info, string Name, GameObject Model) DressSeat(int index, int slot, string animatorControllerPath, int robotRecord)
    {
        CPlayerManager models = CPlayerManager.Instance;
        QueryUserProfileResponse? profile = HumanProfile(index);
        if (profile?.Player != null)
        {
            PlayerTemplateMessage? template = null;
            if (ModelSession.Instances.TryGetValue(0, out ModelSession? session))
                template = session.ProfileManager.GetPlayer(profile.Player.PlayerId);
            return (new PlayerInfo(profile.Player, template), profile.User?.Nickname ?? "",
                models.AddPlayer(profile.Player, profile.User?.Equipments ?? [], animatorControllerPath));
        }
        PlayerInfo info = CPlayerResManager.Instance.GetPlayerInfo(robotRecord);
        return (info, info.name ?? "", RobotModel(info, slot, animatorControllerPath));
    }

    private static GameObject RobotModel(PlayerInfo info, int slot, string animatorControllerPath)
    {
        CPlayerManager models = CPlayerManager.Instance;
        (string modelPath, string bodyType, string skin) = RobotModels[slot % RobotModels.Length];
        GameObject model = models.AddPlayer(info.height, modelPath, animatorControllerPath);
        models.SetMaterial(model, CPlayerManager.BodyPart, bodyType, skin, "", "");
        return model;
    }

    // A replayed player as the recorded match had him: his record and name, in the robot model of his slot.
    private static (PlayerInfo Info, string Name, GameObject Model) DressRecordedSeat(PlayerInfo info, string name, int slot)
    {
        GameObject model = RobotModel(info, slot, PlayerAnimatorPath);
        if (model.GetComponent<PlayerModel>() is { } figure)
            figure.TeamKit = true;
        return (info, name, model);
    }

    // A human whose profile is missing is still a human under manual control; he plays a roster record.
    private static QueryUserProfileResponse? HumanProfile(int i)
    {
        if (i >= Consts.PlayerIds.Count)
            return null;
        int userId = Consts.PlayerIds[i];
        if (Consts.Profiles.TryGetValue(userId, out QueryUserProfileResponse? profile) && profile?.Player != null)
            return profile;
        Log.Error("no profile for user " + userId + " of lock-step index " + i + "; the player uses a roster record");
        return null;
    }

    private void OnPlayerDebugInfo(string info)
    {
    }

    /// <summary>The name label of one player: the name and the position icon the label root's child shows.</summary>
    public void configNameLabel(int index, Transform node, string username, PlayerPosition pos)
    {
        if (index >= 0 && index < _playerNames.Length)
            _playerNames[index] = username;
        if (_NameLabelRoot != null)
            NameLabel.Configure(_NameLabelRoot, index, node, username, pos);
    }

    /// <summary>Shows every entity and the name labels, then sets up the jump ball.</summary>
    public void StartMatch(int humancount)
    {
        for (int i = 0; i < _sim.Entities.Count; i++)
            _sim.Entities[i].GameObject.SetActive(true);
        _NameLabelRoot?.GameObject.SetActive(true);
        initJumpBall();
    }

    // ---- Jump ball

    public void initJumpBall()
    {
        State = MatchState.MS_321GO;
        _delayEvents.AddEvent(_sim.FrameCounter + 4 * Consts.FRAME_PER_SECOND, _startJumpBall ??= startJumpBall);
        for (int i = 0; i < _teamCount; i++)
        {
            for (int k = 0; k < _teamPlayerCount; k++)
            {
                FixedVector2 spot = JumpBallPosition[k];
                Player p = _sim.Teams[i].Players[k];
                if (i == 0)
                    PlacePlayer(p, new FixedVector3(spot.x, 0, spot.y), FixedPoint.Pi, FSMPlayer.State.TimeUp);
                else
                    PlacePlayer(p, new FixedVector3(spot.x, 0, -spot.y), FixedPoint.Zero, FSMPlayer.State.TimeUp);
            }
        }
        SetTeamsState(Team.State.Freedom);

        Ball ball = _ball!;
        ball.Position = JumpBallSpot;
        ball.Holder = null;
        ball.ResetPasser();
        ball.physics.SetAcceleration(FixedVector3.zero);
        ball.physics.SetSpeed(FixedVector3.zero);
        ball.GameObject.SetActive(false);

        _sim.RuleData._24sFrameCounter = 0;
        Counting24sType = AttackTimeCounting.None;
        _sim.RuleData._offenseTeam = null;
    }

    /// <summary>The tip-off: the ball goes up from the centre spot and every player goes for it.</summary>
    public void startJumpBall()
    {
        State = MatchState.MS_RUNNING;
        Ball ball = _ball!;
        ball.physics.SetSpeed(TipOffSpeed);
        ball.physics.SetAcceleration(new FixedVector3(FixedPoint.Zero, BallPhysics.fArgument[3], FixedPoint.Zero));
        ball.GameObject.SetActive(true);
        for (int i = 0; i < _sim.Entities.Count; i++)
        {
            if (_sim.Entities[i] is Player p)
                p.StateMachine?.SetNextState(FSMPlayer.State.Freedom);
        }
        PlayWhistle();
    }

    private static void PlacePlayer(Player p, FixedVector3 position, FixedPoint facing, FSMPlayer.State next)
    {
        PlayerPhysics body = p.physics!;
        body.CurrentDirection = facing;
        body.StopRotate();
        body.SetPos(position);
        p.UpdatePhysics();
        p.resetAnimatorParam();
        p.StateMachine?.SetNextState(next);
    }

    private void SetTeamsState(Team.State state)
    {
        for (int i = 0; i < _sim.Teams.Length; i++)
            _sim.Teams[i].state = state;
    }

    // ---- Possession

    /// <summary>The attack-clock owner; writing it restarts the clock at full length.</summary>
    public AttackTimeCounting Counting24sType
    {
        get => _sim.RuleData._counting24s;
        set
        {
            _sim.RuleData._counting24s = value;
            _sim.RuleData._24sFrameCounter = 0;
            OnAttackTimeChanged?.Invoke(value);
        }
    }

    private Team LocalTeam => _sim.Teams[Consts.PlayerActionId % 2];

    /// <summary>A holder of the other team changes possession: the ball must go out beyond the line and the clock restarts.</summary>
    public void OnBallStateChanged(Ball.State state)
    {
        Player? holder = _ball?.Holder;
        if (holder == null || holder.Team == null || _sim.Teams.Length == 0)
            return;
        Team team = holder.Team;
        if (_sim.RuleData._offenseTeam != null && _sim.RuleData._offenseTeam != team)
        {
            Log.Info("Need Move out");
            FixedVector3 p = _ball!.Position;
            _ball.needMoveOut = stadium.isIn3PointArea(p.x, p.z);
            ShowHint(ChangeOfPossessionText);
        }
        if (_sim.RuleData._offenseTeam != team || _sim.RuleData._counting24s == AttackTimeCounting.None)
            Counting24sType = team == LocalTeam ? AttackTimeCounting.Home : AttackTimeCounting.Away;
        _sim.RuleData._offenseTeam = team;
    }

    private void OnBallCheckMoveOut(bool show)
    {
        if (_state != MatchState.MS_RUNNING)
            return;
        _3pointEffect?.SetActive(show);
        _3pointHint?.SetActive(show);
    }

    /// <summary>A rim contact switches the attack clock off: the next holder, of either team, gets a fresh clock.</summary>
    public void Physics_BallPhysicsEvent(BallPhysicsEvent e)
    {
        if (e == BallPhysicsEvent.BPE_Basket)
            Counting24sType = AttackTimeCounting.None;
    }

    /// <summary>One attack-clock step; at its end, on a confirmed step, the attacking side loses the ball.</summary>
    public void check24s()
    {
        if (_sim.RuleData._counting24s == AttackTimeCounting.None)
            return;
        _sim.RuleData._24sFrameCounter++;
        if (_sim.RuleData._24sFrameCounter >= Consts.matchSetting.AttackTime * Consts.FRAME_PER_SECOND && isSyncTimeMatch)
        {
            StartSwitchRound(_sim.RuleData._offenseTeam);
            Counting24sType = AttackTimeCounting.None;
            PlayWhistle();
            ShowHint(ViolationText);
        }
    }

    /// <summary>A goal, counted only on a confirmed step of live play outside practice.</summary>
    public void Ball_ShootOnGoal(Player scorePlayer, Player? assister, int score)
    {
        if (_state != MatchState.MS_RUNNING || !isSyncTimeMatch || IsPractice || scorePlayer.Team == null)
            return;
        Team team = scorePlayer.Team;
        team.Score += score;
        scorePlayer.addStatistics(Statistics.StatType.ST_Score, score);
        if (score == 3)
            scorePlayer.addStatistics(Statistics.StatType.ST_3PointsSuccess, 1);
        assister?.addStatistics(Statistics.StatType.ST_Assist, 1);
        StartSwitchRound(team);
        FSMPlayer? machine = scorePlayer.StateMachine;
        if (machine != null && machine.IsInState<PSIdle>())
            machine.SetNextState(FSMPlayer.State.Celebrate);
        OnScoreChanged?.Invoke(LocalTeam.Score, LocalTeam.OpponentTeam!.Score);
    }

    /// <summary>The round ends: play stops and, 3 s later, the side that did not score or violate gets the ball.</summary>
    public void StartSwitchRound(Team? lastteam)
    {
        _delayEvents.AddEvent(_sim.FrameCounter + 3 * Consts.FRAME_PER_SECOND, _doSwitch ??= DoSwitch);
        State = lastteam == _sim.Teams[0] ? MatchState.MS_SwitchingRoundAway : MatchState.MS_SwitchingRoundHome;
        SetTeamsState(Team.State.TimeUp);
        _ball!.Holder = null;
    }

    public void DoSwitch()
    {
        if (_state == MatchState.MS_GAMEOVER)
            return;
        initNewRound(_state == MatchState.MS_SwitchingRoundHome ? 0 : 1);
    }

    /// <summary>A new possession for <paramref name="team"/>: successive ones rotate which player stands on the ball spot.</summary>
    public void initNewRound(int team)
    {
        int n = _teamPlayerCount;
        int r = _newRoundPlayerIdx[team] % n;
        _newRoundPlayerIdx[team]++;
        for (int i = 0; i < _teamCount; i++)
        {
            for (int k = 0; k < n; k++)
            {
                Player p = _sim.Teams[i].Players[k];
                if (i == team)
                {
                    FixedVector2 spot = OffenseKeepBallPosition[(k + r) % n];
                    PlacePlayer(p, new FixedVector3(spot.x, 0, spot.y), FixedPoint.PiOver2, FSMPlayer.State.Freedom);
                }
                else
                {
                    FixedVector2 spot = DefenseKeepBallPosition[(k + r) % n];
                    PlacePlayer(p, new FixedVector3(spot.x, 0, spot.y), -FixedPoint.PiOver2, FSMPlayer.State.Freedom);
                }
            }
        }
        SetTeamsState(Team.State.Freedom);

        Ball ball = _ball!;
        FixedVector2 first = OffenseKeepBallPosition[0];
        ball.Position = new FixedVector3(first.x + NewRoundBallOffset, NewRoundBallHeight, first.y);
        ball.physics.SetSpeed(FixedVector3.zero);
        ball.Holder = null;
        ball.state = Ball.State.Free;
        ball.ResetPasser();

        _sim.RuleData._24sFrameCounter = 0;
        Counting24sType = AttackTimeCounting.None;
        State = MatchState.MS_RUNNING;
        _sim.RuleData._offenseTeam = null;
    }

    // ---- Game clock

    /// <summary>The game clock has run out: a winner ends the match, a tie adds an overtime and a new jump ball.</summary>
    public void checkMatchOver()
    {
        if (_sim.Teams[0].Score != _sim.Teams[1].Score)
        {
            FinishRecording();
            MatchOverEvent?.Invoke();
            State = MatchState.MS_GAMEOVER;
            return;
        }
        _totalFrameCount += (int)((FixedPoint)Consts.matchSetting.Overtime / Consts.TIME_PER_FRAME);
        State = MatchState.MS_OVERTIME;
        _delayEvents.AddEvent(_sim.FrameCounter + 3 * Consts.FRAME_PER_SECOND, _initJumpBall ??= initJumpBall);
        SetTeamsState(Team.State.TimeUp);
        ShowHint(OvertimeText);
    }

    /// <summary>Game time left in whole seconds, rounded up.</summary>
    public int getRemainTime()
    {
        FixedPoint left = (FixedPoint)(_totalFrameCount - _sim.RuleData._matchFrameCounter) * Consts.TIME_PER_FRAME;
        return (int)FixedMath.Ceiling(left);
    }

    /// <summary>Shot-clock time left in whole seconds: the attack time less the whole seconds used.</summary>
    public int getRemain24s() => AttackTime - (int)((FixedPoint)_sim.RuleData._24sFrameCounter * Consts.TIME_PER_FRAME);

    /// <summary>Sets the clock counters (tests).</summary>
    internal void SetClocks(int totalFrames, int matchFrames, int attackFrames)
    {
        _totalFrameCount = totalFrames;
        _sim.RuleData._matchFrameCounter = matchFrames;
        _sim.RuleData._24sFrameCounter = attackFrames;
    }

    // ---- Presentation

    private void ShowHint(string text)
    {
        Animator? a = _24sHintAnimator;
        if (a != null && a.HasController)
            a.Play(HintState);
        HintShown?.Invoke(text);
    }

    private static void PlayWhistle() => SoundEffect.Instance?.PlayerSoundEffect(SoundClips.Whistle, 1.0f);
}
