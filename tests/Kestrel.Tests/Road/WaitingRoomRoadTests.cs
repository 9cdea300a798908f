/*
 * Drives the menus from the main menu into the waiting room and checks what the room shows while
 * scripted clients join, leave or fill it. Tests that need a room other than the default replace
 * the road first, then press Play, wait for this user's seat and bring in others through the road.
 * Most checks compare one string of seated ids, read in slot order across both columns. Joins and
 * leaves travel over real connections, so the tests run frames until a state appears instead of
 * asserting it at once. The failure tests set up the servers before Play and follow the dialog
 * back to the main menu.
 */
using Kestrel.Engine.UI;
using Kestrel.Matches.SceneAssembly;
using Kestrel.Matches.Simulation;
using Kestrel.Menus;
using Kestrel.Engine.Mathematics;
using Kestrel.Tests.Engine;
using Kestrel.Tests.Online;
using Kestrel.Tests.Support;
using Protocol;
using Protocol.MatchServer;

namespace Kestrel.Tests.Road;

/// <summary>
/// The waiting room between the main menu and an online match, against the scripted match server with other users'
/// clients joining and leaving: the countdown, the slots in join order, the hand-over into the match and the ways out.
/// </summary>
[Collection(EngineCollection.Name)]
public sealed class WaitingRoomRoadTests : IDisposable
{
    /// <summary>
    /// The seat strings count upward from this id, so it has to stay directly below 502, the first
    /// id that joins.
    /// </summary>
    private const int Me = MenuRoad.MyUserId;

    /// <summary>
    /// Not readonly, because NewRoad swaps it; Dispose then releases whichever road is current.
    /// </summary>
    private MenuRoad _road = new();

    public void Dispose() => _road.Dispose();

    /// <summary>
    /// Looked up from the open window on each use, so it works only while the waiting room is open.
    /// </summary>
    private static PrepareContext Room => MenuRoad.ContextOf<PrepareContext>(WindowIds.Prepare);

    /// <summary>The seated user ids in join order, 0 for a free slot.</summary>
    private static string Seats()
    {
        // Slots alternate between the columns: slot 0 is MyPlayers[0], slot 1 is OppPlayers[0],
        // slot 2 is MyPlayers[1]. With three players a side this gives six ids, such as "501 502 0
        // 0 0 0".
        var room = Room;
        var ids = new List<int>();
        for (int k = 0; k < room.MyPlayers.Count + room.OppPlayers.Count; k++)
            ids.Add(room.Slot(k).UserId);
        return string.Join(" ", ids);
    }

    /// <summary>
    /// Call this before any other setup: server settings and handlers made on the earlier road are
    /// lost with it. A size of 99 keeps the room from filling, so no hand-over into the match
    /// interrupts the test.
    /// </summary>
    private void NewRoad(int roomSize)
    {
        // The old road goes down before the new one is built, so the two do not exist side by
        // side.
        _road.Dispose();
        _road = new MenuRoad(roomSize: roomSize);
        // Rooms that overflow or seat players outside the catalogue.
        _road.Engine.AllowLog(LogLevel.Warning, "is not seated").AllowLog(LogLevel.Warning, "is not in the player catalogue");
    }

    private void ToWaitingRoom()
    {
        _road.ToMainMenu();
        MenuRoad.Click(WindowIds.MainMenu, "Play");
        // Window names are listed bottom to top, so the waiting dialog lies over the room.
        Assert.Equal(WindowIds.Prepare + " " + WindowIds.Connecting, MenuRoad.OpenWindows());
    }

    /// <summary>In the waiting room with this user seated first, before any other joins.</summary>
    private void ToRoomSeated()
    {
        ToWaitingRoom();
        // The count is checked first because the column can still be empty in the first frames.
        _road.RunUntil(() => Room.MyPlayers.Count > 0 && Room.MyPlayers[0].UserId == Me, "this user seated");
    }

    private void WaitForSeats(string seats)
    {
        try
        {
            // The whole string has to match, free slots included, so a player in the wrong slot
            // fails as surely as a missing one.
            _road.RunUntil(() => Seats() == seats, "the seats " + seats);
        }
        catch (TimeoutException e)
        {
            // Adds the seats as they stood at the timeout, since the wait itself reports only what
            // it hoped for.
            throw new TimeoutException(e.Message + "; seated " + Seats(), e);
        }
    }

    [Fact]
    public void The_countdown_runs_from_the_request_and_a_second_client_fills_the_room_and_hands_over_into_the_match()
    {
        // The hand-over loads this scene, so it has to be registered before the room fills.
        MatchScene.Register();
        ToWaitingRoom();
        _road.RunUntil(() => Room.MyPlayers.Count > 0 && Room.MyPlayers[0].IsAssigned.Value, "this user seated");
        Assert.Equal(WindowIds.Prepare, MenuRoad.OpenWindows());
        Assert.True(Room.IsCountingDown.Value);
        var mine = Room.MyPlayers[0];
        Assert.Equal(("user501", PlayerPosition.Center, "guard"), (mine.Name.Value, mine.Position.Value, mine.ImageName.Value));

        // Whole seconds left, rounded up: 10 through the first second, 0 from the tenth on.
        float start = Room.CountDownTime;
        // Leaves 9.05 seconds, which rounds up to 10. The next 0.1 leaves 8.95, shown as 9, and
        // the 12 after that runs past the end, where the display stays at 0.
        _road.Engine.Tick(1, start - 9.05f);
        Assert.Equal(10, Room.CountDownSeconds.Value);
        _road.Engine.Tick(1, 0.1f);
        Assert.Equal(9, Room.CountDownSeconds.Value);
        _road.Engine.Tick(1, 12f);
        Assert.Equal(0, Room.CountDownSeconds.Value);
        Assert.Equal("0", MenuRoad.Window(WindowIds.Prepare).Transform.Find("CountDown")!.GameObject.GetComponent<Text>()!.text);

        // The countdown is already at 0 here, and the room still takes the second player and
        // starts the match.
        _road.JoinOther(502);
        _road.RunUntil(() => MenuRoad.ActiveScene == PrepareContext.MatchScene, "the match scene");
        Assert.Equal(Consts.MatchPlayType.Online, Consts.OnlineMode);
        // Matches this user's index in PlayerIds, where the first seated comes first.
        Assert.Equal(0, Consts.PlayerActionId);
        Assert.Equal([Me, 502], Consts.PlayerIds);
        Assert.Equal((40, 1f / 40, FixedPoint.One / (FixedPoint)40), (Consts.FRAME_PER_SECOND, Consts.SECONDS_PER_FRAME, Consts.TIME_PER_FRAME));
        // The match scene answers MatchReady a moment of its own time after it started.
        _road.RunUntil(() => _road.Servers.Seats[0].Ready, "this client's MatchReady", frameSeconds: MenuRoad.FrameSeconds);
    }

    [Fact]
    public void Six_players_fill_the_columns_in_turn_and_a_leave_moves_every_later_player_one_place_forward()
    {
        NewRoad(roomSize: 99);
        ToRoomSeated();
        var others = new Dictionary<int, Kestrel.Net.Client>();
        for (int id = 502; id <= 506; id++)
        {
            // For id 503 the expected string is "501 502 503 0 0 0": three ids from Me on, then
            // 506 - 503 = 3 free slots.
            others[id] = _road.JoinOther(id);
            // One at a time, so that the room's join order is this order.
            WaitForSeats(string.Join(" ", Enumerable.Range(Me, id - Me + 1)) + string.Concat(Enumerable.Repeat(" 0", 506 - id)));
        }
        Assert.Equal([Me, 503, 505], Room.MyPlayers.Select(p => p.UserId));
        Assert.Equal([502, 504, 506], Room.OppPlayers.Select(p => p.UserId));

        // Slot 1 becomes free and everyone behind it moves up one, which also switches their
        // column: 503 goes from the second place of MyPlayers to the first of OppPlayers.
        others[502].WriteMessage(OpCode.MatchLeave);
        WaitForSeats($"{Me} 503 504 505 506 0");
        Assert.Equal(["user501", "user504", "user506"], Room.MyPlayers.Select(p => p.Name.Value));
        Assert.Equal(["user503", "user505", ""], Room.OppPlayers.Select(p => p.Name.Value));
        // The vacated last slot has to be cleared, or 506 would show twice.
        Assert.False(Room.OppPlayers[2].IsAssigned.Value);

        _road.JoinOther(507);
        WaitForSeats($"{Me} 503 504 505 506 507");
        Assert.Equal(507, Room.OppPlayers[2].UserId);
    }

    [Fact]
    public void The_last_seated_leaving_moves_nobody_and_an_earlier_one_leaving_closes_the_gap()
    {
        NewRoad(roomSize: 99);
        ToRoomSeated();
        var others = new List<Kestrel.Net.Client>();
        for (int id = 502; id <= 504; id++)
        {
            others.Add(_road.JoinOther(id));
            // Counts the taken slots only, whatever their order: two once 502 is in, three after
            // 503.
            _road.RunUntil(() => Seats().Split(' ').Count(s => s != "0") == id - Me + 1, "user " + id);
        }
        // Index 2 is 504, the last seated; index 0 below is 502, with 503 still behind it.
        others[2].WriteMessage(OpCode.MatchLeave);
        WaitForSeats($"{Me} 502 503 0 0 0");
        others[0].WriteMessage(OpCode.MatchLeave);
        WaitForSeats($"{Me} 503 0 0 0 0");
        Assert.Equal("user503", Room.OppPlayers[0].Name.Value);
    }

    [Fact]
    public void More_joiners_than_slots_and_a_player_outside_the_catalogue_are_logged_not_fatal()
    {
        NewRoad(roomSize: 99);
        // One player a side makes two slots, so 503 is one joiner too many.
        _road.Servers.TeamMemberCount = 1;
        // Only 502 gets a player id the catalogue lacks; it is still seated, with position Any.
        _road.Servers.Profile = id => id == 502
            ? new QueryUserProfileResponse { User = new UserProfileMessage { UserId = id, Nickname = "Stranger" }, Player = new PlayerProfileMessage { PlayerId = 99 } }
            : MatchServerPeer.DefaultProfile(id);
        ToRoomSeated();
        _road.JoinOther(502);
        WaitForSeats($"{Me} 502");
        Assert.Equal(PlayerPosition.Any, Room.OppPlayers[0].Position.Value);
        _road.JoinOther(503);
        // A turned-away joiner changes no seat, so the warning is the sign that the join was
        // handled.
        _road.RunUntil(() => _road.Engine.Log.Contains(Kestrel.Engine.LogLevel.Warning, "every slot taken"), "the turned-away joiner");

        Assert.Equal($"{Me} 502", Seats());
        _road.Engine.AssertNoErrors();
    }

    [Fact]
    public void Back_after_the_first_join_sends_the_leave_and_the_room_forgets_this_user()
    {
        NewRoad(roomSize: 99);
        ToRoomSeated();
        WaitForSeats($"{Me} 0 0 0 0 0");
        MenuRoad.Click(WindowIds.Prepare, "Back");

        Assert.Equal(WindowIds.MainMenu, MenuRoad.OpenWindows());
        // The menu is back at once, but the leave still has to reach the match server.
        Kestrel.Tests.Support.Wait.Until(() => _road.Servers.Seats.Count == 0, "the match server's room empty");
        Assert.Empty(Kestrel.Matches.Network.Lobby.Instance.Profiles);
    }

    public static TheoryData<bool, string> Failures => new()
    {
        { false, "Failed to find match server" },
        { true, "Failed to connect match server" },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_match_server_not_found_or_not_reached_says_which_and_OK_returns_to_the_main_menu(bool listed, string text)
    {
        // Both cases drop the real match server from the list. With listed true, a closed port
        // takes its place, so a server is found but the connection fails.
        _road.Servers.ListMatchServer = false;
        if (listed)
            _road.Servers.AddDecoyServer("127.0.0.1", OnlineSupport.ClosedPort());
        ToWaitingRoom();
        _road.RunUntil(() => MenuRoad.OpenWindows().EndsWith(WindowIds.SingleChoice, StringComparison.Ordinal), "the failure dialog");
        Assert.Equal(WindowIds.Prepare + " " + WindowIds.SingleChoice, MenuRoad.OpenWindows());
        Assert.Equal(text, MenuRoad.DialogText());

        MenuRoad.Click(WindowIds.SingleChoice, "Panel/First");
        Assert.Equal(WindowIds.MainMenu, MenuRoad.OpenWindows());
    }

    public static TheoryData<string, string> Unanswered => new()
    {
        // What the match server does with the request, and how the user answers the dialog that says so.
        { "never answers", "OK" },
        { "never answers", "back" },
        { "closes the connection", "OK" },
        { "closes the connection", "back" },
    };

    [Theory]
    [MemberData(nameof(Unanswered))]
    public void A_request_the_match_server_never_answers_or_drops_ends_in_a_dialog_that_leads_to_the_main_menu_out_of_the_room(string server, string answer)
    {
        NewRoad(roomSize: 99);
        bool silent = server == "never answers";
        if (silent)
            _road.Servers.MatchServer.On(OpCode.MatchRequest, (_, _) => { });
        else
            _road.Servers.RefuseRequests = true;
        ToWaitingRoom();
        var lobby = Kestrel.Matches.Network.Lobby.Instance;
        // Stays null when the server closes the connection, which skips the closing check for a
        // leave message.
        PeerConnection? connection = null;
        if (silent)
        {
            // Frames of zero length keep the request timeout from running while the connection is
            // made.
            _road.RunUntil(() => _road.Servers.MatchServer.AcceptedCount > 0, "the match server connection", frameSeconds: 0f);
            connection = _road.Servers.MatchServer.Accept();
            // Makes sure the request has arrived before back is pressed and the timeout is run
            // down.
            connection.Receive(OpCode.MatchRequest);
            // Behind the waiting dialog the request cannot be abandoned half-way.
            _road.PressBack();
            Assert.Equal(WindowIds.Prepare + " " + WindowIds.Connecting, MenuRoad.OpenWindows());
            // Runs slightly past the limit so that the timeout has certainly struck.
            _road.RunFor(WindowManager.RequestTimeoutSeconds + 0.2f);
            Assert.Equal(WindowIds.Prepare + " " + WindowIds.SingleChoice, MenuRoad.OpenWindows());
            Assert.Equal(WindowManager.RequestTimeoutText, MenuRoad.DialogText());
        }
        else
        {
            // Known when the connection closes: frames that let no time pass, so the waiting dialog cannot give up first.
            _road.RunUntil(() => MenuRoad.OpenWindows().EndsWith(WindowIds.SingleChoice, StringComparison.Ordinal), "the failure dialog", frameSeconds: 0f);
            Assert.Equal(WindowIds.Prepare + " " + WindowIds.SingleChoice, MenuRoad.OpenWindows());
            Assert.Equal("Failed to connect match server", MenuRoad.DialogText());
            // Here the lobby has stopped waiting before the user answers the dialog.
            Assert.False(lobby.IsAwaitingMatch);
        }

        if (answer == "OK")
            MenuRoad.Click(WindowIds.SingleChoice, "Panel/First");
        else
            _road.PressBack();
        Assert.Equal(WindowIds.MainMenu, MenuRoad.OpenWindows());
        Assert.False(lobby.IsAwaitingMatch);
        Assert.Empty(lobby.Profiles);
        // A match server that kept the request is told that this user is gone.
        connection?.Receive(OpCode.MatchLeave);
    }

    [Fact]
    public void The_game_server_closing_in_the_waiting_room_leaves_the_reconnect_window_alone()
    {
        NewRoad(roomSize: 99);
        ToRoomSeated();
        WaitForSeats($"{Me} 0 0 0 0 0");
        // Only the game server's connection is cut; the exact match below also requires the
        // waiting room to have closed.
        _road.Peer.Dispose();
        _road.RunUntil(() => MenuRoad.OpenWindows() == WindowIds.Reconnecting, "the reconnect window alone");
    }
}
