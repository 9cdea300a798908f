using System.Globalization;
using Kestrel.Court;
using Kestrel.Matches.Display;
using Kestrel.Matches.Driver;
using Kestrel.Matches.Network;
using Kestrel.Matches.SceneAssembly;
using Kestrel.Matches.Simulation;
using Kestrel.Net;
using Protocol;
using EngineLoop = Kestrel.Engine.Engine;

namespace Kestrel.Tests.Online;

/// <summary>
/// A whole client as a process would run it: its own engine, connections, lobby and match. An
/// <see cref="IsolatedClient"/> loads this class into an assembly load context of its own, so every process-wide
/// static it touches (engine, connections, configuration, physics) is this client's alone. Only primitives cross
/// the context boundary.
/// </summary>
/// <remarks>
/// The player's input is scripted from a seed: the stick turns to a new direction now and then and the buttons are
/// pressed and released, written to the match server as the touch controls write them.
/// </remarks>
public sealed class ClientProcess
{
    private readonly MemoryLogSink _log = new();
    private System.Random _input = new(1);
    private Match? _match;
    private MatchNetwork? _network;
    private int _runningTicks;
    private int _inputsSent;
    private MatchAction.Type? _held;
    private int _releaseAt;
    private int _nextStick;
    private int _nextPress;
    private string _goals = "";
    private int _framesSinceLoad;
    private readonly Dictionary<int, string> _probes = [];

    /// <summary>Sets up the engine and connects to the game server; then asks the lobby for a match.</summary>
    /// <param name="goals">
    /// "first:period": from confirmed frame <c>first</c> on, every <c>period</c> frames a two-point goal is credited
    /// to a team-0 player (slots in turn) through the match's own goal rule, which ignores it outside live play.
    /// Every client gets the same schedule on the same confirmed frames, so the match ends by the clock with a
    /// winner whatever the robots do.
    /// </param>
    /// <param name="sceneContent">Builds the match scene with everything the window shows (end view, touch controls, display).</param>
    public void Start(string dataPath, string gameHost, int gamePort, int userId, int inputSeed, string goals, bool sceneContent)
    {
        _goals = goals;
        HeadlessClient.Boot(dataPath, _log);
        _input = new System.Random(inputSeed);
        if (sceneContent)
            MatchSceneContent.Register();
        else
            MatchScene.Register();
        SceneManager.sceneLoaded += OnSceneLoaded;
        HeadlessClient.RequestMatch(gameHost, gamePort, userId, body =>
        {
            if (Lobby.ApplyMatchStart(body) != null)
                SceneManager.LoadScene(MatchScene.Name);
        });
    }

    /// <summary>
    /// Sets up a client of this machine's defaults that only plays replays from <paramref name="dataPath"/>: no
    /// connection, the goal schedule of <see cref="Start"/>.
    /// </summary>
    public void StartViewer(string dataPath, string goals, bool sceneContent)
    {
        _goals = goals;
        HeadlessClient.Boot(dataPath, _log);
        if (sceneContent)
            MatchSceneContent.Register();
        else
            MatchScene.Register();
        SceneManager.sceneLoaded += OnSceneLoaded;
    }

    /// <summary>One engine frame, after the scripted input of the local player was written.</summary>
    public void Tick(float deltaSeconds)
    {
        bool online = Consts.OnlineMode == Consts.MatchPlayType.Online;
        if (online && _match != null && _match.State == Match.MatchState.MS_RUNNING && Client.MatchInstance.Connected)
            ScriptInput();
        EngineLoop.Tick(deltaSeconds);
        // The online set-up adds the network component when the match starts (the frame after the scene loaded);
        // add it where it does not yet.
        if (online && _match != null && _network == null && ++_framesSinceLoad >= 2)
            _network = _match.GetComponent<MatchNetwork>() ?? _match.GameObject.AddComponent<MatchNetwork>();
    }

    public long BytesReceived => Client.MatchInstance.BytesReceived;

    /// <summary>Bytes the game-server connection has read and cut into frames.</summary>
    public long GameBytesReceived => Client.GameInstance.BytesReceived;

    public int InputsSent => _inputsSent;

    public string State => _match?.State.ToString() ?? "none";

    public int Frame => _match?.FrameCounter ?? -1;

    public int BackupFrame => _match?.BackupFrame ?? -1;

    public int Rollbacks => _match?.RollbackCount ?? 0;

    public bool ConnectionLost => _network?.ConnectionLost ?? false;

    public string Scores => _match == null ? "" : _match.Teams[0].Score + ":" + _match.Teams[1].Score;

    /// <summary>The end view is on screen (scene content only).</summary>
    public bool EndViewShown => Presentation?.endView?.GameObject.ActiveSelf ?? false;

    /// <summary>The end view's line on why the match ended early, when it is on screen; "" otherwise (scene content only).</summary>
    public string EndNote => Presentation?.note is { } note && note.GameObject.ActiveSelf ? note.text : "";

    /// <summary>The final score the end view shows, the local player's team first (scene content only).</summary>
    public string FinalScore => Presentation?.finalScore?.text ?? "";

    /// <summary>The end view's way back is on screen (scene content only).</summary>
    public bool WayBackOffered => Presentation?.endView?.wayBack?.ActiveSelf ?? false;

    /// <summary>True while the match scene's ladder result window, the first after an online match, is open.</summary>
    public bool LadderResultOpen => Kestrel.Menus.WindowManager.Instance?.IsOpen(Kestrel.Menus.WindowIds.LadderResult) ?? false;

    private MatchPresentation? Presentation => _match?.GetComponent<MatchPresentation>();

    /// <summary>The type of the state machine of the player at a lock-step index.</summary>
    public string StateMachineOf(int index) => PlayerAt(index)?.StateMachine?.GetType().Name ?? "none";

    /// <summary>
    /// Records <see cref="StateMachineOf"/> for the player at <paramref name="index"/> at the end of the confirmed step
    /// after which the frame counter is <paramref name="frame"/> (that is, after frame − 1 was applied).
    /// </summary>
    public void ProbeStateMachine(int index, int frame) =>
        _match?.DelayEvents.AddEvent(frame, () => _probes[frame] = StateMachineOf(index));

    /// <summary>What <see cref="ProbeStateMachine"/> recorded for the frame; empty when that step has not run.</summary>
    public string Probe(int frame) => _probes.TryGetValue(frame, out string? seen) ? seen : "";

    private Player? PlayerAt(int index) =>
        _match == null || _match.Teams.Count < 2 || index / 2 >= _match.Teams[index % 2].Players.Count ? null : _match.Teams[index % 2].Players[index / 2];

    /// <summary>The hash of <see cref="DescribeState"/>.</summary>
    public string Digest() => _match == null ? "" : MatchStateDigest.Hash(_match);

    /// <summary>The whole simulation state as text (the attack-clock owner as a team, so two clients' texts compare).</summary>
    public string DescribeState() => _match == null ? "" : MatchStateDigest.Describe(_match);

    /// <summary>Every error and warning logged, one per line.</summary>
    public string Problems() => HeadlessClient.Problems(_log);

    public bool Logged(string text) => _log.Contains(text);

    /// <summary>
    /// Plays the last replay in this client, as the developer scene's replay does: the match scene again in replay
    /// mode, with the configuration the recorded match had (and its goal schedule).
    /// </summary>
    public void PlayReplay()
    {
        Consts.OnlineMode = Consts.MatchPlayType.Replay;
        Consts.ReplayFileName = ReplayFileIO.FileName;
        SceneManager.LoadScene(MatchScene.Name);
    }

    /// <summary>Whether the match scene now plays a replay.</summary>
    public bool PlayingReplay => _match?.IsPlayingReplay ?? false;

    /// <summary>Closes the connections for good and drops the engine's objects.</summary>
    public void Stop()
    {
        SceneManager.sceneLoaded -= OnSceneLoaded;
        HeadlessClient.Stop();
    }

    private void OnSceneLoaded(Scene scene, LoadSceneMode mode)
    {
        if (scene.Name != MatchScene.Name)
            return;
        _match = GameObject.FindObjectOfType<Match>();
        if (_match == null)
            throw new InvalidOperationException("the match scene has no match");
        _network = null;
        _framesSinceLoad = 0;
        if (_match.GetComponent<MatchDebugUI>() == null)
            _match.GameObject.AddComponent<MatchDebugUI>();
        ScheduleGoals(_match, _goals);
    }

    /// <summary>Credits the goals of a "first:period" schedule (see <see cref="Start"/>) on the match's confirmed frames; nothing for "".</summary>
    public static void ScheduleGoals(Match match, string goals)
    {
        if (goals.Length == 0)
            return;
        string[] parts = goals.Split(':');
        ScheduleGoal(match, int.Parse(parts[0], CultureInfo.InvariantCulture), int.Parse(parts[1], CultureInfo.InvariantCulture), 0);
    }

    // Runs on a confirmed frame only (delayed actions never run while predicting), then schedules the next one.
    private static void ScheduleGoal(Match match, int frame, int period, int goal)
    {
        match.DelayEvents.AddEvent(frame, () =>
        {
            Team team = match.Teams[0];
            match.Ball_ShootOnGoal(team.Players[goal % team.Players.Count], null, 2);
            ScheduleGoal(match, frame + period, period, goal + 1);
        });
    }

    private void ScriptInput()
    {
        _runningTicks++;
        if (_held is { } heldKey && _runningTicks >= _releaseAt)
        {
            Send(OpCode.MatchAction, new MatchAction { type = heldKey, state = MatchAction.State.Up });
            _held = null;
        }
        if (_runningTicks >= _nextStick)
        {
            _nextStick = _runningTicks + _input.Next(5, 30);
            bool held = _input.Next(5) != 0;
            double angle = _input.NextDouble() * 2 * Math.PI;
            Send(OpCode.MatchJoystick, new MatchJoystick
            {
                Behavior = (byte)(held ? 1 : 0),
                AxisX = held ? (int)(Math.Cos(angle) * 65536) : 0,
                AxisY = held ? (int)(Math.Sin(angle) * 65536) : 0,
            });
        }
        if (_held == null && _runningTicks >= _nextPress)
        {
            _nextPress = _runningTicks + _input.Next(20, 60);
            var key = (MatchAction.Type)_input.Next(3);
            Send(OpCode.MatchAction, new MatchAction { type = key, state = MatchAction.State.Down });
            _held = key;
            _releaseAt = _runningTicks + _input.Next(1, 12);
        }
    }

    private void Send<T>(OpCode code, T message) where T : class
    {
        Client.MatchInstance.WriteMessage(code, message);
        _inputsSent++;
    }
}
