using Kestrel.ClientModels;
using Kestrel.Matches.Network;
using Kestrel.Matches.Simulation;
using Kestrel.Menus;
using Kestrel.Tests.Engine;
using Protocol;
using Protocol.MatchServer;

namespace Kestrel.Tests.Road;

/// <summary>
/// The windows after an online match, from the game server's result: ladder result, rewards with the experience bar,
/// match over with both sides and the most valuable player, and OK back to the main menu with the lobby emptied.
/// </summary>
[Collection(EngineCollection.Name)]
public sealed class PostMatchRoadTests : IDisposable
{
    private const string ResultScene = "PostMatchProbe";
    private const int Me = MenuRoad.MyUserId;

    private readonly MenuRoad _road = new();

    public PostMatchRoadTests()
    {
        // Results that leave out the user or come without statistics.
        _road.Engine.AllowLog(LogLevel.Warning, "the match result does not list this user").AllowLog(LogLevel.Warning, "the match over window opened without a match result");
        _road.ProfileAnswer = () =>
        {
            var profile = MenuRoad.Profile();
            profile.PlayerTemplates!.Add(new PlayerTemplateMessage { PlayerId = 2, Name = "Center", Position = PlayerPosition.Center, SmallImage = "center" });
            // Level n spans 100 × n experience.
            profile.PlayerLevelUpgradeConfig = new Dictionary<int, int> { [1] = 100, [2] = 200, [3] = 300 };
            return profile;
        };
        // The match scene's windows, without the match.
        SceneManager.RegisterScene(ResultScene, _ => PostMatchWindows.Create());
    }

    public void Dispose() => _road.Dispose();

    private static EndMatchResponseToClient Result(int deltaLevel = 1, int newLevel = 2, int deltaExperience = 150, int newExperience = 150) => new()
    {
        UserIds = [Me, 502, 503, 504],
        TeamStatistics = [new TeamStatistics { Score = 21 }, new TeamStatistics { Score = 19 }],
        PlayerStatistics = new Dictionary<int, PlayerStatistics>
        {
            [502] = new() { PlayerId = 2, Score = 8, Rebounds = 5 },
            [Me] = new() { PlayerId = 1, Score = 12, Assists = 3 },
            [503] = new() { PlayerId = 1, Score = 9, Blocks = 2 },
            [7] = new() { PlayerId = 42, Tackles = 1 },
        },
        MvpUserId = Me,
        NewLevel = newLevel,
        DeltaLevel = deltaLevel,
        NewExperience = newExperience,
        DeltaExperience = deltaExperience,
        Rewards = [new RewardMessage { Type = RewardType.Coin, Count = 50 }],
    };

    private void ToResultWindows(EndMatchResponseToClient result)
    {
        _road.ToMainMenu();
        Consts.Profiles = new Dictionary<int, QueryUserProfileResponse>
        {
            [Me] = MatchServerPeerDefault(Me, "Rook"),
            [502] = MatchServerPeerDefault(502, "Away One"),
        };
        Lobby.Instance.Reward = result;
        SceneManager.LoadScene(ResultScene);
        _road.Engine.Tick(1, MenuRoad.FrameSeconds);
    }

    private static QueryUserProfileResponse MatchServerPeerDefault(int id, string nickname) =>
        new() { User = new UserProfileMessage { UserId = id, Nickname = nickname }, Player = new PlayerProfileMessage { PlayerId = 1 } };

    [Fact]
    public void Confirm_next_and_OK_lead_from_the_ladder_result_through_the_rewards_and_the_match_over_to_the_main_menu()
    {
        ToResultWindows(Result());
        MenuRoad.Windows.Open(WindowIds.LadderResult, closeOthers: true, null);
        var ladder = MenuRoad.ContextOf<LadderResultContext>(WindowIds.LadderResult);
        _road.RunUntil(() => ladder.ConfirmButtonVisible.Value, "the confirm button", frameSeconds: MenuRoad.FrameSeconds);
        MenuRoad.Click(WindowIds.LadderResult, "Confirm");
        Assert.Equal(WindowIds.GetGoods, MenuRoad.OpenWindows());

        var goods = MenuRoad.ContextOf<GetGoodsContext>(WindowIds.GetGoods);
        Assert.Equal(("guard", 50), (goods.SmallImage.Value!.ImageName, Assert.Single(goods.Rewards).Count.Value));
        // The player's picture stands clear of the window's title and its level line.
        var window = MenuRoad.Window(WindowIds.GetGoods).Transform;
        Kestrel.Engine.UI.Rect Screen(string path) => window.Find(path)!.GameObject.GetComponent<Kestrel.Engine.UI.RectTransform>()!.ScreenRect;
        foreach (string other in new[] { "Title", "Level", "Bar" })
            Assert.False(Screen("Picture").Meets(Screen(other)), "the picture lies over " + other);
        MenuRoad.Click(WindowIds.GetGoods, "Next");
        Assert.Equal(WindowIds.MatchOver, MenuRoad.OpenWindows());

        var over = MenuRoad.ContextOf<MatchOverContext>(WindowIds.MatchOver);
        Assert.Equal((21, 19), (over.HomeScore.Value, over.AwayScore.Value));
        MenuRoad.Click(WindowIds.MatchOver, "Ok");
        Assert.Null(Lobby.Instance.Reward);
        Assert.Empty(Lobby.Instance.Profiles);
        _road.RunUntil(() => MenuRoad.ActiveScene == MainMenuScene.Name && MenuRoad.OpenWindows() == WindowIds.MainMenu, "the main menu");
    }


    [Fact]
    public void The_match_over_rows_keep_the_message_order_per_side_with_nicknames_templates_and_one_MVP()
    {
        ToResultWindows(Result());
        var over = new MatchOverContext(Lobby.Instance.Reward, Me);

        // Me (index 0) and 503 (index 2) are team 0; 502 is team 1; 7 is not listed and lands away.
        Assert.Equal(["Rook", "Guard"], over.HomePlayers.Select(p => p.Name.Value));
        Assert.Equal(["Away One", ""], over.AwayPlayers.Select(p => p.Name.Value));
        Assert.Equal([true, false], over.HomePlayers.Select(p => p.IsMvp.Value));
        Assert.DoesNotContain(over.AwayPlayers, p => p.IsMvp.Value);
        Assert.Equal([12, 9], over.HomeData.Select(d => d.Score.Value));
        Assert.Equal([5, 0], over.AwayData.Select(d => d.Rebounds.Value));
        Assert.Equal(PlayerPosition.Center, over.AwayPlayers[0].Position.Value!.Position);
        Assert.Equal("", over.AwayPlayers[1].SmallImage.Value!.ImageName ?? "");

        // Seen from the other side, the sides and scores swap.
        var theirs = new MatchOverContext(Lobby.Instance.Reward, 502);
        Assert.Equal((19, 21), (theirs.HomeScore.Value, theirs.AwayScore.Value));
        Assert.Equal(["Away One"], theirs.HomePlayers.Select(p => p.Name.Value));
    }

    [Fact]
    public void A_result_that_leaves_out_the_user_or_comes_without_statistics_still_builds_the_window()
    {
        ToResultWindows(Result());
        var missing = new MatchOverContext(Lobby.Instance.Reward, 999);
        Assert.Equal((21, 19), (missing.HomeScore.Value, missing.AwayScore.Value));

        var empty = new MatchOverContext(new EndMatchResponseToClient(), Me);
        Assert.Equal((0, 0, 0), (empty.HomeScore.Value, empty.HomePlayers.Count, empty.AwayPlayers.Count));
        var none = new MatchOverContext(null, Me);
        Assert.Empty(none.HomeData);
    }

    [Fact]
    public void Two_levels_fill_hold_and_rise_one_at_a_time_and_the_bar_stops_on_the_final_experience()
    {
        ToResultWindows(Result());
        var profiles = ModelSession.Instance.ProfileManager;
        // From 50 of level 1's 100 to level 3 with 40 of its 300: XP(3) = 300, so the total is 340.
        var goods = new GetGoodsContext(Result(deltaLevel: 2, newLevel: 3, deltaExperience: 290, newExperience: 340), profiles);
        Assert.Equal((1, 100, 50, 0.5f), (goods.Level.Value, goods.CurExpInterval.Value, goods.CurUpdatingExp.Value, goods.CurProgress.Value));

        var levels = new List<int>();
        bool held = false;
        float seconds = 0;
        while (!goods.IsFinished && seconds < 30)
        {
            goods.UpdateCurrentExperience(0.1f);
            seconds += 0.1f;
            held |= goods.IsTriggerTextAnim.Value;
            if (levels.Count == 0 || levels[^1] != goods.Level.Value)
                levels.Add(goods.Level.Value);
        }
        Assert.True(held);
        Assert.Equal([1, 2, 3], levels);
        // The bar stops on the first frame past the final experience: at most one frame's step (10 of 300) beyond.
        Assert.Equal(300, goods.CurExpInterval.Value);
        Assert.InRange(goods.CurUpdatingExp.Value, 40, 50);
        Assert.InRange(goods.CurProgress.Value, 40f / 300, 50f / 300 + 1e-4f);
        // Half a level (1.5 s) + hold + a whole level (3 s) + hold + 40/300 of a level, at 0.1 s a frame.
        Assert.InRange(seconds, 1.5f + 0.5f + 3f + 0.5f + 0.4f - 0.01f, 1.5f + 0.6f + 3f + 0.6f + 0.5f + 0.01f);
    }

    public static TheoryData<string, int, int, int, int, float> ShownExperience => new()
    {
        // level table (level:span), new level, levels gained, new total, gained, frame seconds
        // 350 to 400 in level 3 (from 300): 100 in the level, reached at 60 fps by a step of 300/180 experience.
        { "1:100 2:200 3:300", 3, 0, 400, 50, 1f / 60 },
        // Two levels up through an uneven table: 150 (level 2, from 130) to 560 (level 4, from 540).
        { "1:130 2:170 3:240 4:90", 4, 2, 560, 410, 1f / 30 },
        // A busy server's large spans and an uneven frame time: every frame passes many units.
        { "1:40000 2:95000 3:120000", 3, 1, 171234, 60000, 0.037f },
        // The final experience at the very end of its level.
        { "1:100 2:200 3:300", 2, 1, 300, 250, 1f / 60 },
    };

    [Theory]
    [MemberData(nameof(ShownExperience))]
    public void The_experience_shown_never_passes_the_level_line_or_the_final_experience_and_ends_on_it(string table, int newLevel, int deltaLevel, int newExperience, int gained, float frameSeconds)
    {
        var spans = table.Split(' ').Select(e => e.Split(':')).ToDictionary(e => int.Parse(e[0], System.Globalization.CultureInfo.InvariantCulture), e => int.Parse(e[1], System.Globalization.CultureInfo.InvariantCulture));
        _road.ProfileAnswer = () =>
        {
            var profile = MenuRoad.Profile();
            profile.PlayerLevelUpgradeConfig = spans;
            return profile;
        };
        ToResultWindows(Result(deltaLevel: deltaLevel, newLevel: newLevel, deltaExperience: gained, newExperience: newExperience));
        MenuRoad.Windows.Open(WindowIds.GetGoods, closeOthers: true, null);
        var window = MenuRoad.Window(WindowIds.GetGoods).Transform;
        string Shown(string path) => window.Find(path)!.GetComponent<Kestrel.Engine.UI.Text>()!.text;
        int XP(int level) => spans.Where(e => e.Key < level).Sum(e => e.Value);
        // The line of a level passed on the way is its whole span; that of the last level the user's experience in it.
        int Line(int level) => level < newLevel ? spans[level] : newExperience - XP(newLevel);

        var goods = MenuRoad.ContextOf<GetGoodsContext>(WindowIds.GetGoods);
        int frames = 0;
        (int Level, int Experience) last = (0, -1);
        while (!goods.IsFinished)
        {
            Assert.True(++frames < 5000, "the bar never stopped");
            _road.Engine.Tick(1, frameSeconds);
            int level = int.Parse(Shown("Level")["Level ".Length..], System.Globalization.CultureInfo.InvariantCulture);
            int experience = int.Parse(Shown("Experience")[..^" XP".Length], System.Globalization.CultureInfo.InvariantCulture);
            Assert.True(experience <= Line(level), $"frame {frames}: {experience} XP shown in level {level}, whose line is {Line(level)}");
            if (level == last.Level)
                Assert.True(experience >= last.Experience, $"frame {frames}: the experience went back from {last.Experience} to {experience}");
            last = (level, experience);
        }
        _road.Engine.Tick(3, frameSeconds);
        Assert.Equal("Level " + newLevel, Shown("Level"));
        Assert.Equal(Line(newLevel) + " XP", Shown("Experience"));
    }

    public static TheoryData<int, int, int, int, float, int> NoLevel => new()
    {
        // level, new experience, gained, bar stop (experience in the level), progress at the stop, frames it moves
        // (0.1 s a frame: a thirtieth of the level's 200)
        { 2, 160, 45, 60, 60f / 200, 7 },
        // Nothing gained: a single step past the line.
        { 2, 160, 0, 60, 60f / 200, 1 },
        // The top of the table: level 4 spans nothing, so the bar is full at once instead of dividing by zero.
        { 4, 700, 50, 100, 1f, 1 },
    };

    [Theory]
    [MemberData(nameof(NoLevel))]
    public void Without_a_new_level_the_bar_runs_inside_one_level_and_stops_on_the_first_frame_past_the_final_experience(int level, int experience, int gained, int stop, float progress, int frames)
    {
        ToResultWindows(Result());
        var goods = new GetGoodsContext(Result(deltaLevel: 0, newLevel: level, deltaExperience: gained, newExperience: experience), ModelSession.Instance.ProfileManager);
        int moved = 0;
        for (int frame = 0; frame < 100 && !goods.IsFinished; frame++)
        {
            goods.UpdateCurrentExperience(0.1f);
            moved++;
        }
        var stopped = (goods.CurUpdatingExp.Value, goods.CurProgress.Value);
        goods.UpdateCurrentExperience(0.1f);

        Assert.True(goods.IsFinished);
        Assert.Equal(stopped, (goods.CurUpdatingExp.Value, goods.CurProgress.Value));
        Assert.Equal(frames, moved);
        Assert.Equal(level, goods.Level.Value);
        float step = progress < 1f ? 1f / 30 : 0f;
        Assert.InRange(goods.CurUpdatingExp.Value, stop, stop + (int)MathF.Ceiling(step * 200));
        Assert.InRange(goods.CurProgress.Value, progress, progress + step + 1e-4f);
        Assert.False(goods.IsTriggerTextAnim.Value);
    }
}
