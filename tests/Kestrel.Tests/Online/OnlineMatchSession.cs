using Kestrel.ClientModels;
using Kestrel.Matches.Display;
using Kestrel.Matches.Driver;
using Kestrel.Matches.Network;
using Kestrel.Matches.SceneAssembly;
using Kestrel.Matches.Simulation;
using Kestrel.Net;
using Kestrel.Tests.Matches;
using Kestrel.Tests.Support;
using Protocol;

namespace Kestrel.Tests.Online;

/// <summary>
/// One online client in the test process: the process-wide connections joined to a <see cref="MatchServerPeer"/>
/// room through the lobby, the match-ready rule applied, and the "Match" scene built with its network and
/// debug components (and, on request, everything the window shows). The test thread plays the main thread;
/// <see cref="Step"/> relays one server frame and runs one engine frame once the client holds every byte the peer
/// sent it.
/// </summary>
internal sealed class OnlineMatchSession : IDisposable
{
    public const int UserId = 7001;

    private readonly long _receivedBefore;

    /// <param name="sceneContent">Also builds the screen (touch controls, display, end view) with the shipped sprites and models.</param>
    /// <param name="beforeStart">Runs on the built match scene before the match starts (and starts its recording).</param>
    public OnlineMatchSession(Action<MatchServerPeer>? configurePeer = null, bool sceneContent = false, Action<Match>? beforeStart = null)
    {
        Peer = new MatchServerPeer(roomSize: 1);
        configurePeer?.Invoke(Peer);
        Consts.ResetToDefaults();
        ModelSession.Instance.ProfileManager.MyId = UserId;
        if (!Client.GameInstance.Connect(Peer.GameServer.Config))
            throw new InvalidOperationException("no game server");
        GameServer = Peer.GameServer.Accept();
        _receivedBefore = Client.MatchInstance.BytesReceived;

        var lobby = Lobby.Instance;
        lobby.ForgetMatchServer();
        MatchStart? start = null;
        lobby.OnMatchServerReady = body => start = Lobby.ApplyMatchStart(body);
        lobby.RequestMatch(0);
        Wait.Until(() =>
        {
            Client.MatchInstance.DispatchMessage();
            Client.GameInstance.DispatchMessage();
            return start != null;
        }, "match ready");
        lobby.OnMatchServerReady = null;
        Seat = Peer.Seats[0];

        var profiles = Consts.Profiles;
        // The peer's profile names no abilities and no height: the player plays and stands at the standard ones.
        Harness = new MatchHarness(Consts.MatchPlayType.Online, configure: () =>
        {
            Consts.ApplyMatchStart(start!);
            Consts.Profiles = profiles;
            if (sceneContent)
            {
                foreach (string folder in new[] { "Number", "Player", "Settings" })
                    MatchView.MatchViewScene.CopyShippedResources(folder);
                SceneManager.RegisterScene(CourtSceneContent.SceneName(1), _ => CourtSceneContent.Build());
            }
        }, network: true, beforeStart: match =>
        {
            // The scene keeps a dispatcher for the connections as the client's start-up scene does.
            new GameObject("Client").AddComponent<MessageDispatcher>();
            if (match.GetComponent<MatchDebugUI>() == null)
                match.GameObject.AddComponent<MatchDebugUI>();
            if (sceneContent)
                Objects = MatchSceneContent.Build(match);
            beforeStart?.Invoke(match);
        });
        Harness.Engine.AllowLog(LogLevel.Warning, "has no ability").AllowLog(LogLevel.Warning, "cannot be drawn; the model uses");
        // The peer stops with the session, and some tests cut it off mid-match.
        Harness.Engine.AllowLog(LogLevel.Error, "OnDisconnected").AllowLog(LogLevel.Warning, "match server connection lost");
        // Frames relayed by the peer may come late or twice.
        Harness.Engine.AllowLog(LogLevel.Warning, "lock-step frame");
        // The online set-up added the network component; one frame of no time starts it.
        Assert.NotNull(Match.GetComponent<MatchNetwork>());
        Harness.Tick(0f);
    }

    public MatchServerPeer Peer { get; }

    public PeerConnection GameServer { get; }

    public MatchServerPeerSeat Seat { get; }

    public MatchHarness Harness { get; }

    /// <summary>The screen, when the session was made with the scene content.</summary>
    public MatchSceneObjects? Objects { get; private set; }

    public Match Match => Harness.Match;

    public MatchNetwork Network => Match.GetComponent<MatchNetwork>()!;

    public MatchDebugUI DebugUI => Match.GetComponent<MatchDebugUI>()!;

    /// <summary>Waits until the client has read every byte the peer sent it.</summary>
    public void Sync() =>
        Wait.Until(() => Client.MatchInstance.BytesReceived - _receivedBefore >= Seat.Connection.BytesSent || Seat.Left,
            "the peer's bytes at the client");

    /// <summary>One server frame (when the match has started), then one engine frame of <paramref name="seconds"/>.</summary>
    public void Step(float seconds)
    {
        Peer.Tick();
        Sync();
        Harness.Tick(seconds);
    }

    /// <summary>
    /// Engine frames until the peer has seen MatchReady and sent MatchStart, then frames of no time until the match
    /// has taken it (MatchStart travels on its own: the peer's word that it went out is not its arrival).
    /// </summary>
    public void RunUntilStarted()
    {
        while (Time.time <= MatchNetwork.MatchReadyDelay)
            Harness.Tick(0.02f);
        Wait.Until(() => Peer.Started, "MatchStart");
        Wait.Until(() =>
        {
            Harness.Tick(0f);
            return Match.State != Match.MatchState.MS_WAITFOR_OTHER;
        }, "the match to take MatchStart");
    }

    public void Dispose()
    {
        try
        {
            Harness.Dispose();
        }
        finally
        {
            ModelSession.Instance.ProfileManager.MyId = 0;
            Lobby.Instance.Clear();
            Lobby.Instance.ForgetMatchServer();
            Peer.Dispose();
            OnlineSupport.AwaitStaticConnectionsDown();
            Consts.ResetToDefaults();
        }
    }
}
