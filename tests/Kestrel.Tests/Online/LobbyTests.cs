/*
 * Runs the singleton Lobby against a scripted peer that plays both the game server and the match
 * server. The constructor connects to the game server and hooks the lobby's callbacks so that each
 * appends a line to _events; a test then acts, pumps both connections with DispatchUntil, and
 * compares the lines in their exact order. The lobby, Consts and the two client connections
 * outlive a test, so setup and Dispose both put them back, and the tests share a collection to
 * keep from running side by side.
 */
using Kestrel.ClientModels;
using Kestrel.Matches.Network;
using Kestrel.Matches.Simulation;
using Kestrel.Net;
using Kestrel.Tests.Engine;
using Kestrel.Tests.Support;
using Protocol.MatchServer;
using Protocol;

namespace Kestrel.Tests.Online;

/// <summary>
/// Matchmaking over loopback with the process-wide connections: the game server's list, the connect, the request,
/// the room messages, match ready, the reward, and the failures the lobby reports instead of dropping.
/// </summary>
[Collection(EngineCollection.Name)]
public sealed class LobbyTests : IDisposable
{
    private const int MyUserId = 501;

    /// <summary>
    /// Field initialisers run from top to bottom, so the engine fixture exists before the peer and
    /// the lobby are touched; Dispose ends it last.
    /// </summary>
    private readonly EngineFixture _engine = new EngineFixture()
        .AllowLog(LogLevel.Error, "OnDisconnected")
        .AllowLog(LogLevel.Warning, "not sent: the")
        .AllowLog(LogLevel.Warning, "cannot ask for the match servers")
        .AllowLog(LogLevel.Warning, "failed to connect to")
        .AllowLog(LogLevel.Warning, "cannot connect to the match server")
        .AllowLog(LogLevel.Warning, "the match server closed the connection before the match was ready");
    /// <summary>
    /// 99 is far above the one client that joins, so the room does not fill; tests that want match
    /// ready call SendMatchReady themselves.
    /// </summary>
    private readonly MatchServerPeer _peer = new(roomSize: 99);
    private readonly Lobby _lobby = Lobby.Instance;
    private readonly List<string> _events = [];

    /// <summary>
    /// Resets before it connects, so no state of an earlier test is in place when messages start.
    /// The plain assignments replace a callback, while OnMatchServerList is added to and must be
    /// taken off again in Dispose.
    /// </summary>
    public LobbyTests()
    {
        Consts.ResetToDefaults();
        ResetLobby();
        ModelSession.Instance.ProfileManager.MyId = MyUserId;
        Assert.True(Client.GameInstance.Connect(_peer.GameServer.Config));
        _lobby.OnPlayerJoin = r => _events.Add("join " + r.User!.UserId + " " + r.User.Nickname);
        _lobby.OnPlayerLeave = id => _events.Add("leave " + id);
        _lobby.OnConnectMatchServerFailed = found => _events.Add("failed " + found);
        _lobby.OnMatchRequestSent = () => _events.Add("sent");
        _lobby.OnMatchRewarded = r => _events.Add("reward " + r.MvpUserId);
        _lobby.OnMatchServerList += OnList;
    }

    /// <summary>
    /// Unhooks the callbacks before the peer closes, so the disconnects this causes write nothing
    /// to _events. The wait for the static connections comes after the peer is gone, and before the
    /// next test can connect them anew.
    /// </summary>
    public void Dispose()
    {
        _lobby.OnMatchServerList -= OnList;
        ResetLobby();
        ModelSession.Instance.ProfileManager.MyId = 0;
        _peer.Dispose();
        OnlineSupport.AwaitStaticConnectionsDown();
        Consts.ResetToDefaults();
        _engine.Dispose();
    }

    /// <summary>
    /// A named method rather than a lambda, so that Dispose can remove the same delegate the
    /// constructor added.
    /// </summary>
    private void OnList(int teamMembers) => _events.Add("list " + teamMembers);

    /// <summary>
    /// Forgetting the match server matters as much as clearing the room: a remembered address would
    /// let the next test's request skip the game server's list, and its query count would be off.
    /// </summary>
    private void ResetLobby()
    {
        _lobby.Clear();
        _lobby.ForgetMatchServer();
        _lobby.OnPlayerJoin = null;
        _lobby.OnPlayerLeave = null;
        _lobby.OnConnectMatchServerFailed = null;
        _lobby.OnMatchServerReady = null;
        _lobby.OnMatchRequestSent = null;
        _lobby.OnMatchRewarded = null;
    }

    /// <summary>
    /// Dispatches both connections before each check, so callbacks run on the waiting thread and
    /// the condition sees their effect in the same pass.
    /// </summary>
    private void DispatchUntil(Func<bool> condition, string what) =>
        Wait.Until(() =>
        {
            Client.MatchInstance.DispatchMessage();
            Client.GameInstance.DispatchMessage();
            return condition();
        }, what);

    // Once this returns, everything the client wrote to the game server before has been read there and its script has
    // run: a frame the scripted game server does not answer, written after it on the same connection, has arrived.
    private void GameServerHasReadAll()
    {
        Client.GameInstance.WriteMessage(OpCode.Logout);
        (_gameServer ??= _peer.GameServer.Accept()).Receive(OpCode.Logout);
    }

    /// <summary>
    /// Accepted on the first use and kept, because later calls must read from the same connection
    /// instead of waiting for another one.
    /// </summary>
    private PeerConnection? _gameServer;

    // Joins this client's own seat and waits for its join report.
    private MatchServerPeerSeat RequestAndJoin()
    {
        _lobby.RequestMatch(0);
        // The own profile enters the table only with the peer's join report, so the peer has
        // seated this user by the time the seat is looked up.
        DispatchUntil(() => _lobby.Profiles.ContainsKey(MyUserId), "the own join report");
        return _peer.Seats.Single(s => s.UserId == MyUserId);
    }

    [Fact]
    public void First_request_asks_the_game_server_connects_to_the_last_server_and_requests_then_reuses_the_connection()
    {
        // The decoys stand ahead of the real server in the list. Picking either would lead to port
        // 1 or 2 instead of the peer's port checked below.
        _peer.AddDecoyServer("127.0.0.1", 1);
        _peer.AddDecoyServer("127.0.0.1", 2);
        // Set apart from the 3 in the server's list: OnList only records that number, so the
        // request must carry this 2.
        Consts.TeamPlayerCount = 2;

        _lobby.RequestMatch(0);
        DispatchUntil(() => _events.Contains("sent"), "the match request");

        // The 3 is the team size sent with the list, not the number of servers: tests that list a
        // single server see it too.
        Assert.Equal(["list 3", "sent"], _events);
        Assert.True(_engine.Log.Contains(LogLevel.Info, "Load Match Server 127.0.0.1"));
        Assert.Equal(("127.0.0.1", _peer.MatchServer.Port), _lobby.MatchServer);
        var server = _peer.MatchServer.Accept();
        var request = server.Receive<MatchRequest>(OpCode.MatchRequest);
        Assert.Equal((MyUserId, 2, 0), (request.UserId, request.TeamPlayerCount, request.DummyCount));

        _events.Clear();
        // The connection is up, so the request goes out within the call: "sent" appears without
        // any dispatching, and no second "list".
        _lobby.RequestMatch(0);

        Assert.Equal(["sent"], _events);
        server.Receive<MatchRequest>(OpCode.MatchRequest);
        // Without this wait the count could be read before a stray second query had arrived, and
        // the check would pass for nothing.
        GameServerHasReadAll();
        Assert.Equal(1, _peer.QueryCount);
        Assert.Equal(1, _peer.MatchServer.AcceptedCount);
    }

    [Fact]
    public void Joins_and_leaves_fill_the_room_table_and_match_ready_hands_it_to_the_configuration()
    {
        var seat = RequestAndJoin();
        var server = seat.Connection;
        server.Send(OpCode.MatchResponse, MatchServerPeer.DefaultProfile(7));
        var later = MatchServerPeer.DefaultProfile(7);
        later.User!.Nickname = "seven again";
        server.Send(OpCode.MatchResponse, later);
        server.Send(OpCode.MatchResponse, MatchServerPeer.DefaultProfile(8));
        server.Send(OpCode.MatchLeave, new MatchLeave { id = 8 });
        DispatchUntil(() => _events.Contains("leave 8"), "the leave");

        Assert.Equal(["list 3", "sent", "join 501 user501", "join 7 user7", "join 7 seven again", "join 8 user8", "leave 8"], _events);
        // Four joins: the own one, 7 twice and 8. The repeated 7 is announced again but replaces
        // its entry, so with 8 gone the table holds just 7 and 501.
        Assert.Equal(4, _engine.Log.Entries.Count(e => e.Text == "some one is come in!"));
        Assert.True(_engine.Log.Contains(LogLevel.Info, "some one is out"));
        Assert.Equal([7, MyUserId], _lobby.Profiles.Keys.Order());
        Assert.Equal("seven again", _lobby.Profiles[7].User!.Nickname);

        MatchStart? applied = null;
        _lobby.OnMatchServerReady = body => applied = Lobby.ApplyMatchStart(body);
        _peer.Start = new MatchStart { fps = 20, court = 2, setting = new MatchSetting { GameTime = 60, Overtime = 10, AttackTime = 12 } };
        _peer.SendMatchReady();
        DispatchUntil(() => applied != null, "match ready");

        Assert.Equal(Consts.MatchPlayType.Online, Consts.OnlineMode);
        Assert.Same(_lobby.Profiles, Consts.Profiles);
        // Only 501, although the table also holds 7: the player ids are not simply the table's
        // keys.
        Assert.Equal([MyUserId], Consts.PlayerIds);
        Assert.Equal((0, 20, 2, 60), (Consts.PlayerActionId, Consts.FRAME_PER_SECOND, Consts.CourtNumber, Consts.matchSetting.GameTime));

        // The configuration holds the lobby's own table, not a copy, so clearing the lobby empties
        // it there too.
        _lobby.Clear();
        Assert.Empty(Consts.Profiles);
    }

    [Fact]
    public void Match_ready_without_a_listener_still_sets_the_configuration()
    {
        RequestAndJoin();
        _peer.SendMatchReady();
        DispatchUntil(() => Consts.OnlineMode == Consts.MatchPlayType.Online, "match ready");

        Assert.Same(_lobby.Profiles, Consts.Profiles);
        // The rate stays at its default because applying the start message is the listener's work,
        // through Lobby.ApplyMatchStart, and there is none here.
        Assert.Equal(Consts.DefaultFramesPerSecond, Consts.FRAME_PER_SECOND);
    }

    [Fact]
    public void An_empty_server_list_is_reported_as_no_server_found()
    {
        _peer.ListMatchServer = false;

        _lobby.RequestMatch(0);
        DispatchUntil(() => _events.Count > 0, "the failure");

        // False means no server was found, True that one was known but could not be used. An empty
        // list gives no "list" event either.
        Assert.Equal(["failed False"], _events);
        Assert.True(_engine.Log.Contains(LogLevel.Info, "Cannot load any match server"));
        Assert.False(Client.MatchInstance.Connected);
    }

    [Fact]
    public void A_failed_connect_is_reported_and_forgets_the_server_so_the_next_request_asks_again()
    {
        int closedPort = OnlineSupport.ClosedPort();
        _peer.ListMatchServer = false;
        _peer.AddDecoyServer("127.0.0.1", closedPort);

        _lobby.RequestMatch(0);
        DispatchUntil(() => _events.Count > 0, "the failure");

        Assert.Equal(["list 3", "failed True"], _events);
        Assert.Equal((null, 0), _lobby.MatchServer);

        _events.Clear();
        _lobby.RequestMatch(0);
        // Each attempt leaves two events, "list 3" and then "failed True", so the wait is for more
        // than one.
        DispatchUntil(() => _events.Count > 1, "the second failure");

        Assert.Equal(2, _peer.QueryCount);
    }

    [Fact]
    public void A_request_on_a_lost_connection_connects_again_to_the_known_server()
    {
        var seat = RequestAndJoin();
        seat.Connection.Close();
        // Heard on the main thread, not just seen from the reader: no report of it can come after the next request.
        DispatchUntil(() => _events.Contains("failed True"), "the lost connection");

        _events.Clear();
        _lobby.RequestMatch(0);

        // Unlike a failed connect, a lost connection keeps the address: the request reconnects
        // within the call, and the query count stays at 1.
        Assert.Equal(["sent"], _events);
        GameServerHasReadAll();
        Assert.Equal(1, _peer.QueryCount);
        Wait.Until(() => _peer.MatchServer.AcceptedCount == 2, "the second connection");
    }

    [Fact]
    public void Requests_that_cannot_go_out_are_reported_instead_of_dropped()
    {
        Assert.False(Client.MatchInstance.Connected);
        // Called directly, this skips the list and the connect, so with no connection it reports
        // the failure at once.
        _lobby.SendMatchRequest();
        Assert.Equal(["failed True"], _events);

        _events.Clear();
        _peer.GameServer.Dispose();
        Wait.Until(() => !Client.GameInstance.Connected, "the lost game server");
        // Lets the client hear of the lost game server before the request, which then fails within
        // the call as "no server found".
        Client.GameInstance.DispatchMessage();
        _lobby.RequestMatch(0);

        Assert.Equal(["failed False"], _events);
        Assert.Equal(0, _peer.QueryCount);
    }

    [Fact]
    public void The_reward_push_is_kept_until_cleared_and_leave_tells_the_server()
    {
        var seat = RequestAndJoin();
        var game = _peer.GameServer.Accept();
        // The reward travels over the game server's connection, not the match server's, so it is
        // sent from there.
        game.Send(OpCode.MatchReward, new EndMatchResponseToClient { MvpUserId = MyUserId, NewLevel = 4 });
        DispatchUntil(() => _lobby.Reward != null, "the reward");

        Assert.Contains("reward 501", _events);
        Assert.Equal(4, _lobby.Reward!.NewLevel);

        // Leaving sends MatchLeave and also drops the kept reward and the room table, with no
        // answer from the server needed.
        _lobby.Leave();

        seat.Connection.Receive(OpCode.MatchLeave);
        Assert.Null(_lobby.Reward);
        Assert.Empty(_lobby.Profiles);
    }
}
