/*
 * Drives the player centre from both ends: button clicks and handler calls on one side, server
 * answers and profile pushes on the other. Open() starts a menu on a profile and returns the
 * screen's context; the tests then compare that context with the widgets bound to it. Changes to a
 * player arrive as UpdatePlayer pushes, while the answer to a request closes the waiting dialog,
 * so several tests deliver the two in both orders. Widgets are mostly read after a Tick, context
 * values often straight after the push.
 */
using Kestrel.Engine.UI;
using Kestrel.Menus;
using Kestrel.Tests.Engine;
using Protocol;
using static Kestrel.Tests.Menus.MenuScreenFixture;

namespace Kestrel.Tests.Menus;

/// <summary>The player centre against a scripted game server: the list, the centre, the upgrade panel and the pushes.</summary>
[Collection(EngineCollection.Name)]
public sealed class PlayerCentreScreenTests : IDisposable
{
    /// <summary>
    /// Ids in both templates and profiles. They are constants so that the InlineData attributes can
    /// use them.
    /// </summary>
    private const int Ace = 1, Bo = 2, Cy = 3;

    private MenuScreenFixture? _menu;

    public void Dispose() => _menu?.Dispose();

    /// <summary>
    /// Active and rating may be null, as in a message that leaves them out; a null Active counts as
    /// not main. The default level 3 with 400 experience lies halfway through its level. Abilities
    /// are the same for all players: Speed 100 and Jump 50.
    /// </summary>
    private static PlayerProfileMessage Player(int id, bool? active, int? rating, int? level = 3, int? experience = 400) => new()
    {
        PlayerId = id,
        Active = active,
        Rating = rating,
        Level = level,
        Experience = experience,
        Abilities = new Dictionary<PlayerAbilityType, PlayerProfileAbilityMessage>
        {
            [PlayerAbilityType.Speed] = new() { Value = 100 },
            [PlayerAbilityType.Jump] = new() { Value = 50 },
        },
    };

    /// <summary>
    /// The rating is the one the player has before the upgrade: Ace at rating 2 is offered Speed
    /// +7, and at rating 3 Speed +9 and Jump +4.
    /// </summary>
    private static PlayerRatingUpgradeConfigMessage Gain(int player, int rating, PlayerAbilityType type, int delta) =>
        new() { PlayerId = player, Rating = rating, AbilityType = type, DeltaValue = delta };

    /// <summary>Ace (rating 2) and Bo (rating 4, no upgrade left) own, Cy active and listed last; 3 medals.</summary>
    private static LoadProfileResponse Profile(int medals = 3, params PlayerProfileMessage[] players) => new()
    {
        UserProfile = new UserProfileMessage
        {
            UserId = 42,
            Nickname = "Kes",
            Coin = 5000,
            Items = new Dictionary<ItemType, UserItemMessage> { [ItemType.MedalOfHonor] = new() { Count = medals } },
        },
        PlayerTemplates =
        [
            new PlayerTemplateMessage { PlayerId = Ace, Name = "Ace", Position = PlayerPosition.Center, MaxRating = 8 },
            new PlayerTemplateMessage { PlayerId = Bo, Name = "Bo", Position = PlayerPosition.PointGuard, MaxRating = 4 },
            new PlayerTemplateMessage { PlayerId = Cy, Name = "Cy", Position = PlayerPosition.SmallForward, MaxRating = 6 },
        ],
        PlayerProfiles = players.Length > 0 ? [.. players] : [Player(Ace, false, 2), Player(Bo, null, 4, level: 0), Player(Cy, true, 1, level: 2, experience: 150)],
        // E(2) = 100, E(3) = 300, E(4) = 500: no value for level 4, the top level.
        PlayerLevelUpgradeConfig = new Dictionary<int, int> { [1] = 100, [2] = 200, [3] = 200 },
        RatingUpgradeConfig = [new() { Rating = 1, CoinPrice = 300, ItemCount = 2 }, new() { Rating = 2, CoinPrice = 900, ItemCount = 5 }],
        PlayerRatingUpgradeConfig =
        [
            Gain(Ace, 2, PlayerAbilityType.Speed, 7),
            Gain(Ace, 3, PlayerAbilityType.Speed, 9),
            Gain(Ace, 3, PlayerAbilityType.Jump, 4),
            Gain(Cy, 1, PlayerAbilityType.Jump, 3),
        ],
    };

    /// <summary>
    /// The fixture is stored before the window opens, so Dispose still releases it when opening
    /// fails.
    /// </summary>
    private OwnedPlayersContext Open(LoadProfileResponse profile)
    {
        _menu = new MenuScreenFixture(profile);
        return _menu.Open<OwnedPlayersContext>(OwnedPlayersContext.WindowId);
    }

    private static StarState[] Stars(StarValueContext? stars) => [.. stars!.StarStates.Select(s => s.StarIntState)];

    /// <summary>
    /// Calls the screen's own handler with the "selected" flag set, without going through a row's
    /// button. Single throws if the id is not in the list exactly once.
    /// </summary>
    private static void Select(OwnedPlayersContext screen, int id) => screen.OnPlayerSelected(true, screen.OwnedPlayers.Single(p => p.Id == id));

    [Fact]
    public void The_main_player_is_first_and_in_the_centre_with_its_preview_bar_and_full_flag()
    {
        var screen = Open(Profile());

        // The profile lists Ace, Bo, Cy. The active Cy is moved to the front and the other two
        // keep their order.
        Assert.Equal([Cy, Ace, Bo], screen.OwnedPlayers.Select(p => p.Id));
        Assert.Same(screen.OwnedPlayers[0], screen.CurMainPlayer);
        Assert.Same(screen.CurMainPlayer, screen.CurCentralPlayer);
        Assert.Equal(Cy, screen.CurrentPlayerId);
        Assert.Equal([StarState.Full, StarState.RightTwinkled, StarState.Empty, StarState.Empty], Stars(screen.StarsGoingToEnhance));
        Assert.Equal(75, screen.ExperienceToDisplay); // (150 - 100) / 200 of the bar
        Assert.False(screen.IsFullEvaluation);
        Assert.False(screen.IsEnhanceEvaluation);
        Assert.False(_menu!.IsWaiting);

        var rows = _menu.Rows(WindowIds.PlayerCenter, "Players");
        Assert.Equal(["Cy", "Ace", "Bo"], rows.Select(r => TextOf(r.Transform, "Name")));
        Assert.Equal([true, false, false], rows.Select(r => r.Transform.Find("Main")!.GameObject.ActiveSelf));
        // The list marks the player shown in the centre.
        Assert.Equal([true, false, false], rows.Select(r => r.Transform.Find("Selected")!.GameObject.ActiveSelf));
        var centre = _menu.Find(WindowIds.PlayerCenter, "Centre");
        // The label shows the bar's value, 75 of 300, and not Cy's raw experience of 150.
        Assert.Equal(("Cy", "Lv 2", "EXP 75 / 300"), (TextOf(centre, "Name"), TextOf(centre, "Level"), TextOf(centre, "Experience")));
        // Sorted before comparing, so the test does not depend on the order of the abilities.
        Assert.Equal(["Jump", "Speed"], _menu.Rows(WindowIds.PlayerCenter, "Centre/Abilities/List").Select(r => TextOf(r.Transform, "Name")).Order());
        _menu.Engine.AssertNoErrors();
    }

    [Fact]
    public void A_profile_without_an_active_player_shows_its_first_player_in_the_centre()
    {
        // The players passed here replace the default three, and neither has Active set to true.
        // No main player exists, so the list keeps the profile's order and the centre falls back
        // to its first entry.
        var screen = Open(Profile(3, Player(Bo, false, 4), Player(Ace, null, 2)));

        Assert.Null(screen.CurMainPlayer);
        Assert.Equal([Bo, Ace], screen.OwnedPlayers.Select(p => p.Id));
        Assert.Equal(Bo, screen.CurCentralPlayer!.Id);
        // Bo's rating 4 equals the template's MaxRating, so no upgrade is left.
        Assert.True(screen.IsFullEvaluation);
        Assert.Equal(150, screen.ExperienceToDisplay);
        _menu!.Engine.AssertNoErrors();
    }

    [Fact]
    public void Without_a_logged_in_user_the_screen_stays_empty_and_listens_to_nothing()
    {
        _menu = new MenuScreenFixture(Profile());
        var profiles = _menu.Session.ProfileManager;
        // The id is 0 only while the context is constructed. Restoring 42 before the checks shows
        // that the screen does not catch up later: it took no data and did not subscribe.
        profiles.MyId = 0;
        using var screen = new OwnedPlayersContext();
        profiles.MyId = 42;

        Assert.Empty(screen.OwnedPlayers);
        Assert.Null(screen.CurCentralPlayer);
        Assert.DoesNotContain(screen, _menu.Session.Shop.Listeners);
        _menu.Game.Push(OpCode.UpdatePlayer, new PlayerProfileMessage { PlayerId = Ace, Rating = 5 });
        // With no player in the centre, the three button handlers must do nothing: no panel, no
        // waiting dialog and no upgrade request.
        screen.OnEnhanceEvaluationButtonPressed();
        screen.OnEnhanceEvaluationByMoneyButtonPressed();
        screen.OnChoosePlayerAsMainPlayerButtonPressed();
        Assert.False(screen.IsEnhanceEvaluation);
        Assert.False(_menu.IsWaiting);
        Assert.Empty(_menu.Sent(OpCode.UpgradePlayerRating));
    }

    [Theory]
    [InlineData(3, 400, 150)]
    [InlineData(3, 300, 0)]
    [InlineData(3, 499, 298)]
    [InlineData(0, 400, 0)]
    [InlineData(4, 900, 300)] // the top level: no experience to the next, a full bar rather than a division by zero
    [InlineData(3, 50, 0)]    // experience below its level's start stays on the bar
    [InlineData(3, 5000, 300)]
    public void The_experience_bar_runs_from_the_start_of_the_level_to_the_next(int level, int experience, int bar)
    {
        // The level's start is the sum of the steps below it and the bar is 300 long. Level 3
        // starts at 100 + 200 = 300 and takes 200 more, so 400 gives (400 - 300) / 200 x 300 =
        // 150. Results are held between 0 and 300, and level 0 shows an empty bar.
        var screen = Open(Profile());

        // The value comes from the player passed in and the configured steps, so a bare context
        // will do and the player in the centre plays no part.
        Assert.Equal(bar, screen.GetExperienceValueToDisplay(new SignedPlayerContext { Level = level, Experience = experience }));
    }

    [Fact]
    public void Selecting_a_player_moves_the_preview_bar_and_full_flag_but_not_the_prices_of_an_open_panel()
    {
        var screen = Open(Profile());
        // Opened with Cy in the centre, whose rating 1 costs 300 coins and 2 medals; the user owns
        // 3 medals.
        screen.OnEnhanceEvaluationButtonPressed();
        Assert.Equal((300, 2, "3 / 2", false), (screen.CoinPriceForEnhancingEvaluation, screen.MedalPriceForEnhancingEvaluation, screen.MedalAssetAndPriceInformation, screen.IsMedalInsufficient));

        // Row 2 is Bo. Clicking the row's real button also covers the binding from the row to the
        // selection handler.
        _menu!.Rows(WindowIds.PlayerCenter, "Players")[2].GameObject.GetComponent<Button>()!.Click();
        Assert.Equal(Bo, screen.CurrentPlayerId);
        _menu.Tick();
        Assert.Equal([false, false, true], _menu.Rows(WindowIds.PlayerCenter, "Players").Select(r => r.Transform.Find("Selected")!.GameObject.ActiveSelf));
        Assert.Equal([StarState.Full, StarState.Full, StarState.Full, StarState.LeftTwinkled], Stars(screen.StarsGoingToEnhance));
        Assert.True(screen.IsFullEvaluation);
        Assert.Equal(0, screen.ExperienceToDisplay);
        // Still Cy's prices: selecting does not recompute them, and Bo's rating 4 has no cost
        // entry.
        Assert.Equal((300, 2), (screen.CoinPriceForEnhancingEvaluation, screen.MedalPriceForEnhancingEvaluation));
        Assert.False(_menu.Find(WindowIds.PlayerCenter, "Centre/Upgrade").GameObject.ActiveSelf);

        // A call with false reports a deselection and is ignored; otherwise Cy would replace Bo in
        // the centre.
        screen.OnPlayerSelected(false, screen.OwnedPlayers[0]);
        Assert.Equal(Bo, screen.CurrentPlayerId);
        _menu.Engine.AssertNoErrors();
    }

    /// <summary>
    /// The price is looked up by the player's present rating: Ace at 2 pays 900 coins and 5 medals,
    /// Cy at 1 pays 300 and 2. Owning exactly the number needed, 5 of 5, is not short.
    /// </summary>
    [Theory]
    [InlineData(3, Ace, 900, 5, "3 / 5", true)]
    [InlineData(5, Ace, 900, 5, "5 / 5", false)]
    [InlineData(0, Cy, 300, 2, "0 / 2", true)]
    [InlineData(3, Bo, 0, 0, "3 / 0", false)] // no cost entry for rating 4: a new screen keeps 0
    public void The_panel_shows_the_price_and_the_medals_owned_against_those_needed(int medals, int player, int coins, int needed, string text, bool short_)
    {
        var screen = Open(Profile(medals));
        Select(screen, player);

        screen.OnEnhanceEvaluationButtonPressed();

        Assert.True(screen.IsEnhanceEvaluation);
        Assert.Equal((coins, needed, text, short_), (screen.CoinPriceForEnhancingEvaluation, screen.MedalPriceForEnhancingEvaluation, screen.MedalAssetAndPriceInformation, screen.IsMedalInsufficient));
        var panel = _menu!.Find(WindowIds.PlayerCenter, "Enhance/Panel");
        Assert.Equal("Medals " + text, TextOf(panel, "Medals"));
        // The warning mark in the panel must agree with the context's flag, so the binding is
        // checked as well as the sum.
        Assert.Equal(short_, panel.Find("MedalsShort")!.GameObject.ActiveSelf);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void An_upgrade_sends_the_player_and_whichever_comes_first_the_push_and_the_result_leave_the_next_upgrade_shown(bool pushFirst)
    {
        // Five medals are exactly the price of Ace's step from rating 2.
        var screen = Open(Profile(5));
        Select(screen, Ace);
        screen.OnEnhanceEvaluationButtonPressed();

        // Buying closes the panel and raises the waiting dialog at once, before the server has
        // answered.
        Click(_menu!.Find(WindowIds.PlayerCenter, "Enhance/Panel"), "Buy");
        Assert.True(_menu.IsWaiting);
        Assert.False(screen.IsEnhanceEvaluation);
        Assert.Equal(Ace, _menu.Game.Server.Receive<UpgradePlayerRatingRequest>(OpCode.UpgradePlayerRating).PlayerId);

        // The push carries only what changed: rating 3 and Speed 100 + 7 = 107. Jump is left out
        // and must keep its 50.
        var push = new PlayerProfileMessage
        {
            PlayerId = Ace,
            Rating = 3,
            Abilities = new Dictionary<PlayerAbilityType, PlayerProfileAbilityMessage> { [PlayerAbilityType.Speed] = new() { Value = 107 } },
        };
        Action<Support.PeerConnection> update = s => s.Send(OpCode.UpdatePlayer, push);
        Action<Support.PeerConnection> result = s => s.Send(OpCode.UpgradePlayerRating, new UpgradePlayerRatingResponse { Result = UpgradePlayerRatingResult.Success });
        // Both orders must end in the same state. The result brings the dialog text and the push
        // brings the numbers, so neither may rely on the other having come first.
        _menu.Game.Deliver(pushFirst ? [update, result] : [result, update]);
        _menu.Tick();

        Assert.False(_menu.IsWaiting);
        Assert.Equal("Improve Successfully", _menu.DialogText);
        var ace = screen.CurCentralPlayer!;
        Assert.Equal(3, ace.StarsOfPlayer!.StarCount);
        Assert.Equal([StarState.Full, StarState.Full, StarState.RightTwinkled, StarState.Empty, StarState.Empty], Stars(screen.StarsGoingToEnhance));
        // The gains offered are now those of rating 3, +9 and +4, no longer the +7 just bought.
        Assert.Equal([(PlayerAbilityType.Speed, 107, 9), (PlayerAbilityType.Jump, 50, 4)],
            ace.PlayerAbilities.Select(a => (a.abType, a.Number.Value, a.ValueForEnhancingEvaluation.Value)));
        Assert.False(screen.IsFullEvaluation);
        // The push had no Active value, so Cy remains main and the list is not re-sorted.
        Assert.Equal([Cy, Ace, Bo], screen.OwnedPlayers.Select(p => p.Id));
        Assert.True(screen.OwnedPlayers[0].IsActive);
        _menu.Engine.AssertNoErrors();
    }

    /// <summary>
    /// The last case is a number the enum does not define: it has no text, so no message dialog may
    /// open, yet the waiting dialog must still close.
    /// </summary>
    [Theory]
    [InlineData(UpgradePlayerRatingResult.Unknown, "Unknown")]
    [InlineData(UpgradePlayerRatingResult.NotEnoughItem, "Insufficient Medals")]
    [InlineData(UpgradePlayerRatingResult.NotEnoughMoney, "Insufficient Coins")]
    [InlineData(UpgradePlayerRatingResult.MaxRatingReached, "Already At Top")]
    [InlineData(UpgradePlayerRatingResult.InvalidPlayerId, "Invalid Player")]
    [InlineData((UpgradePlayerRatingResult)9, null)]
    public void A_refused_upgrade_closes_the_waiting_dialog_with_its_text_and_changes_no_rating(UpgradePlayerRatingResult code, string? text)
    {
        var screen = Open(Profile());
        // The reply is registered before the request goes out, so the scripted server has its
        // answer ready.
        _menu!.Game.Peer.Reply<UpgradePlayerRatingRequest, UpgradePlayerRatingResponse>(OpCode.UpgradePlayerRating, _ => new() { Result = code });
        Select(screen, Ace);
        screen.OnEnhanceEvaluationButtonPressed();

        screen.OnEnhanceEvaluationByMoneyButtonPressed();
        if (Enum.IsDefined(code))
        {
            _menu.DispatchUntil(() => !_menu.IsWaiting, "the upgrade result");
        }
        else
        {
            // The codec refuses an undefined code on the wire; a newer server's code still reaches the screen this way.
            Assert.True(_menu.IsWaiting);
            screen.OnUpgradePlayerRatingFinished(code);
            Assert.False(_menu.IsWaiting);
        }
        _menu.Tick();

        Assert.Equal(text, _menu.DialogText);
        Assert.Equal(2, screen.CurCentralPlayer!.StarsOfPlayer!.StarCount);
        // Still the gains for rating 2: Speed +7, and 0 for Jump, which has no entry at that
        // rating.
        Assert.Equal([7, 0], screen.CurCentralPlayer.PlayerAbilities.Select(a => a.ValueForEnhancingEvaluation.Value));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Making_a_player_active_follows_the_pushes_in_either_order_whatever_the_answer(bool oldMainFirst)
    {
        var screen = Open(Profile());
        Select(screen, Ace);
        Assert.True(_menu!.Find(WindowIds.PlayerCenter, "Centre/SetMain").GameObject.ActiveSelf);

        Click(_menu.Find(WindowIds.PlayerCenter, "Centre"), "SetMain");
        Assert.True(_menu.IsWaiting);
        Assert.Equal(Ace, _menu.Game.Server.Receive<UpdateActivePlayerRequest>(OpCode.UpdateActivePlayer).PlayerId);
        // The refusal only ends the waiting. The order of the list is checked right after it,
        // before a push has arrived, to show that the answer itself moves nobody.
        _menu.Game.Deliver(s => s.Send(OpCode.UpdateActivePlayer, new UpdateActivePlayerResponse { Success = false }));
        _menu.DispatchUntil(() => !_menu.IsWaiting, "the active-player answer");
        Assert.Equal([Cy, Ace, Bo], screen.OwnedPlayers.Select(p => p.Id));

        Action<Support.PeerConnection> oldMain = s => s.Send(OpCode.UpdatePlayer, new PlayerProfileMessage { PlayerId = Cy, Active = false });
        Action<Support.PeerConnection> newMain = s => s.Send(OpCode.UpdatePlayer, new PlayerProfileMessage { PlayerId = Ace, Active = true });
        // When the new main comes first, Ace and Cy are both active between the two pushes. The
        // list must still end as Ace, Cy, Bo.
        _menu.Game.Deliver(oldMainFirst ? [oldMain, newMain] : [newMain, oldMain]);
        _menu.Tick();

        Assert.Equal([Ace, Cy, Bo], screen.OwnedPlayers.Select(p => p.Id));
        Assert.Equal([(true, false), (false, true), (false, true)], screen.OwnedPlayers.Select(p => (p.IsActive, p.IsNotActive)));
        Assert.Same(screen.OwnedPlayers[0], screen.CurMainPlayer);
        // The button is offered only for a player who is not main, so it disappears now that Ace
        // is.
        Assert.False(_menu.Find(WindowIds.PlayerCenter, "Centre/SetMain").GameObject.ActiveSelf);
        var rows = _menu.Rows(WindowIds.PlayerCenter, "Players");
        Assert.Equal(["Ace", "Cy", "Bo"], rows.Select(r => TextOf(r.Transform, "Name")));
        // The mark moved with the selected player to the top row, where the centre's player now is.
        Assert.Equal(Ace, screen.CurCentralPlayer!.Id);
        Assert.Equal([true, false, false], rows.Select(r => r.Transform.Find("Selected")!.GameObject.ActiveSelf));
        Assert.Equal([true, false, false], rows.Select(r => r.Transform.Find("Main")!.GameObject.ActiveSelf));
        _menu.Engine.AssertNoErrors();
    }

    [Fact]
    public void A_long_list_scrolls_to_the_selected_player_the_screen_moves_and_stays_where_the_user_scrolled_it_otherwise()
    {
        const int count = 40;
        // Forty players, far more than the view holds, with Ace (id 1) as the main one. Profile()
        // already has templates for ids 1 to 3, so the next line adds 4 to 40.
        LoadProfileResponse profile = Profile(3, [.. Enumerable.Range(1, count).Select(id => Player(id, id == Ace, 1))]);
        profile.PlayerTemplates!.AddRange(Enumerable.Range(Cy + 1, count - Cy).Select(id => new PlayerTemplateMessage { PlayerId = id, Name = "P" + id, MaxRating = 6 }));
        var screen = Open(profile);
        _menu!.Tick();
        var list = _menu.Find(WindowIds.PlayerCenter, "Players").GameObject.GetComponent<Kestrel.Engine.Binding.ListItemsSetter>()!;
        Rect view = list.GameObject.GetComponent<RectTransform>()!.ScreenRect;
        // True only when the player has a row and that row lies wholly within the view, with half
        // a pixel allowed for rounding. A row cut off at an edge does not count.
        bool Shows(int id) => list.Rows.Any(r => ((SignedPlayerContext)r.Context!).Id == id
            && r.GameObject.GetComponent<RectTransform>()!.ScreenRect is var row && row.Y >= view.Y - 0.5f && row.YMax <= view.YMax + 0.5f);
        void Press(KeyCode key)
        {
            EventSystem.KeyDown(key);
            EventSystem.KeyUp(key);
            _menu.Tick();
        }
        // The test rests on this: a list that built rows for all its items would make FirstShown
        // meaningless as a scroll position.
        Assert.True(list.ShowsOnlyItemsInView);
        Assert.True(Shows(Ace));

        // The user scrolls to the end and picks the last player; the server then makes it main: it goes to the top,
        // and the list goes with it.
        Press(KeyCode.End);
        Select(screen, count);
        _menu.Tick();
        Assert.True(Shows(count));
        // This push moves player 40 to the front; the next one only takes the main mark from Ace.
        _menu.Game.Push(OpCode.UpdatePlayer, new PlayerProfileMessage { PlayerId = count, Active = true });
        _menu.Game.Push(OpCode.UpdatePlayer, new PlayerProfileMessage { PlayerId = Ace, Active = false });
        _menu.Tick(2);
        Assert.Equal(count, screen.OwnedPlayers[0].Id);
        Assert.Equal(0, list.FirstShown);
        Assert.True(Shows(count));

        // A push that re-sorts nothing leaves the list where the user scrolled it.
        Press(KeyCode.End);
        // Taken after scrolling to the end, so a jump back to the top or to the selected player
        // would change it.
        int shown = list.FirstShown;
        _menu.Game.Push(OpCode.UpdatePlayer, new PlayerProfileMessage { PlayerId = 5, Level = 4 });
        _menu.Tick(2);
        Assert.Equal(shown, list.FirstShown);
        _menu.Engine.AssertNoErrors();
    }

    [Fact]
    public void The_mark_follows_the_selected_player_through_every_re_sort_of_the_list()
    {
        var screen = Open(Profile());
        // Fetched once and read again after each re-sort, so the checks follow the rows on screen
        // and not a copy made at the start.
        var rows = _menu!.Rows(WindowIds.PlayerCenter, "Players");
        bool[] Marks() => [.. rows.Select(r => r.Transform.Find("Selected")!.GameObject.ActiveSelf)];

        // Bo, last in the list, made main while it is selected: it moves up, and the mark with it.
        Select(screen, Bo);
        _menu.Tick();
        Assert.Equal([false, false, true], Marks());
        // Bo moves from last to first and the others keep their order: Cy, Ace, Bo becomes Bo, Cy,
        // Ace.
        _menu.Game.Push(OpCode.UpdatePlayer, new PlayerProfileMessage { PlayerId = Bo, Active = true });
        _menu.Game.Push(OpCode.UpdatePlayer, new PlayerProfileMessage { PlayerId = Cy, Active = false });
        _menu.Tick();
        Assert.Equal(["Bo", "Cy", "Ace"], rows.Select(r => TextOf(r.Transform, "Name")));
        Assert.Equal([true, false, false], Marks());
        Assert.Equal("Bo", TextOf(_menu.Find(WindowIds.PlayerCenter, "Centre"), "Name"));

        // Another player made main while Ace stays selected: the list re-sorts under the mark, which stays on Ace.
        Select(screen, Ace);
        _menu.Tick();
        Assert.Equal([false, false, true], Marks());
        // No push takes Bo's main flag away here. The latest player made active goes to the front,
        // and Bo drops to second.
        _menu.Game.Push(OpCode.UpdatePlayer, new PlayerProfileMessage { PlayerId = Cy, Active = true });
        _menu.Tick();
        Assert.Equal(["Cy", "Bo", "Ace"], rows.Select(r => TextOf(r.Transform, "Name")));
        Assert.Equal([false, false, true], Marks());
        Assert.Equal("Ace", TextOf(_menu.Find(WindowIds.PlayerCenter, "Centre"), "Name"));
        _menu.Engine.AssertNoErrors();
    }

    [Fact]
    public void A_push_for_another_player_changes_only_its_item_and_recomputes_its_numbers_when_it_is_in_the_centre()
    {
        var screen = Open(Profile());
        Select(screen, Ace);

        // Ace is in the centre, so the bar follows at once: level 2 starts at 100 and takes 200,
        // giving (200 - 100) / 200 x 300 = 150.
        _menu!.Game.Push(OpCode.UpdatePlayer, new PlayerProfileMessage { PlayerId = Ace, Level = 2, Experience = 200 });
        Assert.Equal((2, 200, 150), (screen.CurCentralPlayer!.Level, screen.CurCentralPlayer.Experience, screen.ExperienceToDisplay));
        // Bo already has rating 4, and player 77 is not in the profile. Neither push may re-sort
        // the list, add an item or change who is main, even though the second one claims to be
        // active.
        _menu.Game.Push(OpCode.UpdatePlayer, new PlayerProfileMessage { PlayerId = Bo, Rating = 4 });
        _menu.Game.Push(OpCode.UpdatePlayer, new PlayerProfileMessage { PlayerId = 77, Active = true });

        Assert.Equal([Cy, Ace, Bo], screen.OwnedPlayers.Select(p => p.Id));
        Assert.Equal([true, false, false], screen.OwnedPlayers.Select(p => p.IsActive));
        Assert.Equal(2, screen.OwnedPlayers[0].Level);
        Assert.Equal(Ace, screen.CurrentPlayerId);
    }

    [Fact]
    public void Back_closes_an_open_panel_first_and_then_leaves_for_the_main_menu_and_the_closed_screen_hears_nothing()
    {
        var screen = Open(Profile());
        screen.OnEnhanceEvaluationButtonPressed();
        Assert.True(_menu!.Find(WindowIds.PlayerCenter, "Enhance").GameObject.ActiveSelf);

        // The first Escape is used up by the open panel, and the window itself stays.
        _menu.PressBack();
        Assert.False(screen.IsEnhanceEvaluation);
        Assert.Equal([WindowIds.PlayerCenter], _menu.OpenWindows());

        // With no panel open, Escape leaves the window. Closing must also take the screen off the
        // shop's listeners, or it would go on reacting to events.
        _menu.PressBack();
        Assert.Equal([WindowIds.MainMenu], _menu.OpenWindows());
        Assert.DoesNotContain(screen, _menu.Session.Shop.Listeners);
        _menu.Game.Push(OpCode.UpdatePlayer, new PlayerProfileMessage { PlayerId = Ace, Rating = 5 });
        // Index 1 is Ace. The closed screen still holds rating 2 although the push said 5, which
        // shows that it no longer listens.
        Assert.Equal(2, screen.OwnedPlayers[1].StarsOfPlayer!.StarCount);
    }
}
