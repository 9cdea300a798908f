/*
 * Logs in as a guest against a scripted game server and checks what the main menu shows, how it
 * follows pushed profiles and which windows its buttons open. The login's profile load calls the
 * road's ProfileAnswer, so a test that needs another user replaces it before ToMainMenu. After
 * that the tests read the bound contexts, the Text components that display them, or the list of
 * open windows. The support and analytics services are process-wide: the constructor swaps in
 * instances the tests can inspect, and Dispose replaces them before the road goes down.
 */
using Kestrel.ClientModels;
using Kestrel.Engine.Binding;
using Kestrel.Engine.Services;
using Kestrel.Engine.UI;
using Kestrel.Menus;
using Kestrel.Tests.Engine;
using Protocol;

namespace Kestrel.Tests.Road;

/// <summary>The main menu and its header bar after a real login: what they show, what follows the server's pushes, and where their buttons lead.</summary>
[Collection(EngineCollection.Name)]
public sealed class MainMenuRoadTests : IDisposable
{
    private readonly MenuRoad _road = new();
    private readonly LocalSupportService _support = new();
    private readonly LocalAnalyticsService _analytics = new();

    public MainMenuRoadTests()
    {
        _road.Engine.AllowLog(LogLevel.Warning, "the game server sent a negative");
        PlatformServices.Support = _support;
        _support.Install();
        PlatformServices.Analytics = _analytics;
        // Distinct readable tokens let the analytics test tell from the recorded list which event
        // was sent and in which order.
        var tokens = Kestrel.Configuration.Settings.General.Analytics;
        (tokens.IntoMMEventToken, tokens.PlayatMMEventToken, tokens.PlayLadderEventToken) = ("into-mm", "play-mm", "play-ladder");
    }

    public void Dispose()
    {
        PlatformServices.Support = new LocalSupportService();
        PlatformServices.Analytics = new LocalAnalyticsService();
        _road.Dispose();
    }

    private static MainMenuContext Menu => MenuRoad.ContextOf<MainMenuContext>(WindowIds.MainMenu);

    /// <summary>
    /// The header has a binding root of its own below the window's, so its balances live in a
    /// different context from Menu.
    /// </summary>
    private static UserPropertyContext Header =>
        Assert.IsType<UserPropertyContext>(MenuRoad.Window(WindowIds.MainMenu).Transform.Find("Header")!.GameObject.GetComponent<BindingRoot>()!.Context);

    /// <summary>
    /// Reads the text on the label itself, so a broken binding shows up even when the context holds
    /// the right value.
    /// </summary>
    private static string Shown(string path) => MenuRoad.Window(WindowIds.MainMenu).Transform.Find(path)!.GameObject.GetComponent<Text>()!.text;

    [Fact]
    public void The_main_menu_shows_the_user_and_follows_only_the_users_own_pushed_profile()
    {
        _road.ToMainMenu();
        Assert.Equal(WindowIds.MainMenu, MenuRoad.OpenWindows());
        Assert.Equal(("Rook", 1, 1200, 35), (Menu.Nickname.Value, Menu.PlayerId.Value, Header.CoinAsset.Value, Header.DiamondAsset.Value));
        Assert.Equal("Rook", Shown("Nickname"));
        // The active player by the name the roster gives it, not by its catalogue number.
        Assert.Equal(("Guard", "Active player: Guard"), (Menu.PlayerName.Value, Shown("ActivePlayer")));

        // An opponent's profile first, then the user's own: the connection keeps their order.
        _road.Peer.Push(OpCode.UpdateUserProfile, new UserProfileMessage { UserId = 777, Nickname = "Other", Coin = 1, Diamond = 2 });
        _road.Peer.Push(OpCode.UpdateUserProfile, new UserProfileMessage { UserId = MenuRoad.MyUserId, Coin = 1500, Diamond = 40 });
        // Because the opponent's message went out first, seeing 1500 means it has been handled
        // too, and the checks below can tell that it was ignored.
        _road.RunUntil(() => Header.CoinAsset.Value == 1500, "the pushed coins in the header");

        // The user's own push carries no nickname, so "Rook" must survive that as well as the
        // opponent's "Other".
        Assert.Equal(("Rook", 40), (Menu.Nickname.Value, Header.DiamondAsset.Value));
        Assert.Contains("1500", Shown("Header/Coins"), StringComparison.Ordinal);
        _road.Engine.AssertNoErrors();
        // A push still on its way when the road is torn down meets the header's texts already gone.
        _road.Engine.AllowLog(LogLevel.Warning, "(TextSetter): no Text to write the bound value into");
    }

    [Fact]
    public void A_nickname_too_long_for_the_header_ends_in_an_ellipsis_before_the_counters_and_negative_balances_show_as_zero()
    {
        // Both balances are negative, and int.MinValue has no positive counterpart, so merely
        // flipping the sign would not pass.
        _road.ProfileAnswer = () =>
        {
            var profile = MenuRoad.Profile();
            profile.UserProfile!.Nickname = "Maximilian-Alexander von Hohenzollern the Third of Long Names\0";
            (profile.UserProfile.Diamond, profile.UserProfile.Coin) = (int.MinValue, -5001);
            return profile;
        };
        _road.ToMainMenu();

        Assert.Equal((0, 0), (Header.DiamondAsset.Value, Header.CoinAsset.Value));
        Assert.Equal(("0", "0"), (Digits(Shown("Header/Diamonds")), Digits(Shown("Header/Coins"))));
        // One warning for each of the two balances.
        Assert.Equal(2, _road.Engine.Log.Entries.Count(e => e.Level == LogLevel.Warning && e.Text.Contains("game server sent a negative", StringComparison.Ordinal)));
        var name = MenuRoad.Window(WindowIds.MainMenu).Transform.Find("Nickname")!.GameObject.GetComponent<Text>()!;
        var diamonds = MenuRoad.Window(WindowIds.MainMenu).Transform.Find("Header/Diamonds")!.GameObject.GetComponent<Text>()!;
        // The text is laid out again at the label's on-screen size, because the shortened form is
        // read from the layout's Shown.
        var layout = new TextLayout();
        Rect r = name.RectTransform.ScreenRect;
        layout.Build(name, r.Width, r.Height, name.RectTransform.ScaleFactor, TextLayout.FixedPitch);
        Assert.EndsWith("…", layout.Shown, StringComparison.Ordinal);
        // Two steps rule out an overlap: the drawn text ends inside its label, and the label ends
        // before the diamonds begin.
        Assert.True(r.X + layout.Width <= r.XMax && r.XMax <= diamonds.RectTransform.ScreenRect.X, "the nickname runs into the diamonds");
    }

    /// <summary>
    /// Keeps the minus sign along with the digits, so a shown "-5001" cannot pass for a number
    /// without a sign.
    /// </summary>
    private static string Digits(string s) => new([.. s.Where(c => char.IsDigit(c) || c == '-')]);

    [Fact]
    public void Removed_equipment_is_told_once_with_the_catalogue_names_in_catalogue_order()
    {
        _road.ProfileAnswer = () =>
        {
            var profile = MenuRoad.Profile();
            profile.Equipments = [new EquipmentMessage { EquipmentId = 3, Name = "Headband" }, new EquipmentMessage { EquipmentId = 9, Name = "Wristband" }];
            // Out of catalogue order, and 42 is not in the catalogue: the notice must list 3 then
            // 9 and leave 42 out.
            profile.UserProfile!.RemovedEquipments = [9, 42, 3];
            return profile;
        };
        _road.ToMainMenu();
        _road.RunUntil(() => MenuRoad.OpenWindows().EndsWith(WindowIds.SingleChoice, StringComparison.Ordinal), "the notice");
        Assert.Equal("The following equipments are removed: Headband, Wristband", MenuRoad.DialogText());

        MenuRoad.Click(WindowIds.SingleChoice, "Panel/First");
        // Opening the menu again gives a repeated notice its chance; after two frames the menu
        // must still be alone.
        MenuRoad.Windows.Open(WindowIds.MainMenu, closeOthers: true, null);
        _road.Engine.Tick(2, MenuRoad.FrameSeconds);
        Assert.Equal(WindowIds.MainMenu, MenuRoad.OpenWindows());
    }

    /// <summary>
    /// The last value is the player expected on the menu; 0 skips that check, as signing is open
    /// instead.
    /// </summary>
    public static TheoryData<string, string, int> Rosters => new()
    {
        // Players, but none marked active: the first stands in rather than no player at all.
        { "none active", WindowIds.MainMenu, 4 },
        { "no players", WindowIds.Sign, 0 },
    };

    [Theory]
    [MemberData(nameof(Rosters))]
    public void A_roster_without_an_active_player_shows_the_first_and_a_user_without_players_goes_to_signing(string roster, string window, int playerId)
    {
        _road.ProfileAnswer = () =>
        {
            var profile = MenuRoad.Profile();
            // Player 4 comes before player 1, so picking the lowest id instead of the first entry
            // would fail.
            profile.PlayerProfiles = roster == "no players" ? [] : [new PlayerProfileMessage { PlayerId = 4 }, new PlayerProfileMessage { PlayerId = 1 }];
            return profile;
        };
        _road.ToMainMenu();
        _road.Engine.Tick(1, MenuRoad.FrameSeconds);

        Assert.Equal(window, MenuRoad.OpenWindows());
        if (playerId != 0)
            Assert.Equal(playerId, Menu.PlayerId.Value);
        _road.Engine.AssertNoErrors();
    }

    [Fact]
    public void Help_opens_the_support_conversation_with_the_users_id_and_balances_and_the_analytics_go_once_per_process()
    {
        // The flag is static and outlives a test, so it is set here whatever ran before in the
        // process.
        MainMenuView.firsthere = true;
        _road.ToMainMenu();
        _road.Engine.Tick(1, MenuRoad.FrameSeconds);
        MenuRoad.Click(WindowIds.MainMenu, "Help");

        var metadata = Assert.Single(_support.Conversations);
        Assert.Equal(new Dictionary<string, int> { ["User Id"] = MenuRoad.MyUserId, ["Diamond"] = 35, ["Coin"] = 1200 }, metadata);

        MenuRoad.Click(WindowIds.MainMenu, "Ladder");
        Assert.StartsWith(WindowIds.Rank, MenuRoad.OpenWindows(), StringComparison.Ordinal);
        // The menu opens a second time here, yet "into-mm" must appear only once in the events
        // below.
        MenuRoad.Windows.Open(WindowIds.MainMenu, closeOthers: true, null);
        MenuRoad.Click(WindowIds.MainMenu, "Play");
        Assert.StartsWith(WindowIds.Prepare, MenuRoad.OpenWindows(), StringComparison.Ordinal);
        Assert.Equal(["into-mm", "play-ladder", "play-mm"], _analytics.Events);
    }

    [Fact]
    public void The_headers_coin_button_opens_the_exchange()
    {
        _road.ToMainMenu();
        MenuRoad.Click(WindowIds.MainMenu, "Header/BuyCoins");
        // An exact match, so the exchange must be the only open window right after the click, with
        // no frame run between.
        Assert.Equal(WindowIds.Iap, MenuRoad.OpenWindows());
    }
}
