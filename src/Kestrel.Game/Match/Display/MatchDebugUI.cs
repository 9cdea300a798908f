using Kestrel.Matches.Driver;
using Kestrel.Matches.Network;
using Kestrel.Matches.Simulation;
using Kestrel.Net;
using Protocol.MatchServer;
using Protocol;

namespace Kestrel.Matches.Display;

/// <summary>
/// Samples, every half second of engine time, the rate of engine frames that advanced the confirmed match and the
/// ping, and after an online match reports their means to the game server.
/// </summary>
public class MatchDebugUI : Behaviour
{
    /// <summary>Engine seconds between two samples.</summary>
    public const float SampleInterval = 0.5f;

    /// <summary>The match of this object.</summary>
    public Match? match;

    /// <summary>Text widgets of the scene; hidden at start.</summary>
    public GameObject? FpsText;
    public GameObject? DebugInfoText;

    private int _lastFrame;
    private float _lastTime;
    private int _recordCount;
    private float _totalFPS;
    private int _totalPing;

    /// <summary>Samples taken so far.</summary>
    public int RecordCount => _recordCount;

    /// <summary>Sum of the sampled rates.</summary>
    public float TotalFPS => _totalFPS;

    /// <summary>Sum of the sampled pings in milliseconds.</summary>
    public int TotalPing => _totalPing;

    protected override void Start()
    {
        match = GetComponent<Match>();
        if (match != null)
            match.MatchOverEvent += OnMatchOver;
        _lastFrame = Time.frameCount;
        _lastTime = Time.time;
        _recordCount = 0;
        _totalFPS = 0;
        _totalPing = 0;
        FpsText?.SetActive(false);
        DebugInfoText?.SetActive(false);
        InvokeRepeating(nameof(DisplayFPS), 0f, SampleInterval);
    }

    protected override void OnDestroy()
    {
        if (match != null)
            match.MatchOverEvent -= OnMatchOver;
    }

    /// <summary>One sample: engine frames since the last one less those without a confirmed step, per second.</summary>
    public void DisplayFPS()
    {
        int frame = Time.frameCount;
        if (frame == _lastFrame)
            return;
        float seconds = Time.time - _lastTime;
        // Frames without engine time (a paused clock) have no rate; the next sample covers them.
        if (seconds <= 0f)
            return;
        int empty = match != null ? match.getAndResetEmptyFrame() : 0;
        MatchNetwork? network = GetComponent<MatchNetwork>();
        int ping = network != null ? network.getNetworkPing() : 0;
        float rate = (frame - _lastFrame - empty) / seconds;
        _totalFPS += rate;
        _totalPing += ping;
        _recordCount++;
        _lastFrame = frame;
        _lastTime = Time.time;
    }

    /// <summary>After an online match: the mean rate and ping to the game server.</summary>
    public void OnMatchOver()
    {
        if (Consts.OnlineMode != Consts.MatchPlayType.Online)
            return;
        var environment = MeanEnvironment();
        if (!Client.GameInstance.Connected)
        {
            Log.Warning("match environment not sent: the game server is not connected");
            return;
        }
        Client.GameInstance.WriteMessage(OpCode.MatchEnvironment, environment);
    }

    /// <summary>The means of the samples (integer ping, truncated rate); zeros before the first sample.</summary>
    public MatchEnvironment MeanEnvironment()
    {
        if (_recordCount == 0)
            return new MatchEnvironment();
        return new MatchEnvironment
        {
            ping = _totalPing / _recordCount,
            fps = (int)(_totalFPS / _recordCount),
        };
    }
}
