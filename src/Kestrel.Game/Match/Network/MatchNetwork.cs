using Kestrel.Court;
using Kestrel.Matches.Driver;
using Kestrel.Matches.Simulation;
using Kestrel.Net;
using Protocol.MatchServer;
using Protocol;

namespace Kestrel.Matches.Network;

/// <summary>
/// Joins a running online match to the match-server connection: tells the server the match has loaded, starts it
/// when the server says so, buffers the server's lock-step frames, measures the round trip from the heartbeat
/// echoes and, at match over, reports the result and every player's statistics. A lost connection ends the match
/// for this client instead of leaving it predicting for ever, and so does a server that keeps the connection but
/// sends no lock-step frame the match can use for <see cref="LockStepSilenceSeconds"/> while the match runs.
/// </summary>
public class MatchNetwork : Behaviour
{
    /// <summary>Round trips kept for the ping.</summary>
    public const int PingSamples = 3;

    /// <summary>Engine time between the start of the component and the MatchReady message, in seconds.</summary>
    public const float MatchReadyDelay = 0.1f;

    /// <summary>
    /// How long, in seconds, the running match goes without any lock-step frame the buffer takes (a refused one, such
    /// as a repeat, does not count) before it gives the match server up: as long as the connection goes without any
    /// frame before it closes itself. A working server sends 40 a second.
    /// </summary>
    public const float LockStepSilenceSeconds = Client.ReceiveTimeoutMilliseconds / 1000f;

    private readonly HeartbeatPing _networkPing = new(PingSamples);
    private Match? _match;
    private bool _handlersOn;
    private long _listeningSince;
    private float _silentSeconds;

    /// <summary>The last round trips in milliseconds, oldest first.</summary>
    public IReadOnlyList<int> NetworkPings => _networkPing.RoundTrips;

    /// <summary>True once the match-server connection was lost during this match.</summary>
    public bool ConnectionLost { get; private set; }

    /// <summary>Raised once when the match ended for this client because the match-server connection was lost.</summary>
    public event Action? MatchEndedByLostConnection;

    protected override void OnEnable()
    {
        if (_handlersOn)
            return;
        _handlersOn = true;
        _listeningSince = Clock.WallTicks;
        Client client = Client.MatchInstance;
        client.DisconnectHandlers += OnDisconnected;
        client.AddMessageHandler(this, OpCode.MatchStart, OnMatchStart);
        client.AddMessageHandler(this, OpCode.MatchLockStep, OnMatchLockStep);
        client.AddMessageHandler(this, OpCode.HeartbeatBack, OnHeartBeatBack);
    }

    protected override void OnDisable()
    {
        if (!_handlersOn)
            return;
        _handlersOn = false;
        Client.MatchInstance.RemoveMessageHandler(this);
        Client.MatchInstance.DisconnectHandlers -= OnDisconnected;
    }

    protected override void Start()
    {
        _match = GetComponent<Match>();
        if (_match == null)
        {
            Log.Error("MatchNetwork needs a Match on its object");
            return;
        }
        _match.MatchOverEvent += OnMatchOver;
        Invoke(nameof(OnMatchReady), MatchReadyDelay);
    }

    protected override void OnDestroy()
    {
        if (_match != null)
            _match.MatchOverEvent -= OnMatchOver;
    }

    // The silence is judged before this engine frame's time is added: frames that came while the main thread stood
    // still are dispatched after this frame, before the time it stood still is judged.
    protected override void Update()
    {
        if (_match == null || ConnectionLost || _match.State is Match.MatchState.MS_WAITFOR_OTHER or Match.MatchState.MS_GAMEOVER)
        {
            _silentSeconds = 0f;
            return;
        }
        if (_silentSeconds > LockStepSilenceSeconds)
        {
            Log.Warning("no lock-step frame from the match server for " + LockStepSilenceSeconds + " s");
            OnDisconnected();
            // The server kept the connection but not the match: this client leaves it.
            Client.MatchInstance.Close();
            return;
        }
        _silentSeconds += Time.unscaledDeltaTime;
    }

    /// <summary>Tells the match server that this client has loaded the match.</summary>
    public void OnMatchReady()
    {
        // A connection lost while the scene loaded raised its event before this component listened.
        if (!Client.MatchInstance.Connected)
        {
            OnDisconnected();
            return;
        }
        Client.MatchInstance.WriteMessage(OpCode.MatchReady);
    }

    /// <summary>Every client is ready: the jump ball begins.</summary>
    public void OnMatchStart(Stream body)
    {
        if (_match == null || _match.State != Match.MatchState.MS_WAITFOR_OTHER)
            return;
        _match.StartMatch(Consts.PlayerIds.Count);
    }

    /// <summary>Buffers one server frame for the match loop.</summary>
    public void OnMatchLockStep(Stream body)
    {
        if (_match == null || ConnectionLost)
            return;
        if (!MessageCodec.TryDecode(body, "lock-step frame", out MatchLockStep? step))
            return;
        // Only a frame the match can use shows the server is still playing it: one refused (a repeat, a frame
        // already run) does not hold off the silence bound.
        if (_match.LockSteps.Add(step))
            _silentSeconds = 0f;
    }

    /// <summary>Keeps the round trip of a heartbeat echo; the list holds the last three.</summary>
    public void OnHeartBeatBack(Stream body)
    {
        _networkPing.Record(MessageCodec.TryDecode(body, "heartbeat echo", out HeartBeatMessage? echo) ? echo : null, Clock.WallTicks);
    }

    /// <summary>
    /// Mean of the kept round trips in whole milliseconds, 0 without any; while a heartbeat sent since this component
    /// listened goes unanswered, its age once that is longer than the last round trip.
    /// </summary>
    public int getNetworkPing()
    {
        long answered = Math.Max(_networkPing.LastAnswered, _listeningSince);
        return _networkPing.Current(Clock.WallTicks, Client.MatchInstance.FirstHeartbeatSentAfter(answered));
    }

    /// <summary>
    /// The match-server connection is gone: no frame will come, so the match ends here at its last confirmed frame
    /// (the others see this player leave through the server's leave list).
    /// </summary>
    public void OnDisconnected()
    {
        if (ConnectionLost || _match == null || _match.State == Match.MatchState.MS_GAMEOVER)
            return;
        ConnectionLost = true;
        Log.Warning("match server connection lost at frame " + (_match.BackupFrame >= 0 ? _match.BackupFrame : _match.FrameCounter)
            + "; the match ends for this client");
        if (_match.BackupFrame >= 0)
            _match.Restore();
        _match.LockSteps.Clear();
        _match.State = Match.MatchState.MS_GAMEOVER;
        MatchEndedByLostConnection?.Invoke();
    }

    /// <summary>Sends the result and every player's statistics to the match server.</summary>
    public void OnMatchOver()
    {
        if (_match == null)
            return;
        EndMatchRequest report = BuildEndMatchRequest(_match);
        if (!Client.MatchInstance.Connected)
        {
            Log.Warning("match result not sent: the match server is not connected");
            return;
        }
        Client.MatchInstance.WriteMessage(OpCode.MatchOver, report);
    }

    /// <summary>
    /// The end-of-match report: both team scores, then per lock-step index the player's statistics, keyed by the
    /// user id for a human and by index − humans + 1 for a robot.
    /// </summary>
    public static EndMatchRequest BuildEndMatchRequest(Match match)
    {
        EndMatchRequest report = EndMatchReport.Start(match.Teams[0].Score, match.Teams[1].Score);
        int count = 2 * match.TeamPlayerCount;
        for (int i = 0; i < count; i++)
        {
            Statistics stats = match.Teams[i % 2].Players[i / 2].getStatistics();
            bool robot = EndMatchReport.IsRobot(i, out int key);
            report.PlayerStatistics![key] = new PlayerStatistics
            {
                IsRobot = robot,
                PlayerId = robot ? i / 2 + 1 : EndMatchReport.HumanPlayerId(key),
                Score = stats.getValue(Statistics.StatType.ST_Score),
                Assists = stats.getValue(Statistics.StatType.ST_Assist),
                Blocks = stats.getValue(Statistics.StatType.ST_Block),
                Tackles = stats.getValue(Statistics.StatType.ST_Steal),
                Rebounds = stats.getValue(Statistics.StatType.ST_Rebound),
            };
        }
        return report;
    }
}
