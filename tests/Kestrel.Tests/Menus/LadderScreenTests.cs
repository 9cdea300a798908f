/*
 * Checks the ladder window in two stages: what it shows at once from the session's ladder model,
 * and what changes when the server's leaderboard answer arrives. SignIn puts segment groups and a
 * score into the login profile, and Answer builds the reply whose picture addresses point at the
 * local picture server. Opening the window sends the request and raises the waiting dialog;
 * DispatchUntil then lets the answer in, so checks placed before it see the model's earlier state.
 * The model outlives the window, which the tests of a second opening and of a late answer rely on.
 * The last tests cover the side menu, the back key and the panels.
 */
using Kestrel.Engine.UI;
using Kestrel.Menus;
using Kestrel.Tests.Binding;
using Kestrel.Tests.ClientModels;
using Kestrel.Tests.Engine;
using Kestrel.Tests.Support;
using Protocol;

namespace Kestrel.Tests.Menus;

/// <summary>
/// The ladder window against a scripted game server: the standing it shows from the ladder model, the leaderboard
/// answer with its pictures from a loopback picture server, the side menu and the back key.
/// </summary>
[Collection(EngineCollection.Name)]
public sealed class LadderScreenTests : IDisposable
{
    /// <summary>
    /// The time of day is not midnight, so the standing test can tell that the screen cuts it off.
    /// </summary>
    private static readonly DateTime SeasonEnd = new(2027, 3, 14, 18, 30, 0, DateTimeKind.Utc);

    private readonly PictureServer _pictures = new();
    /// <summary>
    /// Stays null until a test has prepared its profile, because the profile has to be complete
    /// when the fixture signs in.
    /// </summary>
    private MenuScreenFixture? _menu;

    /// <summary>
    /// The menu goes first, so no window is left asking for pictures when the picture server stops.
    /// It may still be null if a test failed before signing in.
    /// </summary>
    public void Dispose()
    {
        _menu?.Dispose();
        _pictures.Dispose();
    }

    private MenuScreenFixture Menu => _menu ?? throw new InvalidOperationException("no menu yet");

    private static LadderSegmentGroupMessage Group(string name, int segments, int maxStar, int perStar, int protection, string image) => new()
    {
        Name = name,
        SegmentCount = segments,
        MaxStar = maxStar,
        PointsPerStar = perStar,
        PointsForNotLoseSegment = protection,
        Image = image,
        ExperienceRewardRate = 120,
        CoinRewardRate = 150,
    };

    /// <summary>
    /// Bronze takes segment ids 0 to 2 and Gold, with a single segment, id 3; that is why Gold is
    /// shown without a numeral. All changes to the profile come before the fixture is built, since
    /// building it performs the login.
    /// </summary>
    private MenuScreenFixture SignIn(UserLadderScoreMessage score, int perStar = 100, int protection = 30)
    {
        var profile = SampleProfile.Reply();
        profile.LadderSegmentGroups = [Group("Bronze", 3, 3, perStar, protection, "Ladder/bronze"), Group("Gold", 1, 5, perStar, protection, "Ladder/gold")];
        profile.LadderScore = score;
        profile.PlayerTemplates![0].SmallImage = "Player/ace_small";
        _menu = new MenuScreenFixture(profile);
        // The picture server knows only some of the leaderboard's pictures.
        _menu.Engine.AllowLog(LogLevel.Warning, "Picture (HttpTextureLoader): no picture from");
        return _menu;
    }

    /// <summary>
    /// By default the user stands in Bronze II with two of three stars lit, 20 points and three
    /// wins in four matches; the expected texts of several tests rest on these numbers.
    /// </summary>
    private static UserLadderScoreMessage Score(int segment = 1, int star = 1, int points = 20, int matches = 4, int wins = 3) => new()
    {
        SeasonId = 9,
        SeasonEndTime = SeasonEnd,
        SegmentId = segment,
        Star = star,
        Point = points,
        MatchCount = matches,
        WinCount = wins,
    };

    /// <summary>
    /// Row i gets segment 3 - i and star i, so "ann" is in Gold and "bea" in Bronze I; beyond four
    /// names the segment id would turn negative. MyRank counts from zero, so 4 is shown as "5".
    /// </summary>
    private LadderLeaderboardResponse Answer(params string[] names) => new()
    {
        MyRank = 4,
        MaxRank = 100,
        Items = [.. names.Select((n, i) => new LadderLeaderboardItem { Nickname = n, SegmentId = 3 - i, Star = i, ProfilePictureUrl = _pictures.Url("/" + n + ".png") })],
        Data = new LadderDataMessage { MaxStreak = 4, MvpCount = 2, TotalScore = 61, AvgScore = 15.25f, MaxSegmentIdInSeason = 1, MaxSegmentInHistory = 3 },
        // Oldest first on the wire.
        Record =
        [
            new LadderRecordMessage { PlayerId = 1, MyScore = 21, OppScore = 15, PlayerScore = 12 },
            new LadderRecordMessage { PlayerId = 2, MyScore = 18, OppScore = 18, PlayerScore = 9 },
            new LadderRecordMessage { PlayerId = 77, MyScore = 10, OppScore = 21, PlayerScore = 4 },
        ],
    };

    /// <summary>
    /// The arrow runs from 135 down to -135 degrees: 20 of 100 points give 135 - 0.2 * 270 = 81.
    /// The fill runs from 0.094 to 0.906 in the same proportion, 0.094 + 0.2 * 0.812 = 0.2564. 140
    /// of 100 points stop at the end of both ranges. Protection is on from the limit itself, so 30
    /// of 30 counts while 20 does not. No matches give a win rate of 0 and the rank "None".
    /// </summary>
    public static TheoryData<int, int, int, int, int, float, float, bool, float, string> Standings => new()
    {
        // points, per star, protection, matches, wins -> arrow, fill, protected, win rate, rank
        { 20, 100, 30, 4, 3, 81f, 0.2564f, false, 0.75f, "100+" },
        { 140, 100, 30, 0, 0, -135f, 0.906f, true, 0f, "None" },
        { 30, 100, 30, 1, 0, 54f, 0.3376f, true, 0f, "100+" },
        // A group without points per star: an empty gauge, never a division by zero.
        { 5, 0, 0, 0, 0, 135f, 0.094f, true, 0f, "None" },
    };

    [Theory]
    [MemberData(nameof(Standings))]
    public void The_standing_shows_gauge_protection_win_rate_and_rank_from_the_model(int points, int perStar, int protection, int matches, int wins,
        float arrow, float fill, bool protectedOn, float winRate, string rank)
    {
        var menu = SignIn(Score(points: points, matches: matches, wins: wins), perStar, protection);
        // A leaderboard of an earlier opening ranks the user below the ranked places.
        menu.Session.LadderMatch.Leaderboard = [];
        // Supplies the 100 in "100+". An empty list, unlike null, stands for an answer that has
        // already come in.
        menu.Session.LadderMatch.MaxRank = 100;

        var screen = menu.Open<LadderRankContext>(WindowIds.Rank);

        // The dialog is still up, so the values below come from the model and not from a new
        // leaderboard answer.
        Assert.True(menu.IsWaiting);
        Assert.Equal(arrow, screen.ArrowRotation.Value, 3);
        Assert.Equal(fill, screen.ProgressFillAmount.Value, 3);
        Assert.Equal(protectedOn, screen.ProtectionOn.Value);
        Assert.Equal(winRate, screen.WinRate.Value, 4);
        Assert.Equal(rank, screen.Rank.Value);
        // With no points per star, a plain float division of 0 by 0 would give NaN, which fails no
        // ordinary comparison of its neighbours and so is checked by itself.
        Assert.False(float.IsNaN(screen.ProtectionRotation.Value));
        // The expected date is taken from the score as the model holds it after the login, so the
        // check covers the cut to midnight and the kept kind, not the transport.
        var received = menu.Session.LadderMatch.MyScore!.SeasonEndTime;
        Assert.Equal((9, received.Date, received.Kind, TimeSpan.Zero), (screen.SeasonId.Value, screen.EndDate.Value, screen.EndDate.Value.Kind, screen.EndDate.Value.TimeOfDay));
        Assert.Equal(("Bronze II", "Ladder/bronze"), (screen.Name.Value, screen.Image.Value));
        // Star 1 lights two stars, and Bronze's MaxStar of 3 sets how many there are.
        Assert.Equal([true, true, false], screen.Stars.Select(s => s.IsOn.Value));
        Assert.Equal((120, 150, wins, 1), (screen.ExperienceRewardRate.Value, screen.CoinRewardRate.Value, screen.WinCount.Value, screen.PlayerId.Value));
        Assert.Equal((perStar, points), (screen.TotalPoints.Value, screen.FilledPoints.Value));
        Assert.Equal("Bronze II", MenuScreenFixture.TextOf(menu.Window(WindowIds.Rank).Transform, "Standing/SegmentName"));
        Assert.Equal("Ends 2027-03-14", MenuScreenFixture.TextOf(menu.Window(WindowIds.Rank).Transform, "Standing/EndDate"));
        // No place yet reads as such, not "Rank None"; a gauge without points per star shows no "of 0".
        bool Shown(string path) => menu.Find(WindowIds.Rank, path).GameObject.ActiveSelf;
        // The rank text and the unranked text exclude each other, so both are checked in each row
        // of the data.
        Assert.Equal((rank != "None", rank == "None"), (Shown("Standing/Rank"), Shown("Standing/Unranked")));
        if (rank != "None")
            Assert.Equal("Rank " + rank, MenuScreenFixture.TextOf(menu.Window(WindowIds.Rank).Transform, "Standing/Rank"));
        Assert.Equal(perStar > 0, Shown("Standing/Gauge/Total"));
    }

    [Fact]
    public void Without_a_standing_the_screen_shows_no_rank_and_no_points_scale()
    {
        var profile = SampleProfile.Reply();
        // Replaces the sample's score before the login, so the model starts without a standing.
        profile.LadderScore = null;
        _menu = new MenuScreenFixture(profile);
        var screen = _menu.Open<LadderRankContext>(WindowIds.Rank);
        bool Shown(string path) => _menu.Find(WindowIds.Rank, path).GameObject.ActiveSelf;
        Assert.Equal("None", screen.Rank.Value);
        Assert.Equal((false, true, false), (Shown("Standing/Rank"), Shown("Standing/Unranked"), Shown("Standing/Gauge/Total")));
        // No season to name and no end date of year 1.
        Assert.Equal((false, false), (Shown("Standing/Season"), Shown("Standing/EndDate")));
        Assert.Equal(LadderRankContext.UnrankedText, MenuScreenFixture.TextOf(_menu.Window(WindowIds.Rank).Transform, "Standing/Unranked"));
    }

    [Fact]
    public void The_leaderboard_answer_fills_rows_data_and_record_and_the_row_pictures_come_from_the_picture_server()
    {
        var menu = SignIn(Score());
        // Two by three pixels of four bytes make 24 values. Steps of 9 reach 207 at most, so no
        // value wraps or repeats, and swapped rows or channels would show.
        var pixels = Enumerable.Range(0, 2 * 3 * 4).Select(i => (byte)(i * 9)).ToArray();
        _pictures.Serve("/ann.png", PictureServer.Png(2, 3, pixels));
        _pictures.Serve("/bea.png", PictureServer.Png(2, 3, pixels));
        menu.Game.Peer.Reply(OpCode.LoadLadderLeaderboard, () => Answer("ann", "bea"));

        var screen = menu.Open<LadderRankContext>(WindowIds.Rank);
        Assert.True(menu.IsWaiting);
        // Nothing has been dispatched yet and there was no earlier answer, so the list has to be
        // empty.
        Assert.Empty(screen.LeaderboardItems);
        menu.DispatchUntil(() => !menu.IsWaiting, "the leaderboard");

        Assert.Equal("5", screen.Rank.Value);
        // A row's name and segment name end before its segment badge, however long they are.
        menu.Tick();
        foreach (var row in menu.Rows(WindowIds.Rank, "Leaderboard/List"))
        {
            // Compares the rectangles on screen after a tick has laid out the new rows.
            Kestrel.Engine.UI.Rect At(string path) => row.Transform.Find(path)!.GameObject.GetComponent<RectTransform>()!.ScreenRect;
            Assert.True(At("Name").XMax < At("LevelImage").X && At("Level").XMax < At("LevelImage").X, "a name runs under the badge");
        }
        Assert.Equal(
            [("ann", "Gold", "Ladder/gold", 1), ("bea", "Bronze I", "Ladder/bronze", 2)],
            screen.LeaderboardItems.Select(r => (r.Name.Value, r.LevelName.Value, r.LevelImage.Value, r.Star.Value)));
        // Newest first; a tie is no win; a player the catalogue does not hold shows no picture.
        Assert.Equal(
            [("Lose", 10, 21, ""), ("Lose", 18, 18, ""), ("Win", 21, 15, "Player/ace_small")],
            screen.Record.Select(r => (r.Result.Value, r.MyScore.Value, r.OppScore.Value, r.PlayerImage.Value)));
        // This block mixes two sources: wins, matches and the rate of 3 / 4 come from the score of
        // the login, the other figures from the answer. Segment ids 1 and 3 become the names
        // Bronze II and Gold.
        var data = screen.Data.Value;
        Assert.Equal((3, 4, 0.75f, 4, 2, 61), (data.WinCount.Value, data.MatchCount.Value, data.WinRate.Value, data.MaxStreak.Value, data.MvpCount.Value, data.TotalScore.Value));
        Assert.Equal(("Bronze II", "Gold"), (data.SeasonSegmentName.Value, data.HistorySegmentName.Value));
        Assert.Equal(15.25f, data.AvgScore.Value);

        var rows = menu.Rows(WindowIds.Rank, "Leaderboard/List");
        Assert.Equal(2, rows.Count);
        var images = rows.Select(r => r.Transform.Find("Picture")!.GameObject.GetComponent<RawImage>()!).ToArray();
        // The pictures arrive over a real local connection, some time after the rows. The engine
        // has to be ticked while waiting, or a finished download would not reach its image.
        Wait.Until(() =>
        {
            menu.Tick();
            return images.All(i => i.Picture is not null);
        }, "the row pictures");
        Assert.All(images, i => Assert.Equal((2, 3), (i.Picture!.Width, i.Picture.Height)));
        // PNG keeps pixels exactly, so the bytes must match one by one; this also catches a
        // picture turned upside down.
        Assert.All(images, i => Assert.Equal(pixels, i.Picture!.Pixels));
        menu.Engine.AssertNoErrors();
    }

    [Fact]
    public void A_second_opening_shows_the_earlier_answer_until_the_new_one_replaces_it()
    {
        var menu = SignIn(Score());
        // The second opening must send its own request to get "cid"; a third request would find
        // the queue empty and throw.
        var answers = new Queue<LadderLeaderboardResponse>([Answer("ann", "bea"), Answer("cid")]);
        menu.Game.Peer.Reply(OpCode.LoadLadderLeaderboard, () => answers.Dequeue());
        menu.Open<LadderRankContext>(WindowIds.Rank);
        menu.DispatchUntil(() => !menu.IsWaiting, "the first leaderboard");
        // Closes the ladder window, while the answer stays in the session's model for the next
        // opening.
        menu.Windows.Open(WindowIds.MainMenu, closeOthers: true, null);

        var again = menu.Open<LadderRankContext>(WindowIds.Rank);

        // Checked before the next dispatch, so these names can come only from the first answer.
        Assert.Equal(["ann", "bea"], again.LeaderboardItems.Select(r => r.Name.Value));
        Assert.Equal(3, again.Record.Count);
        menu.DispatchUntil(() => !menu.IsWaiting, "the second leaderboard");
        // The new answer replaces the rows; if it were appended, "ann" and "bea" would still be
        // here.
        Assert.Equal(["cid"], again.LeaderboardItems.Select(r => r.Name.Value));
        Assert.Single(menu.Rows(WindowIds.Rank, "Leaderboard/List"));
    }

    [Fact]
    public void An_answer_after_the_window_closed_changes_nothing_and_leaves_another_screen_s_waiting_dialog_up()
    {
        var menu = SignIn(Score());
        var screen = menu.Open<LadderRankContext>(WindowIds.Rank);
        // Waits for the request to reach the server but leaves it unanswered, so that the window
        // can be closed in between.
        menu.Game.Server.Receive(OpCode.LoadLadderLeaderboard);
        menu.Windows.Open(WindowIds.Iap, closeOthers: true, null);
        // Another screen's request is under way.
        menu.Windows.OpenWaitingDialog();

        menu.Game.Deliver(s => s.Send(OpCode.LoadLadderLeaderboard, Answer("ann")));

        // The late answer must not close a waiting dialog that now belongs to another request.
        Assert.True(menu.IsWaiting);
        Assert.Empty(screen.LeaderboardItems);
        // The model still takes the answer although the closed screen ignores it, so a later
        // opening could show it.
        Assert.Equal("ann", Assert.Single(menu.Session.LadderMatch.Leaderboard!).Nickname);
    }

    [Fact]
    public void The_side_menu_opens_with_one_toggle_switches_between_them_and_the_back_key_closes_it_before_leaving()
    {
        var menu = SignIn(Score());
        var screen = menu.Open<LadderRankContext>(WindowIds.Rank);
        // This test gives no leaderboard answer, so it takes the waiting dialog down itself before
        // working with the window.
        menu.Windows.CloseWaitingDialog();
        var triggers = new List<string>();
        // Both flags are logged with their rise and fall in one list, which makes the order
        // between the two visible as well.
        screen.IsSideMenuOpeningProperty.ValueChanged += on => triggers.Add(on ? "open" : "-open");
        screen.IsSideMenuClosingProperty.ValueChanged += on => triggers.Add(on ? "close" : "-close");
        (bool, bool, bool, bool) State() => (screen.IsChartOn, screen.IsDataOn, screen.IsRecordOn, screen.IsSideMenuOpened);

        // The user's switch reaches the context through the toggle's two-way binding.
        menu.Find(WindowIds.Rank, "ChartToggle").GameObject.GetComponent<Toggle>()!.OnSubmit();
        Assert.Equal((true, false, false, true), State());
        Assert.Equal(["open"], triggers);
        Assert.True(menu.Find(WindowIds.Rank, "SideMenu/Chart").GameObject.ActiveSelf);

        // Going from chart to data switches the chart off while the menu stays open, so the
        // opening trigger must not fire again; the chart's toggle has to follow through its
        // binding.
        screen.IsDataOn = true;
        Assert.Equal((false, true, false, true), State());
        Assert.Equal(["open"], triggers);
        Assert.False(menu.Find(WindowIds.Rank, "ChartToggle").GameObject.GetComponent<Toggle>()!.IsOn);

        menu.PressBack();
        Assert.Equal((false, false, false, false), State());
        // The closing flag rises before the opening flag falls. The first back press ends there,
        // and the window itself stays open until the second.
        Assert.Equal(["open", "close", "-open"], triggers);
        Assert.Equal([WindowIds.Rank], menu.OpenWindows());

        menu.PressBack();
        Assert.Equal([WindowIds.MainMenu], menu.OpenWindows());
    }

    [Fact]
    public void The_rule_and_points_panels_open_and_close_from_their_buttons()
    {
        var menu = SignIn(Score());
        var screen = menu.Open<LadderRankContext>(WindowIds.Rank);
        menu.Windows.CloseWaitingDialog();
        var window = menu.Window(WindowIds.Rank).Transform;

        MenuScreenFixture.Click(window, "Standing/Rules");
        Assert.True(screen.ShowRuleWindow.Value);
        Assert.True(window.Find("RulePanel")!.GameObject.ActiveSelf);
        MenuScreenFixture.Click(window, "RulePanel/Close");
        MenuScreenFixture.Click(window, "Standing/PointsInfo");

        // Checked together, so the rule panel's close button must have worked and opening the
        // points panel must not have brought it back.
        Assert.Equal((false, true), (screen.ShowRuleWindow.Value, screen.ShowPointsPanel.Value));
        Assert.Equal("Points 20", MenuScreenFixture.TextOf(window, "PointsPanel/Points"));
        MenuScreenFixture.Click(window, "PointsPanel/Close");
        // The flag in the context and the panel's active state are checked separately, because a
        // broken binding would change the one without the other.
        Assert.False(screen.ShowPointsPanel.Value);
        Assert.False(window.Find("PointsPanel")!.GameObject.ActiveSelf);
    }
}
