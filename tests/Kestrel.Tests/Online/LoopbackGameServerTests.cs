/*
 * Drives the client's shop, mail, profile and wardrobe code against a game server on a real
 * loopback socket and checks the verdict of each request and the account it leaves behind. Each
 * test opens its own guest, sends requests through it, and waits while the guest dispatches
 * incoming messages until the answer is there. Balances and items are then read from the client's
 * models, so a pass needs both a right answer and pushes that reached those models. Several tests
 * reload the profile or the inbox afterwards to show that the server holds the same state.
 * Expected numbers build on the opening account and on the steps before them, so steps within a
 * test cannot be reordered freely.
 */
using System.Buffers.Binary;
using System.Net.Sockets;
using Kestrel.Menus;
using Kestrel.Net;
using Kestrel.Tests.Engine;
using Kestrel.Tests.Support;
using Protocol;
using Protocol.MatchServer;

namespace Kestrel.Tests.Online;

/// <summary>
/// The loopback game server answers what the client asks, as a game server answers one guest: the client's own models
/// send every request over a real loopback connection and read the answers and the pushes before them.
/// </summary>
[Collection(EngineCollection.Name)]
public sealed class LoopbackGameServerTests : IDisposable
{
    // The served catalogue: coin items, the one diamond item, a hidden default, the player's worn shoes and an owned
    // hair with days left.
    private const int StreetJersey = 100, RedJersey = 101, NavyVest = 102, Afro = 103, HighTops = 104, Cap = 105, Mohawk = 106, Buzz = 901;

    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so each case gets its own
    /// fixture. It is ready before the test body opens a guest and is disposed after the body's
    /// guest has gone.
    /// </summary>
    private readonly EngineFixture _engine = new();

    public void Dispose() => _engine.Dispose();

    /// <summary>
    /// Reads the client's copy of the account, not the server's. A wrong push therefore shows up
    /// here even when the verdict was right, and only a check after ReloadProfile speaks for the
    /// server.
    /// </summary>
    private static (int Coin, int Diamond, int Items) Wallet(LoopbackGuest guest) => (guest.Me.Coin, guest.Me.Diamond, guest.Me.EquipmentInventories.Count);

    [Fact]
    public void A_purchase_takes_its_price_and_adds_the_items_and_a_refused_one_changes_nothing()
    {
        // The default account opens with 1,200 coins, 35 diamonds and three items: the default
        // hair, the worn high tops and the mohawk.
        using var guest = new LoopbackGuest();
        // The street jersey costs 350 coins: 1,200 - 350 = 850, and three items become four.
        Assert.Equal(BuyEquipmentsResult.Success, guest.Buy(1, StreetJersey));
        Assert.Equal((850, 35, 4), Wallet(guest));
        // A null PlayerId means nobody wears the item, and a null RemainTime means it does not run
        // out. Buying alone puts nothing on.
        var jersey = guest.Owned(StreetJersey);
        Assert.Equal((null, null), (jersey.PlayerId, jersey.RemainTime));

        (int Player, int[] Ids, string Why)[] refused =
        [
            (1, [Buzz], "a default the shop does not show, owned or not"),
            (1, [999], "not in the catalogue"),
            (4, [RedJersey], "for a player the user does not own"),
            (1, [RedJersey, 999], "one unknown item refuses the lot"),
            (1, [RedJersey, StreetJersey, RedJersey], "the same item twice in one purchase"),
        ];
        // The cases share one guest, so the wallet is checked after each one. A refusal that took
        // coins or added an item would otherwise be blamed on a later case.
        foreach (var (player, ids, why) in refused)
        {
            // Assert.True carries the reason as its message, so a failure names the case that
            // broke.
            Assert.True(guest.Buy(player, ids) == BuyEquipmentsResult.NotAvaliable, why);
            Assert.Equal((850, 35, 4), Wallet(guest));
        }
        // An empty list is a purchase of nothing: answered, nothing taken.
        Assert.Equal(BuyEquipmentsResult.Success, guest.Buy(1));
        Assert.Equal((850, 35, 4), Wallet(guest));

        // Coins and diamonds in one purchase; the cap lasts a day.
        Assert.Equal(BuyEquipmentsResult.Success, guest.Buy(1, RedJersey, NavyVest, Cap, Afro));
        // Red jersey 300, navy vest 200 and cap 150 make 650 coins, and the afro costs 20
        // diamonds: 850 - 650 = 200, 35 - 20 = 15, and 4 + 4 = 8 items.
        Assert.Equal((200, 15, 8), Wallet(guest));
        Assert.Equal(TimeSpan.FromDays(1), guest.Owned(Cap).RemainTime);
        Assert.NotNull(guest.Owned(Cap).ExpireTime);
        // Inventory ids name a copy and must be unique across old and new items, because wearing
        // and taking off address a copy by this id and not by its catalogue id.
        Assert.Equal(8, guest.Me.EquipmentInventories.Select(i => i.EquipmentInventoryId).Distinct().Count());

        // The server keeps it: a profile loaded again shows the same account.
        guest.ReloadProfile();
        Assert.Equal((200, 15, 8), Wallet(guest));
    }

    /// <summary>
    /// Each row holds the reason, the cart, and the coins and diamonds left from 1,200 and 35. The
    /// high tops cost 400 and the mohawk 250, so the second row leaves 1,200 - 650 = 550.
    /// </summary>
    public static TheoryData<string, int[], int, int> OwnedPurchases => new()
    {
        { "the high tops the first player wears", [HighTops], 800, 35 },
        { "two owned items: the high tops and the mohawk with three days left", [Mohawk, HighTops], 550, 35 },
        { "the worn high tops in a cart of three, coins and diamonds", [StreetJersey, HighTops, Afro], 450, 15 },
    };

    [Theory]
    [MemberData(nameof(OwnedPurchases))]
    public void What_the_user_owns_is_sold_again_as_a_new_copy_at_its_price_and_the_old_copy_stays_as_it_was(string why, int[] cart, int coin, int diamond)
    {
        using var guest = new LoopbackGuest();
        // ToList runs the query now, before the purchase. Left lazy, it would be evaluated at the
        // comparison and would compare the inventory with itself.
        var before = guest.Me.EquipmentInventories.Select(Snapshot).ToList();

        Assert.True(guest.Buy(1, cart) == BuyEquipmentsResult.Success, why);
        Assert.Equal((coin, diamond, 3 + cart.Length), Wallet(guest));
        // The items owned before are untouched: the same ids, wearers and lifetimes.
        Assert.Equal(before, guest.Me.EquipmentInventories.Take(3).Select(Snapshot));
        // New copies are expected after the three old items and in cart order, which is why
        // Take(3) and Skip(3) can split the inventory and why the ids are compared with the cart
        // directly.
        var added = guest.Me.EquipmentInventories.Skip(3).ToList();
        Assert.Equal(cart, added.Select(i => i.EquipmentId));
        Assert.All(added, copy => Assert.Null(copy.PlayerId));
        Assert.Equal(3 + cart.Length, guest.Me.EquipmentInventories.Select(i => i.EquipmentInventoryId).Distinct().Count());

        guest.ReloadProfile();
        Assert.Equal((coin, diamond, 3 + cart.Length), Wallet(guest));
    }

    /// <summary>
    /// Copies the fields into a tuple, which compares by value and does not change when the message
    /// does. The inventory id is included so that an old item replaced by an equal new one is
    /// noticed.
    /// </summary>
    private static (int, int, int?, TimeSpan?, bool) Snapshot(EquipmentInventoryMessage i) => (i.EquipmentInventoryId, i.EquipmentId, i.PlayerId, i.RemainTime, i.Unpacked);

    [Fact]
    public void Each_copy_bought_has_a_lifetime_of_its_own_and_an_owned_item_is_refused_only_for_its_price()
    {
        using var guest = new LoopbackGuest();
        // The mohawk owned has three days left; the one bought is permanent, as the catalogue sells it.
        Assert.Equal(BuyEquipmentsResult.Success, guest.Buy(1, Mohawk));
        // Copies lists the older copy first: three days left on the owned mohawk, no limit on the
        // one just bought. The purchase neither extends the old copy nor inherits its limit.
        Assert.Equal([TimeSpan.FromDays(3), null], guest.Copies(Mohawk).Select(c => c.RemainTime));

        Assert.Equal(BuyEquipmentsResult.Success, guest.Buy(1, Cap));
        Assert.Equal(BuyEquipmentsResult.Success, guest.Buy(1, Cap));
        // Buying the cap twice gives two copies of one day each, not one copy of two days.
        var caps = guest.Copies(Cap);
        Assert.Equal(2, caps.Length);
        Assert.All(caps, cap => Assert.Equal(TimeSpan.FromDays(1), cap.RemainTime));
        Assert.All(caps, cap => Assert.NotNull(cap.ExpireTime));
        // 1,200 - 250 for the mohawk - 2 x 150 for the caps = 650 coins, and three purchases of
        // one item each bring the three items to six.
        Assert.Equal((650, 35, 6), Wallet(guest));

        // 400 + 350 + 300 = 1,050 coins of 650: the owned high tops count in the price like the rest.
        Assert.Equal(BuyEquipmentsResult.NotEnoughCoin, guest.Buy(1, HighTops, StreetJersey, RedJersey));
        Assert.Equal(BuyEquipmentsResult.Success, guest.Buy(1, Afro));
        Assert.Equal(BuyEquipmentsResult.NotEnoughDiamond, guest.Buy(1, Afro)); // 20 diamonds of 15
        Assert.Equal((650, 15, 7), Wallet(guest));
        // One copy of each remains: the refused cart added no second pair of high tops, and the
        // refused second afro added none either.
        Assert.Single(guest.Copies(HighTops));
        Assert.Single(guest.Copies(Afro));
    }

    [Fact]
    public void The_shop_screen_buys_the_worn_high_tops_in_a_cart_of_three_and_the_wardrobe_holds_both_pairs()
    {
        // The client's own session, which the screen uses.
        using var guest = new LoopbackGuest(sessionId: 0);
        // The screen is created once the guest's session is there to read, and the finally block
        // disposes it before the guest's connection closes, also when an assertion fails.
        var screen = new FashionContext();
        try
        {
            // The screen opens on player 1, the one who wears the old high tops. The wearer ids
            // checked below depend on it.
            Assert.Equal(1, screen.CurrentPlayerId);
            foreach (int id in new[] { HighTops, StreetJersey, Afro })
                screen.OnSelectedEquipment(true, screen.AvaliableEquipments.Single(e => e.Id == id));
            screen.OnBuyClicked();
            // These are the totals of the cart, not the wallet: 400 + 350 = 750 coins and 20
            // diamonds. Nothing is bought until the purchase is confirmed.
            Assert.Equal((750, 20), (screen.TotalMoney, screen.TotalDiamonds));
            // Counted before confirming, because one confirmation brings two answers on success.
            // The wait also stops at a refused purchase, so that case fails on the compared
            // answers below and not on a timeout.
            int before = guest.Answers.Count;
            screen.OnConfirmBuyClicked();
            // The purchase's result, then the answer to putting the new items on; a refusal has no second answer.
            guest.DispatchUntil(() => guest.Answers.Count == before + 2 || guest.Answers.Skip(before).Any(a => a is BuyEquipmentsResult and not BuyEquipmentsResult.Success),
                "the purchase and the new items put on");
            // The order matters: the purchase's result must come first, since the new copies can
            // be put on only once they are owned. The true is the answer to the change of
            // equipment.
            Assert.Equal([BuyEquipmentsResult.Success, true], guest.Answers.Skip(before));
            Assert.Equal((450, 15, 6), Wallet(guest));

            // The new pair is on the player and the old one came off; the jersey and the afro are on him too.
            var pairs = guest.Copies(HighTops);
            Assert.Equal(2, pairs.Length);
            // The first pair is the old one and the second the new one. Both fill the shoe slot,
            // so wearing the new pair has to clear the wearer of the old.
            Assert.Equal((null, 1), (pairs[0].PlayerId, pairs[1].PlayerId));
            Assert.Equal((1, 1), (guest.Owned(StreetJersey).PlayerId, guest.Owned(Afro).PlayerId));
            Assert.False(screen.ShowCart);
            Assert.Equal((HighTops, StreetJersey, Afro),
                (screen.PreviewEquipmentIds[EquipmentType.Shoes], screen.PreviewEquipmentIds[EquipmentType.Jersey], screen.PreviewEquipmentIds[EquipmentType.Hair]));
            // The shop still offers the high tops.
            Assert.Contains(screen.AvaliableEquipments, e => e.Id == HighTops);

            // The wardrobe lists both pairs, the worn one selected; putting the old pair on takes the new one off.
            screen.SwitchToMyEquipments();
            // The shop lists by catalogue item, but the wardrobe lists by copy, so two entries
            // share one Id here. Sorting by InventoryId lines them up with the pairs found above.
            var listed = screen.AvaliableEquipments.Where(e => e.Id == HighTops).OrderBy(e => e.InventoryId).ToList();
            Assert.Equal(pairs.Select(p => p.EquipmentInventoryId), listed.Select(e => e.InventoryId));
            Assert.Equal([false, true], listed.Select(e => e.IsSelected));
            // The count is taken again just before the click, so the wait ends on the answer to
            // this change and not on an earlier one.
            int answers = guest.Answers.Count;
            screen.OnSelectedEquipment(true, listed[0]);
            guest.DispatchUntil(() => guest.Answers.Count > answers, "the old pair put on");
            Assert.Equal(true, guest.Answers[^1]);
            Assert.Equal([1, null], guest.Copies(HighTops).Select(c => c.PlayerId));
            // The entries are fetched from the screen again, so that the selection checked is the
            // one shown after the change.
            listed = [.. screen.AvaliableEquipments.Where(e => e.Id == HighTops).OrderBy(e => e.InventoryId)];
            Assert.Equal(pairs.Select(p => p.EquipmentInventoryId), listed.Select(e => e.InventoryId));
            Assert.Equal([true, false], listed.Select(e => e.IsSelected));
            // Still 3 + 3 items: changing what is worn moves copies on and off the player and
            // never adds or removes one.
            Assert.Equal(6, guest.Me.EquipmentInventories.Count);
        }
        finally
        {
            screen.Dispose();
        }
    }

    [Fact]
    public void A_purchase_beyond_the_coins_is_refused_as_not_enough_coin_and_one_within_them_goes_through()
    {
        using var guest = new LoopbackGuest(new LoopbackOptions(Big: true));
        int[] twelve = [.. Enumerable.Range(2000, 12)]; // 1,266 coins of 1,200
        Assert.Equal(BuyEquipmentsResult.NotEnoughCoin, guest.Buy(1, twelve));
        Assert.Equal((1200, 35, 3), Wallet(guest));
        // The slice leaves out the last item, whose price is 1,266 - 1,155 = 111. That leaves
        // 1,200 - 1,155 = 45 coins and 3 + 11 = 14 items.
        Assert.Equal(BuyEquipmentsResult.Success, guest.Buy(1, twelve[..11])); // 1,155
        Assert.Equal((45, 35, 14), Wallet(guest));
    }

    [Fact]
    public void The_exchange_turns_diamonds_into_coins_while_there_are_diamonds_enough()
    {
        using var guest = new LoopbackGuest();
        Assert.True(guest.Ask<bool>(() => guest.Shop.ExchangeProduct(1), "the exchange")); // 10 diamonds for 1,000 coins
        // 1,200 + 1,000 = 2,200 coins and 35 - 10 = 25 diamonds. Both refusals that follow must
        // leave exactly these numbers.
        Assert.Equal((2200, 25), (guest.Me.Coin, guest.Me.Diamond));
        Assert.False(guest.Ask<bool>(() => guest.Shop.ExchangeProduct(3), "the exchange")); // 100 diamonds
        Assert.False(guest.Ask<bool>(() => guest.Shop.ExchangeProduct(99), "the exchange")); // no such offer
        Assert.Equal((2200, 25), (guest.Me.Coin, guest.Me.Diamond));
        Assert.True(guest.Ask<bool>(() => guest.Shop.ExchangeProduct(1), "the exchange"));
        Assert.Equal((3200, 15), (guest.Me.Coin, guest.Me.Diamond));

        // 15 diamonds left: the afro's 20 are not there.
        Assert.Equal(BuyEquipmentsResult.NotEnoughDiamond, guest.Buy(1, Afro));
        Assert.Equal((3200, 15, 3), Wallet(guest));
    }

    [Fact]
    public void Equipment_goes_on_one_item_a_slot_and_comes_off_only_from_its_wearer()
    {
        using var guest = new LoopbackGuest();
        Assert.Equal(BuyEquipmentsResult.Success, guest.Buy(1, StreetJersey, NavyVest)); // a long and a short jersey: one slot
        // ChangeEquipments works on inventory ids, so the ids of the two copies are looked up
        // here. Catalogue ids such as StreetJersey would name no owned copy.
        int street = guest.Owned(StreetJersey).EquipmentInventoryId, vest = guest.Owned(NavyVest).EquipmentInventoryId;
        bool Change(int[] ids, int player, bool on) => guest.Ask<bool>(() => guest.Shop.ChangeEquipments([.. ids], player, on), "the change");

        Assert.True(Change([street], 1, on: true));
        Assert.Equal(1, guest.Owned(StreetJersey).PlayerId);
        Assert.True(Change([vest], 1, on: true));
        // Putting on the vest took the street jersey off without a request for it, because both
        // belong in the jersey slot.
        Assert.Equal((null, 1), (guest.Owned(StreetJersey).PlayerId, guest.Owned(NavyVest).PlayerId));
        // The other slots keep what they wear: the default hair and the high tops.
        Assert.Equal((1, 1), (guest.Owned(Buzz).PlayerId, guest.Owned(HighTops).PlayerId));

        Assert.False(Change([street], 1, on: false));      // not worn
        Assert.False(Change([street], 4, on: true));       // not the user's player
        Assert.False(Change([999], 1, on: true));          // not owned
        Assert.False(Change([1], 1, on: false));           // the player's default hair stays on
        // The street jersey alone was accepted earlier, so the refusal comes from 999, and the
        // vest must still be on afterwards: no part of a bad list is applied.
        Assert.False(Change([street, 999], 1, on: true));  // one bad id refuses the lot
        Assert.Equal((null, 1), (guest.Owned(StreetJersey).PlayerId, guest.Owned(NavyVest).PlayerId));

        Assert.True(Change([vest], 1, on: false));
        Assert.Null(guest.Owned(NavyVest).PlayerId);
    }

    [Fact]
    public void Signing_takes_the_price_in_the_currency_chosen_and_adds_the_player_once()
    {
        using var guest = new LoopbackGuest();
        BuyPlayerResult Sign(int player, CurrencyType currency) =>
            guest.Ask<BuyPlayerResult>(() => guest.Shop.BuyPlayer(player, currency), "the signing's result");

        Assert.Equal(BuyPlayerResult.NotEnoughMoney, Sign(3, CurrencyType.Coin));    // 4,200 coins of 1,200
        Assert.Equal(BuyPlayerResult.NotEnoughMoney, Sign(3, CurrencyType.Diamond)); // 40 diamonds of 35
        Assert.Equal(BuyPlayerResult.AlreadyBought, Sign(2, CurrencyType.Coin));
        // Player 1 is owned too, yet the verdict differs from player 2's. Whether a player is
        // offered decides before whether he is owned.
        Assert.Equal(BuyPlayerResult.NotAvaliable, Sign(1, CurrencyType.Coin));      // owned, but not offered
        Assert.Equal(BuyPlayerResult.NotAvaliable, Sign(3, CurrencyType.SkillPoint)); // no price in skill points
        Assert.Equal((1200, 35, 2), (guest.Me.Coin, guest.Me.Diamond, guest.Me.Players.Count));

        guest.LoadMails();
        Assert.Equal([3], guest.Collect(3)); // the season's rewards: 20 diamonds among them
        Assert.Equal(BuyPlayerResult.Success, Sign(3, CurrencyType.Diamond));
        // With the mail's 800 coins and 20 diamonds the account held 2,000 and 55. The price of 40
        // comes from the diamonds only, leaving 15 and every coin.
        Assert.Equal((2000, 15), (guest.Me.Coin, guest.Me.Diamond));
        var signed = guest.Player(3);
        // A signed player starts inactive at rating 1 and level 1, and player 1 stays the active
        // one. Signing does not switch players.
        Assert.Equal((false, 1, 1), (signed.Active, signed.Rating, signed.Level));
        Assert.Equal(1, guest.Me.ActivePlayer!.PlayerId);
        Assert.Equal(BuyPlayerResult.AlreadyBought, Sign(3, CurrencyType.Diamond));

        guest.ReloadProfile();
        Assert.Equal([1, 2, 3], guest.Me.Players.Select(p => p.PlayerId));
    }

    [Fact]
    public void A_new_users_first_player_is_free_one_for_new_users_and_names_the_account()
    {
        using var guest = new LoopbackGuest(new LoopbackOptions(FirstSign: true));
        BuyPlayerResult First(int player, string name) =>
            guest.Ask<BuyPlayerResult>(() => guest.Shop.BuyFirstPlayer(player, name), "the first signing's result");
        // This account starts without players, the state in which a first signing is accepted.
        Assert.Empty(guest.Me.Players);

        Assert.Equal(BuyPlayerResult.InvalidUserName, First(3, "  "));
        Assert.Equal(BuyPlayerResult.InvalidUserName, First(3, new string('x', 25)));
        Assert.Equal(BuyPlayerResult.NotAvaliable, First(4, "Nova")); // not offered to new users
        Assert.Empty(guest.Me.Players);

        Assert.Equal(BuyPlayerResult.Success, First(3, " Nova "));
        // The name is stored without the spaces around it, and the coins and diamonds are the
        // opening ones, so the first player cost nothing.
        Assert.Equal(("Nova", 1200, 35), (guest.Me.NickName, guest.Me.Coin, guest.Me.Diamond));
        // Unlike a player signed later, the first one becomes active at once.
        Assert.Equal(3, guest.Me.ActivePlayer!.PlayerId);
        // Only the first player comes this way.
        Assert.Equal(BuyPlayerResult.NotAvaliable, First(2, "Other"));
        Assert.Equal(("Nova", 1), (guest.Me.NickName, guest.Me.Players.Count));
    }

    [Fact]
    public void A_mails_attachments_are_given_once_whether_collected_alone_or_with_all()
    {
        using var guest = new LoopbackGuest();
        guest.LoadMails();
        (int, int, int, int) Account() => (guest.Me.Coin, guest.Me.Diamond, guest.Me.GetItemCount(ItemType.MedalOfHonor), guest.Me.SkillPoint);

        // Collect returns the ids of the mails whose attachments were given by this request. An
        // empty result, as in the repeat below, means nothing was left to give.
        Assert.Equal([1], guest.Collect(1)); // 500 coins
        Assert.Equal((1700, 35, 3, 0), Account());
        Assert.Empty(guest.Collect(1));
        Assert.Equal((1700, 35, 3, 0), Account());

        Assert.Equal([3], guest.Collect()); // what is left: the season's rewards
        // The season's rewards add 800 coins, 20 diamonds, 2 medals and 5 skill points to 1,700,
        // 35, 3 and 0. The 500 coins of mail 1 are not given a second time.
        Assert.Equal((2500, 55, 5, 5), Account());
        Assert.Empty(guest.Collect());
        Assert.Empty(guest.Collect(3));
        Assert.Equal((2500, 55, 5, 5), Account());

        // The server holds it too: the inbox and the profile loaded again.
        guest.ReloadProfile();
        guest.LoadMails();
        Assert.Equal((2500, 55, 5, 5), Account());
        // A mail is marked as collected exactly when it carries attachments. One without any stays
        // unmarked even after collecting all.
        Assert.All(guest.Inbox.Mails, mail => Assert.Equal(mail.Attachments is { Count: > 0 }, mail.GotAttachment));
        Assert.All(guest.Inbox.Mails, mail => Assert.True(mail.Read));
    }

    [Fact]
    public void Collecting_all_of_a_busy_inbox_gives_every_attachment_once()
    {
        using var guest = new LoopbackGuest(new LoopbackOptions(Big: true));
        guest.LoadMails();
        var withCoins = guest.Inbox.Mails.Where(m => m.Attachments is { Count: > 0 }).ToList();
        // The expected total is worked out before collecting and counts every attachment as coins,
        // which holds only while this inbox carries no other kind of item.
        int coins = 1200 + withCoins.Sum(m => m.Attachments!.Sum(a => a.Count));

        // Both sides are sorted, so the ids may come back in any order, but a missing, extra or
        // repeated id still fails.
        Assert.Equal(withCoins.Select(m => m.MailId).Order(), guest.Collect().Order());
        Assert.Equal(151, withCoins.Count);
        Assert.Equal(coins, guest.Me.Coin);
        Assert.Empty(guest.Collect());
        Assert.Equal(coins, guest.Me.Coin);
    }

    [Fact]
    public void A_rating_upgrade_takes_coins_and_medals_and_raises_the_rating_with_its_gains()
    {
        using var guest = new LoopbackGuest();
        UpgradePlayerRatingResult Upgrade(int player) =>
            guest.Ask<UpgradePlayerRatingResult>(() => guest.Shop.UpgradePlayerRating(player), "the upgrade's result");
        (int, int, int?) Account() => (guest.Me.Coin, guest.Me.GetItemCount(ItemType.MedalOfHonor), guest.Player(1).Rating);
        // The value is noted before any upgrade so that the gain can be checked as a difference,
        // whatever speed the player starts with.
        int speed = guest.Player(1).Abilities![PlayerAbilityType.Speed].Value;

        // From rating 2: 900 coins and 5 medals.
        Assert.Equal(UpgradePlayerRatingResult.NotEnoughItem, Upgrade(1)); // 3 medals
        Assert.Equal(BuyEquipmentsResult.Success, guest.Buy(1, StreetJersey, RedJersey, NavyVest, Cap));
        // Both are short now, 200 of 900 coins and 3 of 5 medals, and the verdict names the money:
        // coins are checked before medals.
        Assert.Equal(UpgradePlayerRatingResult.NotEnoughMoney, Upgrade(1)); // 200 coins
        Assert.Equal((200, 3, 2), Account());

        guest.LoadMails();
        Assert.Equal([3], guest.Collect(3)); // 800 coins and 2 medals
        Assert.Equal(UpgradePlayerRatingResult.Success, Upgrade(1));
        // 200 + 800 - 900 = 100 coins and 3 + 2 - 5 = 0 medals. Both refusals before this took
        // nothing, or the sums would not come out.
        Assert.Equal((100, 0, 3), Account());
        Assert.Equal(speed + 6, guest.Player(1).Abilities![PlayerAbilityType.Speed].Value);

        Assert.Equal(UpgradePlayerRatingResult.MaxRatingReached, Upgrade(1)); // nothing above rating 3 in the table
        Assert.Equal(UpgradePlayerRatingResult.MaxRatingReached, Upgrade(2)); // nor above 1
        Assert.Equal(UpgradePlayerRatingResult.InvalidPlayerId, Upgrade(4));
        Assert.Equal((100, 0, 3), Account());
    }

    [Fact]
    public void The_active_player_changes_to_an_owned_one_by_pushes_and_stays_for_another()
    {
        using var guest = new LoopbackGuest();
        bool MakeActive(int player) => guest.Ask<bool>(() => guest.Session.ProfileManager.UpdateActivePlayer(player), "the verdict");

        Assert.True(MakeActive(2));
        Assert.Equal((false, true), (guest.Player(1).Active, guest.Player(2).Active));
        Assert.False(MakeActive(4));
        // Asking for the player who is already active succeeds and changes nothing. The refusal of
        // player 4 just before must not have cleared the active player either.
        Assert.True(MakeActive(2));
        Assert.Equal(2, guest.Me.ActivePlayer!.PlayerId);
        Assert.Equal((false, true), (guest.Player(1).Active, guest.Player(2).Active));
    }

    [Fact]
    public void Every_request_the_client_waits_on_is_answered_also_with_an_empty_body()
    {
        using var guest = new LoopbackGuest();
        var answers = new Dictionary<OpCode, string>();
        // Sends a request with no body and notes its answer in a few words under its code. Add
        // throws on a key already present, so a second answer to the same request does not pass
        // unnoticed.
        void Ask<T>(OpCode op, Func<T, string> said) where T : class => guest.Client.RequestMessage<T>(op, answer => answers.Add(op, said(answer)));

        Ask<CheckVersionResponse>(OpCode.CheckVersion, r => r.OK.ToString());
        Ask<LoginResponse>(OpCode.Login, r => r.Result.ToString());
        Ask<LoadProfileResponse>(OpCode.LoadProfile, r => r.UserProfile!.UserId.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Ask<SignPlayerResponse>(OpCode.SignPlayer, r => r.Result.ToString());
        Ask<UpdateActivePlayerResponse>(OpCode.UpdateActivePlayer, r => r.Success.ToString());
        Ask<QueryMatchServersResponse>(OpCode.QueryMatchServers, r => r.Servers!.Single().IP!);
        Ask<UpgradePlayerRatingResponse>(OpCode.UpgradePlayerRating, r => r.Result.ToString());
        Ask<BuyEquipmentsResponse>(OpCode.BuyEquipments, r => r.Result.ToString());
        Ask<ChangeEquipmentResponse>(OpCode.ChangeEquipment, r => r.OK.ToString());
        Ask<LoadInboxResponse>(OpCode.LoadInbox, r => r.Messages!.Count.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Ask<EmptyMessage>(OpCode.CollectMailAttachments, _ => "answered");
        Ask<LadderLeaderboardResponse>(OpCode.LoadLadderLeaderboard, r => r.Items!.Count.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Ask<ExchangeProductResponse>(OpCode.ExchangeProduct, r => r.Result.ToString());
        // All 13 requests are sent before any answer is awaited, so the server has to work through
        // a queue of them. A request added above needs this count raised as well.
        guest.DispatchUntil(() => answers.Count == 13, "an answer to every request");

        Assert.Equal(new Dictionary<OpCode, string>
        {
            [OpCode.CheckVersion] = "True",
            [OpCode.Login] = "OK",
            [OpCode.LoadProfile] = "501",
            [OpCode.SignPlayer] = "NotAvaliable",        // player 0 is not offered
            [OpCode.UpdateActivePlayer] = "False",       // nor owned
            [OpCode.QueryMatchServers] = "127.0.0.1",
            [OpCode.UpgradePlayerRating] = "InvalidPlayerId",
            [OpCode.BuyEquipments] = "Success",          // nothing to buy
            [OpCode.ChangeEquipment] = "False",          // nothing to change
            [OpCode.LoadInbox] = "3",
            [OpCode.CollectMailAttachments] = "answered", // no mail named: all of them
            [OpCode.LoadLadderLeaderboard] = "3",
            [OpCode.ExchangeProduct] = "False",          // offer 0 does not exist
        }, answers);
    }

    [Fact]
    public void A_frame_it_cannot_serve_is_not_answered_and_the_next_is_while_a_broken_frame_ends_only_its_connection()
    {
        using var guest = new LoopbackGuest();
        // A plain socket beside the guest's connection, because the client's own models cannot
        // send malformed frames. The timeout makes a missing answer fail the read and not hang the
        // test.
        using var raw = new TcpClient { ReceiveTimeout = Wait.DefaultTimeoutMs };
        raw.Connect("127.0.0.1", guest.Server.Port);
        var stream = raw.GetStream();
        static byte[] Frame(ushort op, byte[] body)
        {
            var frame = new byte[MessageCodec.HeaderSize + body.Length];
            // The length counts the two bytes of the code plus the body, but not itself, so a body
            // of three bytes is sent with length 5. Both header numbers are big-endian.
            BinaryPrimitives.WriteUInt16BigEndian(frame, (ushort)(body.Length + 2));
            BinaryPrimitives.WriteUInt16BigEndian(frame.AsSpan(2), op);
            body.CopyTo(frame, MessageCodec.HeaderSize);
            return frame;
        }
        stream.Write(Frame(18, [1, 2, 3]));                                  // a code the protocol does not use
        stream.Write(Frame((ushort)OpCode.SignPlayer, [0xFF, 0xFF, 0xFF])); // a body that does not decode
        stream.Write(Frame((ushort)OpCode.CheckVersion, []));
        var header = new byte[MessageCodec.HeaderSize];
        // The first frame to come back must belong to the third request. An answer to either of
        // the two before it would be read here and fail the check on the code.
        stream.ReadExactly(header);
        Assert.Equal(OpCode.CheckVersion, (OpCode)BinaryPrimitives.ReadUInt16BigEndian(header.AsSpan(2)));
        // The reverse of the rule used in Frame: the body is the length less the two bytes of the
        // code, which the header read has already taken.
        var body = new byte[BinaryPrimitives.ReadUInt16BigEndian(header) - 2];
        stream.ReadExactly(body);
        Assert.True(MessageCodec.Decode<CheckVersionResponse>(body).OK);

        // A length shorter than the code: that connection ends, the guest's goes on.
        stream.Write([0, 1, 0, (byte)OpCode.CheckVersion]);
        // Read returns 0 only when the other side has closed the connection, so this tells a
        // closed connection from one that merely stays silent.
        Assert.Equal(0, stream.Read(new byte[1]));
        // The guest's connection was open all the while, and a full exchange over it shows that
        // the server still serves the others.
        Assert.True(guest.Ask<bool>(() => guest.Shop.ExchangeProduct(1), "the exchange"));
    }
}
