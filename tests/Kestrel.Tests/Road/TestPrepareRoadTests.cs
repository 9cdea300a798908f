using System.Globalization;
using Kestrel.Engine.UI;
using Kestrel.Menus;
using Kestrel.Net;
using Kestrel.Tests.Engine;
using Kestrel.Tests.Online;
using Kestrel.Tests.Support;
using Protocol;

namespace Kestrel.Tests.Road;

/// <summary>
/// The developer scene's online road against a scripted game server and match server: its screen says the step it
/// waits on, from the connection to the room that fills, and where it stopped when a step fails.
/// </summary>
[Collection(EngineCollection.Name)]
public sealed class TestPrepareRoadTests : IDisposable
{
    // A room larger than the players who come: it never fills, as on the loopback game server.
    private readonly MenuRoad _road = new(roomSize: 7);

    public TestPrepareRoadTests()
    {
        // The road reuses a game-server connection that is still up: none may be left, nor its loss still to come.
        OnlineSupport.AwaitStaticConnectionsDown();
        TestScenes.Register();
    }

    public void Dispose() => _road.Dispose();

    private static string Status() =>
        MenuRoad.Window(TestPrepareContext.WindowId).Transform.Find("Status")!.GetComponent<Text>()!.text;

    private static readonly System.Text.CompositeFormat InRoomFormat = System.Text.CompositeFormat.Parse(TestPrepare.InRoomText);

    private static string InRoom(int players, int seats) => string.Format(CultureInfo.InvariantCulture, InRoomFormat, players, seats);

    private void Start()
    {
        SceneManager.LoadScene(TestScenes.TestPrepare);
        _road.RunUntil(() => MenuRoad.Windows.IsOpen(TestPrepareContext.WindowId), "the developer road's screen");
    }

    [Fact]
    public void The_screen_follows_the_version_check_the_login_the_profile_and_the_players_in_the_room()
    {
        using var version = new ManualResetEventSlim();
        using var login = new ManualResetEventSlim();
        using var profile = new ManualResetEventSlim();
        _road.VersionAnswer = _ => version.Wait(Wait.DefaultTimeoutMs) ? new CheckVersionResponse { OK = true } : null;
        _road.LoginAnswer = _ => login.Wait(Wait.DefaultTimeoutMs) ? new LoginResponse { Result = LoginResult.OK } : null;
        _road.ProfileAnswer = () => profile.Wait(Wait.DefaultTimeoutMs) ? MenuRoad.Profile() : null;
        Start();

        _road.RunUntil(() => _road.VersionChecks.Count == 1, "the version check");
        _road.RunFor(0.3f);
        Assert.Equal(TestPrepare.CheckingVersionText, Status());
        version.Set();
        _road.RunUntil(() => Status() == TestPrepare.LoggingInText, "the login");
        _road.RunFor(0.3f);
        Assert.Equal(TestPrepare.LoggingInText, Status());
        login.Set();
        _road.RunUntil(() => Status() == TestPrepare.LoadingProfileText, "the profile load");
        _road.RunFor(0.3f);
        Assert.Equal(TestPrepare.LoadingProfileText, Status());
        profile.Set();

        // Connected to the match server and seated, the room is not full: it says whom it waits for, not that it connects.
        _road.RunUntil(() => Status() == InRoom(1, 6), "the user in the room");
        Assert.True(Client.MatchInstance.Connected);
        Client other = _road.JoinOther(502);
        _road.RunUntil(() => Status() == InRoom(2, 6), "the second player in the room");
        other.WriteMessage(OpCode.MatchLeave);
        _road.RunUntil(() => Status() == InRoom(1, 6), "the second player gone");
        Assert.Equal(TestScenes.TestPrepare, MenuRoad.ActiveScene);
    }

    public static TheoryData<string, string> Stops => new()
    {
        { "version refused", TestPrepare.VersionRefusedText },
        { "login blocked", "The guest login failed (Blocked)." },
        { "no match server", "Failed to find match server." },
        { "match server refuses", "Failed to connect match server." },
    };

    [Theory]
    [MemberData(nameof(Stops))]
    public void A_step_that_fails_leaves_the_screen_saying_where_it_stopped(string stop, string text)
    {
        switch (stop)
        {
            case "version refused":
                _road.VersionAnswer = _ => new CheckVersionResponse { OK = false, UpgradeUrl = "https://example.invalid/upgrade" };
                break;
            case "login blocked":
                _road.LoginAnswer = _ => new LoginResponse { Result = LoginResult.Blocked };
                break;
            case "no match server":
                _road.Servers.ListMatchServer = false;
                break;
            default:
                _road.Servers.RefuseRequests = true;
                break;
        }
        Start();
        _road.RunUntil(() => Status() == text, text);
        _road.RunFor(0.5f);
        Assert.Equal(text, Status());
        Assert.Equal(TestScenes.TestPrepare, MenuRoad.ActiveScene);
    }
}
