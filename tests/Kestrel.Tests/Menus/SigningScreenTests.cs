/*
 * Drives the signing window through its view context and its widgets, while a scripted peer
 * answers the requests. Most tests build a profile from the Template and Offer helpers, open the
 * window through Open, act, dispatch until waiting ends, and then compare the context, the visible
 * objects and the requests sent. Two kinds of user are covered: one who owns players and may
 * browse the tabs and leave, and a new one who must sign a first player. The analytics service and
 * its event token are static state, so the constructor replaces them and Dispose puts usable
 * values back.
 */
using Kestrel.Engine.Services;
using Kestrel.Engine.UI;
using Kestrel.Menus;
using Kestrel.Tests.Engine;
using Protocol;
using static Kestrel.Tests.Menus.MenuScreenFixture;

namespace Kestrel.Tests.Menus;

/// <summary>The signing window against a scripted game server: tabs, selection, buying, and a new user's first player.</summary>
[Collection(EngineCollection.Name)]
public sealed class SigningScreenTests : IDisposable
{
    /// <summary>
    /// The ids also fix the expected order in the assertions: Ace is listed before Cy on the center
    /// tab.
    /// </summary>
    private const int Ace = 1, Bo = 2, Cy = 3, Dee = 4, Eve = 5;

    private readonly LocalAnalyticsService _analytics = new();
    private readonly string? _signToken = Kestrel.Configuration.Settings.General.Analytics.SignFirstPlayerEventToken;
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the token as it was before
    /// the constructor overwrites it.
    /// </summary>
    private MenuScreenFixture? _menu;

    /// <summary>
    /// Installs a recording service and a known token before a menu exists, so that a first signing
    /// can be recognised by the event "sign-first".
    /// </summary>
    public SigningScreenTests()
    {
        PlatformServices.Analytics = _analytics;
        Kestrel.Configuration.Settings.General.Analytics.SignFirstPlayerEventToken = "sign-first";
    }

    /// <summary>
    /// The menu is null if a test failed before creating one. The static service gets a fresh
    /// instance, so events recorded here do not reach later tests.
    /// </summary>
    public void Dispose()
    {
        _menu?.Dispose();
        PlatformServices.Analytics = new LocalAnalyticsService();
        Kestrel.Configuration.Settings.General.Analytics.SignFirstPlayerEventToken = _signToken;
    }

    private static PlayerTemplateMessage Template(int id, string name, PlayerPosition position) => new()
    {
        PlayerId = id,
        Name = name,
        Position = position,
        MaxRating = 6,
        Abilities = new Dictionary<PlayerAbilityType, PlayerTemplateAbilityMessage> { [PlayerAbilityType.Dunk] = new() { Value = 300, IsSpecial = true } },
    };

    /// <summary>
    /// A price of 0 means that currency is not offered: Offer(Ace, 10, 0, false) can be bought with
    /// diamonds only, and not by a new user.
    /// </summary>
    private static PlayerForSignMessage Offer(int id, int diamonds, int coins, bool forNewUser) =>
        new() { PlayerId = id, DiamondPrice = diamonds, CoinPrice = coins, AvailableForNewUser = forNewUser };

    /// <summary>Center: Ace (owned by a user with players) and Cy; SG Dee and PG Bo for new users; SF Eve; no PF.</summary>
    private static LoadProfileResponse Profile(bool newUser, params PlayerForSignMessage[] offers) => new()
    {
        UserProfile = new UserProfileMessage { UserId = 42, Nickname = newUser ? null : "Kes", Coin = 5000, Diamond = 50 },
        PlayerTemplates =
        [
            Template(Ace, "Ace", PlayerPosition.Center), Template(Bo, "Bo", PlayerPosition.PointGuard), Template(Cy, "Cy", PlayerPosition.Center),
            Template(Dee, "Dee", PlayerPosition.ShootingGuard), Template(Eve, "Eve", PlayerPosition.SmallForward),
        ],
        PlayerProfiles = newUser ? [] : [new PlayerProfileMessage { PlayerId = Ace, Active = true }],
        PlayersForSign = offers.Length > 0 ? [.. offers]
            : [Offer(Ace, 10, 0, false), Offer(Bo, 20, 900, true), Offer(Cy, 30, 500, false), Offer(Dee, 5, 100, true), Offer(Eve, 40, 0, false)],
    };

    /// <summary>
    /// Stores the fixture in the field so that Dispose can release it. A second call in one test
    /// would overwrite the first fixture without disposing it.
    /// </summary>
    private SignPlayerViewContext Open(LoadProfileResponse profile)
    {
        _menu = new MenuScreenFixture(profile);
        return _menu.Open<SignPlayerViewContext>(SignPlayerViewContext.WindowId);
    }

    /// <summary>
    /// The order is center, PF, SF, SG, PG, the same as that of the tab objects in the window, so
    /// one expected array fits both.
    /// </summary>
    private static bool[] TabsVisible(SignPlayerViewContext screen) => [screen.isCenterVisible, screen.isPFVisible, screen.isSFVisible, screen.isSGVisible, screen.isPGVisible];

    /// <summary>
    /// Reads the object's own flag, not its parents': a button can count as shown inside a hidden
    /// panel. Tests therefore check "Selected/Buys" as well as the buttons under it.
    /// </summary>
    private bool Shown(string path) => _menu!.Find(WindowIds.Sign, path).GameObject.ActiveSelf;

    /// <summary>
    /// One flag for each row in list order, which proves both that the right player is marked and
    /// that the others are not.
    /// </summary>
    private IEnumerable<bool> SelectionMarks() => _menu!.Rows(WindowIds.Sign, "Players").Select(r => r.Transform.Find("Selected")!.GameObject.ActiveSelf);

    /// <summary>
    /// Ace is owned and opens selected. He keeps his diamond button, and refusing a second purchase
    /// is left to the server.
    /// </summary>
    [Fact]
    public void A_user_with_players_opens_on_the_center_tab_with_every_tab_and_owned_players_marked_and_not_for_sale_again()
    {
        var screen = Open(Profile(newUser: false));

        Assert.False(screen.IsNewUser);
        Assert.Equal((PlayerPosition.Center, "Kes"), (screen.CurrentType, screen.UserName));
        Assert.Equal([true, true, true, true, true], TabsVisible(screen));
        Assert.Equal([(Ace, true), (Cy, false)], screen.SinablePlayers.Select(p => (p.Id, p.Owned)));
        Assert.Same(screen.SinablePlayers[0], screen.CurrentPlayer);
        Assert.True(_menu!.Find(WindowIds.Sign, "Tabs/Center").GameObject.GetComponent<Toggle>()!.IsOn);
        Assert.Equal(["Ace", "Cy"], _menu.Rows(WindowIds.Sign, "Players").Select(r => TextOf(r.Transform, "Name")));
        Assert.Equal([true, false], _menu.Rows(WindowIds.Sign, "Players").Select(r => r.Transform.Find("Owned")!.GameObject.ActiveSelf));
        Assert.Equal([true, false], SelectionMarks());
        Assert.True(Shown("Back"));
        Assert.Equal(("Ace", true, true, false), (TextOf(_menu.Find(WindowIds.Sign, "Selected"), "Name"), Shown("Selected/Buys"), Shown("Selected/Buys/Diamond"), Shown("Selected/First")));

        // Owned: buying again is asked of the server, and its answer is shown.
        _menu.Game.Peer.Reply<SignPlayerRequest, SignPlayerResponse>(OpCode.SignPlayer, _ => new() { Result = BuyPlayerResult.AlreadyBought });
        MenuScreenFixture.Click(_menu.Window(WindowIds.Sign).Transform, "Selected/Buys/Diamond");
        Assert.True(_menu.IsWaiting);
        // The reply takes effect only when dispatched, and the tick after it lets the dialog take
        // on its text.
        _menu.DispatchUntil(() => !_menu.IsWaiting, "the signing result");
        _menu.Tick();
        Assert.Equal("Unknown Error", _menu.DialogText);
        // The pattern "is var sent" only names the received request, so that two of its fields can
        // be compared at once.
        Assert.Equal((Ace, CurrencyType.Diamond), (_menu.Game.Server.Receive<SignPlayerRequest>(OpCode.SignPlayer) is var sent ? (sent.PlayerId, sent.Currency) : default));
        _menu.ContextOf<DialogContext>(WindowIds.SingleChoice).OnFirstButtonClicked();

        _menu.Rows(WindowIds.Sign, "Players")[1].GameObject.GetComponent<Button>()!.Click();
        Assert.Equal(Cy, screen.CurrentPlayer!.Id);
        // The list marks the selected player, and only him.
        _menu.Tick();
        Assert.Equal([false, true], SelectionMarks());
        // Cy costs 30 diamonds or 500 coins, so both buttons appear, where Ace with a coin price
        // of 0 had only one.
        Assert.Equal((true, true, "BUY 500 COINS"), (Shown("Selected/Buys/Diamond"), Shown("Selected/Buys/Coin"), TextOf(_menu.Find(WindowIds.Sign, "Selected/Buys/Coin"), "Label")));
        _menu.Engine.AssertNoErrors();
    }

    /// <summary>
    /// Switches tabs through a widget and through the context's properties, then tries to buy on
    /// the tab that has no players.
    /// </summary>
    [Fact]
    public void Tabs_switch_the_list_on_true_only_and_an_empty_tab_has_no_selection_to_buy()
    {
        var screen = Open(Profile(newUser: false));

        _menu!.Find(WindowIds.Sign, "Tabs/PointGuard").GameObject.GetComponent<Toggle>()!.IsOn = true;
        Assert.Equal((PlayerPosition.PointGuard, Bo), (screen.CurrentType, screen.CurrentPlayer!.Id));
        Assert.Equal([Bo], screen.SinablePlayers.Select(p => p.Id));
        Assert.False(_menu.Find(WindowIds.Sign, "Tabs/Center").GameObject.GetComponent<Toggle>()!.IsOn);

        // A toggle group reports the tab being left with false. Acting on that would replace the
        // list just built, so false must change nothing, even for tabs that were not selected.
        screen.IsSmallForward = false;
        screen.IsCenter = false;
        Assert.Equal([Bo], screen.SinablePlayers.Select(p => p.Id));

        // No template in the profile is a power forward, so the list is empty and the selection
        // becomes null.
        screen.IsPowerForward = true;
        Assert.Equal(PlayerPosition.PowerForward, screen.CurrentType);
        Assert.Empty(screen.SinablePlayers);
        Assert.Null(screen.CurrentPlayer);
        // The handlers are called with no current player; they must return without opening the
        // waiting dialog or sending a request.
        screen.OnBuyWithDiamondPressed();
        screen.OnBuyWithCoinPressed();
        Assert.False(_menu.IsWaiting);
        Assert.Empty(_menu.Sent(OpCode.SignPlayer));
        // The empty tab says so, and offers no buy button without a price.
        _menu.Tick();
        Assert.Equal((false, true), (Shown("Selected/Buys"), Shown("Selected/Empty")));
        Assert.Equal(SignPlayerViewContext.NoPlayerAtPositionText, TextOf(_menu.Find(WindowIds.Sign, "Selected/Empty"), "Text"));
        // Loading again and quitting are offered only to a new user who is stuck here; this user
        // can choose another tab or go back.
        Assert.Equal((false, false), (Shown("Selected/Empty/Retry"), Shown("Selected/Empty/Quit")));

        screen.IsSmallForward = true;
        // The null player shows that a row's "off" report is dropped before the player is used;
        // Eve stays selected.
        screen.OnChoosePlayerToggleChanged(false, null!);
        Assert.Equal(Eve, screen.CurrentPlayer!.Id);
        Assert.False(screen.CurrentPlayer.CoinPriceAvaliable);
        _menu.Tick();
        Assert.Equal((true, false, true, false), (Shown("Selected/Buys"), Shown("Selected/Empty"), Shown("Selected/Buys/Diamond"), Shown("Selected/Buys/Coin")));
        _menu.Engine.AssertNoErrors();
    }

    /// <summary>
    /// Ace has a coin price of 0 and Cy has two negative prices. Both cases hide the button, and
    /// the handlers must refuse Cy as well.
    /// </summary>
    [Fact]
    public void A_buy_button_without_a_price_is_hidden()
    {
        var screen = Open(Profile(false, Offer(Ace, 10, 0, false), Offer(Cy, -5, -5001, false)));
        _menu!.Engine.AllowLog(Kestrel.Engine.LogLevel.Warning, "the game server sent a negative");
        _menu.Tick();
        Assert.Equal((true, false), (Shown("Selected/Buys/Diamond"), Shown("Selected/Buys/Coin")));
        Assert.Equal("BUY 10 DIAMONDS", TextOf(_menu.Find(WindowIds.Sign, "Selected/Buys/Diamond"), "Label"));

        screen.OnChoosePlayerButtonPressed(screen.SinablePlayers[1]);
        _menu.Tick();
        // The panel itself stays visible because a player is selected; only the buttons inside it
        // go.
        Assert.Equal((true, false, false), (Shown("Selected/Buys"), Shown("Selected/Buys/Diamond"), Shown("Selected/Buys/Coin")));
        screen.OnBuyWithDiamondPressed();
        screen.OnBuyWithCoinPressed();
        Assert.False(_menu.IsWaiting);
        Assert.Empty(_menu.Sent(OpCode.SignPlayer));
    }

    /// <summary>
    /// The only offer is not available to new users, so the list is empty although the catalogue is
    /// not.
    /// </summary>
    [Fact]
    public void A_new_user_offered_no_player_is_told_so_and_can_load_the_profile_again_or_quit()
    {
        var screen = Open(Profile(true, Offer(Ace, 10, 0, false)));
        _menu!.Tick();
        Assert.Null(screen.CurrentPlayer);
        Assert.Equal((false, false, true), (Shown("Selected/First"), Shown("Selected/Buys"), Shown("Selected/Empty")));
        Assert.Equal(SignPlayerViewContext.NoPlayerOfferedText, TextOf(_menu.Find(WindowIds.Sign, "Selected/Empty"), "Text"));
        Assert.Equal((true, true), (Shown("Selected/Empty/Retry"), Shown("Selected/Empty/Quit")));

        // Again: the profile is asked for once more; a server that still offers nothing shows the same screen anew.
        _menu.Game.Peer.Reply(OpCode.LoadProfile, () => Profile(true, Offer(Ace, 10, 0, false)));
        // Takes the count before the press, since the profile may have been requested earlier;
        // only the one extra request matters.
        int asked = _menu.Sent(OpCode.LoadProfile).Count;
        Click(_menu.Find(WindowIds.Sign, "Selected/Empty"), "Retry");
        Assert.True(_menu.IsWaiting);
        _menu.DispatchUntil(() => !_menu.IsWaiting, "the profile loaded again");
        Assert.Equal(asked + 1, _menu.Sent(OpCode.LoadProfile).Count);
        // The main menu decides where a user without players goes: back here, with the new catalogue.
        Assert.Equal([WindowIds.MainMenu], _menu.OpenWindows());
        // A closed screen must have left the shop's listeners, or later results would still reach
        // it.
        Assert.DoesNotContain(screen, _menu.Session.Shop.Listeners);

        var again = _menu.Open<SignPlayerViewContext>(SignPlayerViewContext.WindowId);
        _menu.Tick();
        Assert.True(Shown("Selected/Empty/Quit"));
        // Checked before the press as well, so a flag left set by something earlier cannot make
        // the test pass.
        Assert.False(Kestrel.Engine.Application.IsQuitRequested);
        Click(_menu.Find(WindowIds.Sign, "Selected/Empty"), "Quit");
        Assert.True(Kestrel.Engine.Application.IsQuitRequested);
        // The request to quit does not replace or close the window; the same context is still
        // there.
        Assert.Same(again, _menu.ContextOf<SignPlayerViewContext>(WindowIds.Sign));
        _menu.Engine.AssertNoErrors();
    }

    /// <summary>
    /// A purchase brings two messages, the push with the new player and the answer to the request.
    /// The screen must end in the same state in either order.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_bought_player_is_selected_again_in_the_rebuilt_tab_and_marked_owned_whichever_comes_first(bool pushFirst)
    {
        var screen = Open(Profile(newUser: false));
        screen.OnChoosePlayerButtonPressed(screen.SinablePlayers[1]);

        Click(_menu!.Find(WindowIds.Sign, "Selected/Buys"), "Coin");
        Assert.True(_menu.IsWaiting);
        var request = _menu.Game.Server.Receive<SignPlayerRequest>(OpCode.SignPlayer);
        Assert.Equal((Cy, CurrencyType.Coin, false), (request.PlayerId, request.Currency, request.IsNewUser));

        Action<Support.PeerConnection> added = s => s.Send(OpCode.AddPlayer, new PlayerProfileMessage { PlayerId = Cy, Active = false, Rating = 1 });
        Action<Support.PeerConnection> result = s => s.Send(OpCode.SignPlayer, new SignPlayerResponse { Result = BuyPlayerResult.Success });
        // Both messages are delivered together, in the order under test.
        _menu.Game.Deliver(pushFirst ? [added, result] : [result, added]);
        _menu.DispatchUntil(() => _menu.DialogText != null, "the signing result");

        Assert.False(_menu.IsWaiting);
        Assert.Equal("Sign Successfully!", _menu.DialogText);
        Assert.Equal(PlayerPosition.Center, screen.CurrentType);
        Assert.Equal([(Ace, true), (Cy, true)], screen.SinablePlayers.Select(p => (p.Id, p.Owned)));
        // Compares by reference: the selection must be the entry now in the list, not an older
        // object with the same id and a stale owned flag.
        Assert.Same(screen.SinablePlayers[1], screen.CurrentPlayer);
        Assert.True(Shown("Selected/Buys/Diamond"));
        // Only the signing window and the result dialog remain, so the waiting dialog is gone.
        // Sorting keeps the stacking order out of the comparison.
        Assert.Equal([WindowIds.Sign, WindowIds.SingleChoice], _menu.OpenWindows().Order());
        _menu.Engine.AssertNoErrors();
    }

    /// <summary>
    /// Two results have a text of their own; the other three tested here share "Unknown Error".
    /// </summary>
    [Theory]
    [InlineData(BuyPlayerResult.NotEnoughMoney, "Not Enough Money Or Diamond")]
    [InlineData(BuyPlayerResult.InvalidUserName, "Invalid User Name")]
    [InlineData(BuyPlayerResult.Unknown, "Unknown Error")]
    [InlineData(BuyPlayerResult.AlreadyBought, "Unknown Error")]
    [InlineData(BuyPlayerResult.NotAvaliable, "Unknown Error")]
    public void A_refused_signing_closes_the_waiting_dialog_with_its_text_and_keeps_the_list(BuyPlayerResult code, string text)
    {
        var screen = Open(Profile(newUser: false));
        _menu!.Game.Peer.Reply<SignPlayerRequest, SignPlayerResponse>(OpCode.SignPlayer, _ => new() { Result = code });
        // Selecting the point guard tab makes Bo current, so the test does not run on the tab that
        // was open by default.
        screen.IsPointGuard = true;
        var selected = screen.CurrentPlayer;

        screen.OnBuyWithDiamondPressed();
        _menu.DispatchUntil(() => !_menu.IsWaiting, "the signing result");
        _menu.Tick();

        Assert.Equal(text, _menu.DialogText);
        Assert.Equal(CurrencyType.Diamond, _menu.Game.Server.Receive<SignPlayerRequest>(OpCode.SignPlayer).Currency);
        // The same object as before, which shows that a refusal neither rebuilds the list nor
        // moves the selection.
        Assert.Same(selected, screen.CurrentPlayer);
        Assert.Equal([(Bo, false)], screen.SinablePlayers.Select(p => (p.Id, p.Owned)));
    }

    /// <summary>
    /// Opens the window twice with one seed and expects one tab, while the engine's shared random
    /// state stays untouched.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(7)]
    [InlineData(12345)]
    public void A_new_user_opens_on_a_drawn_tab_offering_players_for_new_users_from_the_screens_own_generator(int seed)
    {
        _menu = new MenuScreenFixture(Profile(newUser: true));
        var shared = Kestrel.Engine.Random.State;
        var tabs = new List<PlayerPosition>();
        for (var i = 0; i < 2; i++)
        {
            // The seed must be set before opening, because the tab is drawn while the window
            // opens.
            SignPlayerViewContext.TabGenerator.InitState(seed);
            var screen = _menu.Open<SignPlayerViewContext>(SignPlayerViewContext.WindowId);
            Assert.True(screen.IsNewUser);
            Assert.Equal("", screen.UserName);
            Assert.Equal([false, false, false, true, true], TabsVisible(screen));
            Assert.All(screen.SinablePlayers, p => Assert.True(p.AvailableForNewUser));
            // The two offers for new users are Dee as shooting guard and Bo as point guard, so the
            // drawn tab alone decides which one is listed.
            Assert.Equal(screen.CurrentType == PlayerPosition.ShootingGuard ? [Dee] : [Bo], screen.SinablePlayers.Select(p => p.Id));
            Assert.Equal((false, true), (Shown("Selected/Buys"), Shown("Selected/First")));
            Assert.Equal([false, false, false, true, true], _menu.Find(WindowIds.Sign, "Tabs").Children.Select(t => t.GameObject.ActiveSelf));
            tabs.Add(screen.CurrentType);
            // Without closing, the second round would not be a new opening with its own draw.
            _menu.Windows.Close(WindowIds.Sign);
        }

        Assert.Equal(tabs[0], tabs[1]);
        Assert.Equal(shared, Kestrel.Engine.Random.State);
        _menu.Engine.AssertNoErrors();
    }

    /// <summary>
    /// Tries 16 seeds and gathers the drawn tabs, then repeats the opening with a profile that
    /// leaves nothing to draw from.
    /// </summary>
    [Fact]
    public void The_draw_reaches_every_offered_tab_and_ends_on_an_empty_center_tab_when_nothing_is_offered_to_new_users()
    {
        _menu = new MenuScreenFixture(Profile(newUser: true));
        var seen = new HashSet<PlayerPosition>();
        for (var seed = 0; seed < 16; seed++)
        {
            SignPlayerViewContext.TabGenerator.InitState(seed);
            seen.Add(_menu.Open<SignPlayerViewContext>(SignPlayerViewContext.WindowId).CurrentType);
            _menu.Windows.Close(WindowIds.Sign);
        }
        // Exactly the two tabs with an offer occur: a missing one would mean the draw is stuck, an
        // extra one that it can land on an empty tab.
        Assert.Equal([PlayerPosition.ShootingGuard, PlayerPosition.PointGuard], seen.Order());
        // The field is about to be overwritten and the class's Dispose releases only the last
        // fixture, so the first is released here.
        _menu.Dispose();

        _menu = new MenuScreenFixture(Profile(true, Offer(Ace, 10, 0, false)));
        var screen = _menu.Open<SignPlayerViewContext>(SignPlayerViewContext.WindowId);
        // With nothing to draw the screen falls back to center, but no tab is visible, and
        // pressing the sign handler sends nothing.
        Assert.Equal(PlayerPosition.Center, screen.CurrentType);
        Assert.Empty(screen.SinablePlayers);
        Assert.Equal([false, false, false, false, false], TabsVisible(screen));
        screen.OnBuyFirstPlayerPressed();
        Assert.Empty(_menu.Sent(OpCode.SignPlayer));
    }

    /// <summary>
    /// Follows a first signing through one refusal and one success, in a single opening of the
    /// window.
    /// </summary>
    [Fact]
    public void A_new_user_stays_until_a_first_player_is_signed_with_the_typed_nickname_and_then_reaches_the_main_menu()
    {
        var screen = Open(Profile(newUser: true));
        // The answers are used up in order, the first press refused and the second accepted; a
        // third request would fail on the empty queue.
        var results = new Queue<BuyPlayerResult>([BuyPlayerResult.InvalidUserName, BuyPlayerResult.Success]);
        _menu!.Game.Peer.Reply<SignPlayerRequest, SignPlayerResponse>(OpCode.SignPlayer, _ => new() { Result = results.Dequeue() });

        // The back key cannot leave yet, so no BACK is offered.
        Assert.False(Shown("Back"));
        _menu.PressBack();
        Assert.Equal([WindowIds.Sign], _menu.OpenWindows());

        // The text is typed into the widget to show that the input reaches the context; the second
        // name is set on the context directly.
        _menu.Find(WindowIds.Sign, "Selected/First/Nickname").GameObject.GetComponent<InputField>()!.text = "Bad name";
        Assert.Equal("Bad name", screen.UserName);
        Click(_menu.Find(WindowIds.Sign, "Selected/First"), "Sign");
        Assert.True(_menu.IsWaiting);
        // The event is recorded on the press, before the server's answer has been dispatched.
        Assert.Equal(["sign-first"], _analytics.Events);
        _menu.DispatchUntil(() => !_menu.IsWaiting, "the refused first signing");
        _menu.Tick();
        Assert.Equal("Invalid User Name", _menu.DialogText);
        _menu.AnswerDialog();

        screen.UserName = "Neo";
        screen.OnBuyFirstPlayerPressed();
        _menu.DispatchUntil(() => !_menu.IsWaiting, "the first signing");
        _menu.Tick();

        var sent = _menu.Sent(OpCode.SignPlayer).Select(f => f.Decode<SignPlayerRequest>()).ToList();
        // The refusal leaves the selection alone: both requests name the same player and are
        // flagged as a new user's, and only the nickname differs.
        Assert.Equal([("Bad name", true, screen.CurrentPlayer!.Id), ("Neo", true, screen.CurrentPlayer.Id)], sent.Select(r => (r.UserName, r.IsNewUser, r.PlayerId)));
        // Counted per attempt and not per success, so the refused signing is included.
        Assert.Equal(["sign-first", "sign-first"], _analytics.Events);
        Assert.Equal([WindowIds.MainMenu], _menu.OpenWindows());
        // Success shows no dialog here, unlike a purchase by a user who already has players; the
        // main menu opens instead.
        Assert.Null(_menu.DialogText);
        Assert.DoesNotContain(screen, _menu.Session.Shop.Listeners);
    }

    [Fact]
    public void Back_returns_a_user_with_players_to_the_main_menu_and_other_shop_results_are_ignored()
    {
        var screen = Open(Profile(newUser: false));
        // The waiting dialog is opened by hand as a probe: if the screen reacted to an upgrade or
        // an exchange result, it would close it.
        _menu!.Windows.OpenWaitingDialog();
        screen.OnUpgradePlayerRatingFinished(UpgradePlayerRatingResult.Success);
        screen.OnExchangeMoneyFinished(true);
        Assert.True(_menu.IsWaiting);
        // The dialog is closed again before Back is pressed, so the key reaches the signing
        // window.
        _menu.Windows.CloseWaitingDialog();

        _menu.PressBack();
        Assert.Equal([WindowIds.MainMenu], _menu.OpenWindows());
        Assert.DoesNotContain(screen, _menu.Session.Shop.Listeners);
    }
}
