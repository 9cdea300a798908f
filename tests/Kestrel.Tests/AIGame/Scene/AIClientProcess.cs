using Kestrel.AIGame;
using Kestrel.Matches.Network;
using Kestrel.Matches.Simulation;
using Kestrel.Net;
using Kestrel.Tests.Online;
using EngineLoop = Kestrel.Engine.Engine;

namespace Kestrel.Tests.AIGame.Scene;

/// <summary>
/// A whole client of an online AI-model match as a process would run it: its own engine, connections and lobby,
/// the "AIMatch" scene loaded when the match server is ready. <see cref="IsolatedAIClient"/> loads it into a load
/// context of its own, so the model's process-wide pieces (game, dispatcher, registry, locator, connections) are
/// this client's alone. Only primitives cross the context boundary.
/// </summary>
/// <remarks>
/// The local player's input is scripted from a seed and written to the match server as the on-screen controls
/// write it: the stick held in a new direction now and then, and a button pressed and let go.
/// </remarks>
public sealed class AIClientProcess
{
    private readonly MemoryLogSink _log = new();
    private System.Random _input = new(1);
    private MainGame? _driver;
    private int _ticks, _nextStick, _nextPress, _releaseAt = -1, _inputsSent;
    private KEY_TYPE _held = KEY_TYPE.KEY_INVALID;

    public void Start(string dataPath, string gameHost, int gamePort, int userId, int inputSeed)
    {
        HeadlessClient.Boot(dataPath, _log);
        _input = new System.Random(inputSeed);
        AIMatchScene.Register();
        HeadlessClient.RequestMatch(gameHost, gamePort, userId, body =>
        {
            if (Lobby.ApplyMatchStart(body) == null)
                return;
            Consts.OnlineMode = Consts.MatchPlayType.Online;
            SceneManager.LoadScene(AIMatchScene.Name);
        });
    }

    /// <summary>The length of the game and of each overtime, in seconds, for the matches to come.</summary>
    public void SetGameTime(int gameSeconds, int overtimeSeconds)
    {
        Kestrel.Configuration.Settings.AI.Time.GameTime = gameSeconds;
        Kestrel.Configuration.Settings.AI.Time.Overtime = overtimeSeconds;
    }

    /// <summary>One engine frame, after the scripted input of the local player was written.</summary>
    public void Tick(float deltaSeconds)
    {
        _driver ??= GameObject.FindObjectOfType<MainGame>();
        // From the first frame played on, so that no input depends on how long the start took to come.
        if (_driver != null && cGame.GetGameAPP() != null && _driver.FrameCounter > 0 && Client.MatchInstance.Connected)
            ScriptInput();
        EngineLoop.Tick(deltaSeconds);
    }

    public long BytesReceived => Client.MatchInstance.BytesReceived;

    public int InputsSent => _inputsSent;

    /// <summary>The frame the driver last ran; −1 before the match started.</summary>
    public int Frame => _driver != null && cGame.GetGameAPP() != null ? _driver.FrameCounter : -1;

    public int BufferedLockSteps => _driver?.BufferedLockSteps ?? 0;

    /// <summary>The banner's state: "playing" until time up, then the result.</summary>
    public string BannerState => _driver?.BannerState ?? "";

    /// <summary>Whether the player at a lock-step index is driven by an input (a human still in the match).</summary>
    public bool IsControlled(int index) => MainGame.PlayerAt(index)?.isControllingByInput() ?? false;

    public string Scores
    {
        get
        {
            cGame? game = cGame.GetGameAPP();
            return game == null ? "" : Score(game.getHomeTeam()) + ":" + Score(game.getAwayTeam());
        }
    }

    /// <summary>The length of the period being played (the game's, or an overtime's), in ms; 0 before the match started.</summary>
    public float StanzaLength => cGame.GetGameAPP()?.getTimeCounter().getStanzaTime() ?? 0f;

    /// <summary>The game time left in the period, in ms.</summary>
    public float StanzaRemain => cGame.GetGameAPP()?.getTimeCounter().getStanzaRemainTime() ?? 0f;

    public string Digest() => cGame.GetGameAPP() is { } game && _driver != null ? AIMatchDigest.Hash(game, _driver.FrameCounter, _driver.Inputs) : "";

    public string DescribeState() => cGame.GetGameAPP() is { } game && _driver != null ? AIMatchDigest.Describe(game, _driver.FrameCounter, _driver.Inputs) : "";

    /// <summary>Every warning and error logged, one per line.</summary>
    public string Problems() => HeadlessClient.Problems(_log);

    /// <summary>Every error logged, one per line.</summary>
    public string Errors() => string.Join("\n", _log.Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Text));

    /// <summary>Closes the connections for good and drops the engine's objects.</summary>
    public void Stop() => HeadlessClient.Stop();

    private static int Score(IPSTeam? team) => team?.getStatistics().getValue(Kestrel.Court.Statistics.StatType.ST_Score) ?? 0;

    private void ScriptInput()
    {
        _ticks++;
        if (_held != KEY_TYPE.KEY_INVALID && _ticks >= _releaseAt)
        {
            AIControlWire.Send(AIControlWire.Action(_held, false));
            _inputsSent++;
            _held = KEY_TYPE.KEY_INVALID;
        }
        if (_ticks >= _nextStick)
        {
            _nextStick = _ticks + _input.Next(5, 30);
            bool held = _input.Next(5) != 0;
            AIControlWire.Send(AIControlWire.Joystick(new CAnalogStickState
            {
                Behavior = held ? CAnalogStickState.EBehavior.Hold : CAnalogStickState.EBehavior.Release,
                Direction = (float)(_input.NextDouble() * 2 * Math.PI - Math.PI),
                Length = 1f,
            }));
            _inputsSent++;
        }
        if (_held == KEY_TYPE.KEY_INVALID && _ticks >= _nextPress)
        {
            _nextPress = _ticks + _input.Next(20, 60);
            _held = (KEY_TYPE)_input.Next(3);
            AIControlWire.Send(AIControlWire.Action(_held, true));
            _inputsSent++;
            _releaseAt = _ticks + _input.Next(1, 12);
        }
    }
}
