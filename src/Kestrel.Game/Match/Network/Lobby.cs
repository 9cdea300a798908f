using Kestrel.ClientModels;
using Kestrel.Court;
using Kestrel.Matches.Simulation;
using Kestrel.Net;
using Kestrel.Shared;
using Protocol.MatchServer;
using Protocol;

namespace Kestrel.Matches.Network;

/// <summary>
/// Matchmaking for the whole process: finds a match server through the game server, connects the match-server
/// connection, asks for a match, keeps the table of users in the room, hands the match-ready message to its
/// listener and keeps the reward the game server pushes after a match. Main thread only.
/// </summary>
/// <remarks>
/// The callbacks other than <see cref="OnMatchServerList"/> are properties holding a callback list: a screen adds
/// itself by writing the list combined with its handler and removes itself by writing the list without it.
/// </remarks>
public class Lobby : Singleton<Lobby>, IDisposable
{
    public delegate void OnPlayerJoinCallback(QueryUserProfileResponse response);

    public delegate void OnPlayerLeaveCallback(int userId);

    /// <param name="found">False: the game server listed no match server; true: the listed server could not be reached.</param>
    public delegate void OnConnectMatchServerFailedCallback(bool found);

    /// <param name="body">The undecoded match-ready body, a <see cref="MatchStart"/>.</param>
    public delegate void OnMatchReadyCallback(Stream body);

    public delegate void OnMatchRequestSentCallback();

    public delegate void OnMatchRewardedCallback(EndMatchResponseToClient reward);

    private string? host;
    private int port;
    private readonly Dictionary<int, QueryUserProfileResponse> profiles = new();
    private int _dummyCount;
    private bool _awaitingMatch;

    /// <summary>Registers the room handlers on the match-server connection and the reward push on the game-server one; they stay for the process.</summary>
    public Lobby()
    {
        Client.MatchInstance.DisconnectHandlers += OnMatchServerDisconnected;
        Client.MatchInstance.AddMessageHandler<QueryUserProfileResponse>(this, OpCode.MatchResponse, OnMatchResponse);
        Client.MatchInstance.AddMessageHandler<MatchLeave>(this, OpCode.MatchLeave, OnMatchLeave);
        Client.MatchInstance.AddMessageHandler(this, OpCode.MatchReady, OnMatchReady);
        Client.GameInstance.AddMessageHandler<EndMatchResponseToClient>(this, OpCode.MatchReward, OnMatchReward);
    }

    public OnPlayerJoinCallback? OnPlayerJoin { get; set; }

    public OnPlayerLeaveCallback? OnPlayerLeave { get; set; }

    public OnConnectMatchServerFailedCallback? OnConnectMatchServerFailed { get; set; }

    public OnMatchReadyCallback? OnMatchServerReady { get; set; }

    public OnMatchRequestSentCallback? OnMatchRequestSent { get; set; }

    public OnMatchRewardedCallback? OnMatchRewarded { get; set; }

    /// <summary>The match-server list arrived; the argument is its number of players per team.</summary>
    public event Action<int>? OnMatchServerList;

    /// <summary>The last match reward; null until one arrives and after <see cref="Clear"/>.</summary>
    public EndMatchResponseToClient? Reward { get; set; }

    /// <summary>The users in the room by user id; the match reads the same table as <see cref="Consts.Profiles"/>.</summary>
    public IReadOnlyDictionary<int, QueryUserProfileResponse> Profiles => profiles;

    /// <summary>The dummy count of the last request.</summary>
    public int DummyCount => _dummyCount;

    /// <summary>The match server chosen from the last list; null host while none is known.</summary>
    public (string? Host, int Port) MatchServer => (host, port);

    /// <summary>
    /// Starts matchmaking: on an open match-server connection the request goes at once; else the known server is
    /// connected; else the game server is asked for the list.
    /// </summary>
    public void RequestMatch(int dummyCount)
    {
        Clear();
        _dummyCount = dummyCount;
        if (Client.MatchInstance.Connected)
        {
            SendMatchRequest();
            return;
        }
        if (!string.IsNullOrEmpty(host) && port != 0)
        {
            ConnectMatchServer();
            return;
        }
        // Without the game server no list can come: say so instead of waiting for an answer that never arrives.
        if (!Client.GameInstance.Connected)
        {
            Log.Warning("cannot ask for the match servers: the game server is not connected");
            OnConnectMatchServerFailed?.Invoke(false);
            return;
        }
        Client.GameInstance.RequestMessage<QueryMatchServersResponse>(OpCode.QueryMatchServers, OnQueryMatchServers);
    }

    /// <summary>Takes the last listed server and connects to it; an empty list is reported as no server found.</summary>
    public void OnQueryMatchServers(QueryMatchServersResponse response)
    {
        ArgumentNullException.ThrowIfNull(response);
        if (response.Servers is not { Count: > 0 } servers)
        {
            Log.Info("Cannot load any match server");
            OnConnectMatchServerFailed?.Invoke(false);
            return;
        }
        MatchServerInfo last = servers[^1];
        host = last.IP;
        port = last.Port;
        Log.Info("Load Match Server " + host);
        OnMatchServerList?.Invoke(response.TeamMemberCount);
        ConnectMatchServer();
    }

    /// <summary>
    /// Connects the match-server connection to the known server (blocking) and sends the request. A failed connect
    /// forgets the server, so the next request asks the game server for a fresh list.
    /// </summary>
    public void ConnectMatchServer()
    {
        if (!string.IsNullOrEmpty(host) && Client.MatchInstance.Connect(host, port))
        {
            SendMatchRequest();
            return;
        }
        Log.Warning("cannot connect to the match server " + host + ":" + port);
        ForgetMatchServer();
        OnConnectMatchServerFailed?.Invoke(true);
    }

    /// <summary>Writes the match request on the open match-server connection; with the connection down the failure is reported.</summary>
    public void SendMatchRequest()
    {
        if (!Client.MatchInstance.Connected)
        {
            Log.Warning("match request not sent: the match server is not connected");
            OnConnectMatchServerFailed?.Invoke(true);
            return;
        }
        var request = new MatchRequest
        {
            UserId = ModelSession.Instance.ProfileManager.MyId,
            TeamPlayerCount = Consts.TeamPlayerCount,
            DummyCount = _dummyCount,
        };
        Client.MatchInstance.WriteMessage(OpCode.MatchRequest, request);
        _awaitingMatch = true;
        OnMatchRequestSent?.Invoke();
    }

    /// <summary>Tells the match server this user leaves the room (when connected), then empties the room and the reward.</summary>
    public void Leave()
    {
        _awaitingMatch = false;
        if (Client.MatchInstance.Connected)
            Client.MatchInstance.WriteMessage(OpCode.MatchLeave);
        Clear();
    }

    /// <summary>Empties the room table (and so <see cref="Consts.Profiles"/> after a match ready) and drops the reward.</summary>
    public void Clear()
    {
        profiles.Clear();
        Reward = null;
    }

    /// <summary>Forgets the chosen match server; the next request asks the game server again.</summary>
    public void ForgetMatchServer()
    {
        host = null;
        port = 0;
    }

    /// <summary>Removes the lobby's handlers from both connections.</summary>
    public void Dispose()
    {
        Client.MatchInstance.DisconnectHandlers -= OnMatchServerDisconnected;
        Client.MatchInstance.RemoveMessageHandler(this);
        Client.GameInstance.RemoveMessageHandler(this);
        GC.SuppressFinalize(this);
    }

    /// <summary>
    /// The match-ready rule for a listener of <see cref="OnMatchServerReady"/>: decodes the start message and copies
    /// it into <see cref="Consts"/>. Returns null, with a logged error, when the body does not decode or is refused.
    /// </summary>
    public static MatchStart? ApplyMatchStart(Stream body)
    {
        MatchStart start;
        try
        {
            start = MessageCodec.Decode<MatchStart>(body);
        }
        catch (InvalidDataException e)
        {
            Log.Error("match ready dropped: " + e.Message);
            return null;
        }
        return Consts.ApplyMatchStart(start) ? start : null;
    }

    private void OnMatchResponse(QueryUserProfileResponse response)
    {
        if (response.User is not { } user)
        {
            Log.Error("join report without a user dropped");
            return;
        }
        Log.Info("some one is come in!");
        OnPlayerJoin?.Invoke(response);
        profiles[user.UserId] = response;
    }

    private void OnMatchLeave(MatchLeave leave)
    {
        Log.Info("some one is out");
        OnPlayerLeave?.Invoke(leave.id);
        profiles.Remove(leave.id);
    }

    /// <summary>True from the match request's sending until the match is ready, the user leaves or the connection goes.</summary>
    public bool IsAwaitingMatch => _awaitingMatch;

    // A match server that closes the connection before the match is ready will never answer the request: that is
    // known at once, and said as a failed connection to it.
    private void OnMatchServerDisconnected()
    {
        if (!_awaitingMatch)
            return;
        _awaitingMatch = false;
        Log.Warning("the match server closed the connection before the match was ready");
        OnConnectMatchServerFailed?.Invoke(true);
    }

    private void OnMatchReady(Stream body)
    {
        _awaitingMatch = false;
        Consts.Profiles = profiles;
        Consts.OnlineMode = Consts.MatchPlayType.Online;
        OnMatchServerReady?.Invoke(body);
    }

    private void OnMatchReward(EndMatchResponseToClient reward)
    {
        Reward = reward;
        OnMatchRewarded?.Invoke(reward);
    }
}
