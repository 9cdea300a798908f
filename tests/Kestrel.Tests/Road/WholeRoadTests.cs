using Kestrel.ClientModels;
using Kestrel.Matches.Driver;
using Kestrel.Matches.Network;
using Kestrel.Matches.SceneAssembly;
using Kestrel.Matches.Simulation;
using Kestrel.Menus;
using Kestrel.Net;
using Kestrel.Tests.Engine;
using Kestrel.Tests.Online;
using Kestrel.Tests.Support;
using Protocol;
using Protocol.MatchServer;

namespace Kestrel.Tests.Road;

/// <summary>
/// The whole road in one run: start-up, loading, a guest login, the main menu, the waiting room that a second whole
/// client fills, a short match both play to the end, the reward and the three result windows, and back to the main
/// menu, against the scripted game server and match server on loopback. This client runs the test process's own
/// engine with the shipped scenes and windows; the second runs in a load context of its own.
/// </summary>
[Collection(EngineCollection.Name)]
public sealed class WholeRoadTests : IDisposable
{
    private const int Me = MenuRoad.MyUserId;
    private const int Other = 502;
    private const float FrameSeconds = TwoClientMatch.FrameSeconds;
    private const int FrameLimit = 20000;

    private readonly MenuRoad _road = new(roomSize: 2);
    private readonly IsolatedClient _other = new("client B");
    private Match? _match;

    public WholeRoadTests()
    {
        _road.Servers.Start = TwoClientMatch.ShortStart();
        MatchSceneContent.Register();
        SceneManager.sceneLoaded += OnSceneLoaded;
    }

    public void Dispose()
    {
        SceneManager.sceneLoaded -= OnSceneLoaded;
        _other.Dispose();
        _road.Dispose();
    }

    // Both clients credit the same goals on the same confirmed frames, so the match ends by the clock with a winner.
    private void OnSceneLoaded(Scene scene, LoadSceneMode mode)
    {
        if (scene.Name != MatchScene.Name)
            return;
        _match = GameObject.FindObjectOfType<Match>() ?? throw new InvalidOperationException("the match scene has no match");
        ClientProcess.ScheduleGoals(_match, TwoClientMatch.Goals);
    }

    private static EndMatchResponseToClient Reward(EndMatchRequest report) => new()
    {
        UserIds = [Me, Other],
        TeamStatistics = report.TeamStatistics,
        PlayerStatistics = report.PlayerStatistics,
        MvpUserId = Me,
        NewLevel = 1,
        NewExperience = 60,
        DeltaExperience = 10,
        Rewards = [new RewardMessage { Type = RewardType.Coin, Count = 50 }],
    };

    private static (int Home, int Away) Scores(EndMatchRequest report) =>
        (report.TeamStatistics![0].Score, report.TeamStatistics[1].Score);

    [Fact]
    public void Start_up_to_login_to_a_match_both_clients_play_to_the_end_through_the_result_windows_and_back_to_the_main_menu()
    {
        var servers = _road.Servers;
        var logins = new System.Collections.Concurrent.ConcurrentQueue<LoginRequest>();
        _road.LoginAnswer = request =>
        {
            logins.Enqueue(request);
            return new LoginResponse { Result = LoginResult.OK };
        };

        // Start-up and loading: one version check, then the login window alone.
        _road.ToLoginWindow();
        Assert.Single(_road.VersionChecks);
        Assert.Equal(LoginScene.Name, MenuRoad.ActiveScene);

        // Login: the waiting dialog over the login window, then the main menu with the loaded profile.
        MenuRoad.Click(WindowIds.Login, "Guest");
        Assert.Equal(WindowIds.Login + " " + WindowIds.Connecting, MenuRoad.OpenWindows());
        _road.RunUntil(() => MenuRoad.ActiveScene == MainMenuScene.Name && MenuRoad.OpenWindows() == WindowIds.MainMenu, "the main menu");
        Assert.Equal((Me, "Rook"), (ModelSession.Instance.ProfileManager.MyId, ModelSession.Instance.ProfileManager.MyProfile!.NickName));
        Assert.True(ModelSession.Instance.LoginManager.IsLoggedIn);
        Assert.Single(logins);

        // Waiting room: the match request goes out and this user takes the first seat. Every byte this client reads
        // on its match connection from here on is one the match server sent it.
        long myBytesBefore = Client.MatchInstance.BytesReceived;
        MenuRoad.Click(WindowIds.MainMenu, "Play");
        Assert.Equal(WindowIds.Prepare + " " + WindowIds.Connecting, MenuRoad.OpenWindows());
        var room = MenuRoad.ContextOf<PrepareContext>(WindowIds.Prepare);
        _road.RunUntil(() => room.MyPlayers.Count > 0 && room.MyPlayers[0].IsAssigned.Value, "this user seated");
        Assert.Equal(WindowIds.Prepare, MenuRoad.OpenWindows());
        Assert.Equal(Me, Assert.Single(servers.Seats).Request.UserId);
        Assert.Equal(1, servers.QueryCount);

        // The second client fills the room: both are handed into the match and answer MatchReady, each a moment of its
        // own time after its match scene started.
        _other.Start(servers.GameServer.Host, servers.GameServer.Port, Other, inputSeed: 22, TwoClientMatch.Goals);
        _road.RunUntil(() =>
        {
            _other.Tick(FrameSeconds);
            return _match != null && servers.Seats.Count == 2 && servers.Seats[1].Ready;
        }, "the second client seated and ready and this client in the match scene", frameSeconds: FrameSeconds);
        Assert.Equal([Me, Other], Consts.PlayerIds);
        _road.RunUntil(() =>
        {
            _other.Tick(FrameSeconds);
            return servers.Started;
        }, "MatchStart", frameSeconds: FrameSeconds);
        Assert.NotNull(_match);
        Assert.True(servers.Seats[0].Ready);

        // The match, relayed frame by frame, until both clients are over; their reports agree.
        var (mine, theirs) = (servers.Seats[0], servers.Seats[1]);
        int frame = 0;
        for (; _match!.State != Match.MatchState.MS_GAMEOVER || _other.State != "MS_GAMEOVER"; frame++)
        {
            Assert.True(frame < FrameLimit, $"the match did not end: {_match.State} {_match.FrameCounter}, other {_other.State} {_other.Frame}");
            servers.Tick();
            OnlineSupport.Spin(() => Client.MatchInstance.BytesReceived - myBytesBefore >= mine.Connection.BytesSent, "the frames at this client");
            _road.Engine.Tick(1, FrameSeconds);
            OnlineSupport.Spin(() => _other.BytesReceived >= theirs.Connection.BytesSent, "the frames at the other client");
            _other.Tick(FrameSeconds);
            int sent = _other.InputsSent;
            OnlineSupport.Spin(() => theirs.InputsReceived >= sent, "the other client's input");
        }
        Assert.True(_other.InputsSent > 0);
        // The other client skipped the login and holds no catalogue, so the players' catalogue positions differ; the
        // play itself must not: the same last frame, score and report, byte for byte.
        Assert.Equal((_other.Frame, _other.Scores), (_match.FrameCounter, _match.Teams[0].Score + ":" + _match.Teams[1].Score));
        Wait.Until(() => mine.Report != null && theirs.Report != null, "both clients' match reports");
        Assert.Equal(MessageCodec.Encode(mine.Report!), MessageCodec.Encode(theirs.Report!));
        var (home, away) = Scores(mine.Report!);
        Assert.Equal((home, away), Scores(theirs.Report!));
        Assert.True(home > away, "the scheduled goals give team 0 the win");

        // The game server's reward opens the ladder result once the end view has had its time. The end view's time
        // runs only once the reward is in hand, so that however long it takes to come the end view cannot give up on it.
        servers.GameServer.Push(OpCode.MatchReward, Reward(mine.Report!));
        _road.RunUntil(() => Lobby.Instance.Reward != null, "the reward at this client");
        _road.RunUntil(() => MenuRoad.OpenWindows() == WindowIds.LadderResult, "the ladder result", frameSeconds: MenuRoad.FrameSeconds);
        Assert.True(SceneManager.GetSceneByName(MatchScene.Name) is { IsLoaded: true });
        var ladder = MenuRoad.ContextOf<LadderResultContext>(WindowIds.LadderResult);
        _road.RunUntil(() => ladder.ConfirmButtonVisible.Value, "the confirm button", frameSeconds: MenuRoad.FrameSeconds);

        // Rewards, then the match over with both sides' scores from the report, then OK back to the main menu.
        MenuRoad.Click(WindowIds.LadderResult, "Confirm");
        Assert.Equal(WindowIds.GetGoods, MenuRoad.OpenWindows());
        Assert.Equal(50, Assert.Single(MenuRoad.ContextOf<GetGoodsContext>(WindowIds.GetGoods).Rewards).Count.Value);
        MenuRoad.Click(WindowIds.GetGoods, "Next");
        Assert.Equal(WindowIds.MatchOver, MenuRoad.OpenWindows());
        var over = MenuRoad.ContextOf<MatchOverContext>(WindowIds.MatchOver);
        Assert.Equal((home, away), (over.HomeScore.Value, over.AwayScore.Value));
        MenuRoad.Click(WindowIds.MatchOver, "Ok");
        Assert.Null(Lobby.Instance.Reward);
        _road.RunUntil(() => MenuRoad.ActiveScene == MainMenuScene.Name && MenuRoad.OpenWindows() == WindowIds.MainMenu, "the main menu again");
        Assert.Equal("Rook", MenuRoad.ContextOf<MainMenuContext>(WindowIds.MainMenu).Nickname.Value);

        _road.Engine.AssertNoErrors();
        Assert.DoesNotContain("Error", _other.Problems(), StringComparison.Ordinal);
    }
}
