using System.Buffers.Binary;
using System.Net.Sockets;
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
    // The served catalogue: coin items, the one diamond item, a hidden default, and the player's worn shoes.
    private const int StreetJersey = 100, RedJersey = 101, NavyVest = 102, Afro = 103, HighTops = 104, Cap = 105, Buzz = 901;

    private readonly EngineFixture _engine = new();

    public void Dispose() => _engine.Dispose();

    private static (int Coin, int Diamond, int Items) Wallet(LoopbackGuest guest) => (guest.Me.Coin, guest.Me.Diamond, guest.Me.EquipmentInventories.Count);

    [Fact]
    public void A_purchase_takes_its_price_and_adds_the_items_and_a_refused_one_changes_nothing()
    {
        using var guest = new LoopbackGuest();
        Assert.Equal(BuyEquipmentsResult.Success, guest.Buy(1, StreetJersey));
        Assert.Equal((850, 35, 4), Wallet(guest));
        var jersey = guest.Owned(StreetJersey);
        Assert.Equal((null, null), (jersey.PlayerId, jersey.RemainTime));

        (int Player, int[] Ids, string Why)[] refused =
        [
            (1, [StreetJersey], "owned already"),
            (1, [Buzz], "a default the shop does not show"),
            (1, [999], "not in the catalogue"),
            (4, [RedJersey], "for a player the user does not own"),
            (1, [RedJersey, StreetJersey], "one owned item refuses the lot"),
        ];
        foreach (var (player, ids, why) in refused)
        {
            Assert.True(guest.Buy(player, ids) == BuyEquipmentsResult.NotAvaliable, why);
            Assert.Equal((850, 35, 4), Wallet(guest));
        }
        // An empty list is a purchase of nothing: answered, nothing taken.
        Assert.Equal(BuyEquipmentsResult.Success, guest.Buy(1));
        Assert.Equal((850, 35, 4), Wallet(guest));

        // Coins and diamonds in one purchase; the cap lasts a day.
        Assert.Equal(BuyEquipmentsResult.Success, guest.Buy(1, RedJersey, NavyVest, Cap, Afro));
        Assert.Equal((200, 15, 8), Wallet(guest));
        Assert.Equal(TimeSpan.FromDays(1), guest.Owned(Cap).RemainTime);
        Assert.NotNull(guest.Owned(Cap).ExpireTime);
        Assert.Equal(8, guest.Me.EquipmentInventories.Select(i => i.EquipmentInventoryId).Distinct().Count());

        // The server keeps it: a profile loaded again shows the same account.
        guest.ReloadProfile();
        Assert.Equal((200, 15, 8), Wallet(guest));
    }

    [Fact]
    public void A_purchase_beyond_the_coins_is_refused_as_not_enough_coin_and_one_within_them_goes_through()
    {
        using var guest = new LoopbackGuest(new LoopbackOptions(Big: true));
        int[] twelve = [.. Enumerable.Range(2000, 12)]; // 1,266 coins of 1,200
        Assert.Equal(BuyEquipmentsResult.NotEnoughCoin, guest.Buy(1, twelve));
        Assert.Equal((1200, 35, 3), Wallet(guest));
        Assert.Equal(BuyEquipmentsResult.Success, guest.Buy(1, twelve[..11])); // 1,155
        Assert.Equal((45, 35, 14), Wallet(guest));
    }

    [Fact]
    public void The_exchange_turns_diamonds_into_coins_while_there_are_diamonds_enough()
    {
        using var guest = new LoopbackGuest();
        Assert.True(guest.Ask<bool>(() => guest.Shop.ExchangeProduct(1), "the exchange")); // 10 diamonds for 1,000 coins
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
        int street = guest.Owned(StreetJersey).EquipmentInventoryId, vest = guest.Owned(NavyVest).EquipmentInventoryId;
        bool Change(int[] ids, int player, bool on) => guest.Ask<bool>(() => guest.Shop.ChangeEquipments([.. ids], player, on), "the change");

        Assert.True(Change([street], 1, on: true));
        Assert.Equal(1, guest.Owned(StreetJersey).PlayerId);
        Assert.True(Change([vest], 1, on: true));
        Assert.Equal((null, 1), (guest.Owned(StreetJersey).PlayerId, guest.Owned(NavyVest).PlayerId));
        // The other slots keep what they wear: the default hair and the high tops.
        Assert.Equal((1, 1), (guest.Owned(Buzz).PlayerId, guest.Owned(HighTops).PlayerId));

        Assert.False(Change([street], 1, on: false));      // not worn
        Assert.False(Change([street], 4, on: true));       // not the user's player
        Assert.False(Change([999], 1, on: true));          // not owned
        Assert.False(Change([1], 1, on: false));           // the player's default hair stays on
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
        Assert.Equal(BuyPlayerResult.NotAvaliable, Sign(1, CurrencyType.Coin));      // owned, but not offered
        Assert.Equal(BuyPlayerResult.NotAvaliable, Sign(3, CurrencyType.SkillPoint)); // no price in skill points
        Assert.Equal((1200, 35, 2), (guest.Me.Coin, guest.Me.Diamond, guest.Me.Players.Count));

        guest.LoadMails();
        Assert.Equal([3], guest.Collect(3)); // the season's rewards: 20 diamonds among them
        Assert.Equal(BuyPlayerResult.Success, Sign(3, CurrencyType.Diamond));
        Assert.Equal((2000, 15), (guest.Me.Coin, guest.Me.Diamond));
        var signed = guest.Player(3);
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
        Assert.Empty(guest.Me.Players);

        Assert.Equal(BuyPlayerResult.InvalidUserName, First(3, "  "));
        Assert.Equal(BuyPlayerResult.InvalidUserName, First(3, new string('x', 25)));
        Assert.Equal(BuyPlayerResult.NotAvaliable, First(4, "Nova")); // not offered to new users
        Assert.Empty(guest.Me.Players);

        Assert.Equal(BuyPlayerResult.Success, First(3, " Nova "));
        Assert.Equal(("Nova", 1200, 35), (guest.Me.NickName, guest.Me.Coin, guest.Me.Diamond));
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

        Assert.Equal([1], guest.Collect(1)); // 500 coins
        Assert.Equal((1700, 35, 3, 0), Account());
        Assert.Empty(guest.Collect(1));
        Assert.Equal((1700, 35, 3, 0), Account());

        Assert.Equal([3], guest.Collect()); // what is left: the season's rewards
        Assert.Equal((2500, 55, 5, 5), Account());
        Assert.Empty(guest.Collect());
        Assert.Empty(guest.Collect(3));
        Assert.Equal((2500, 55, 5, 5), Account());

        // The server holds it too: the inbox and the profile loaded again.
        guest.ReloadProfile();
        guest.LoadMails();
        Assert.Equal((2500, 55, 5, 5), Account());
        Assert.All(guest.Inbox.Mails, mail => Assert.Equal(mail.Attachments is { Count: > 0 }, mail.GotAttachment));
        Assert.All(guest.Inbox.Mails, mail => Assert.True(mail.Read));
    }

    [Fact]
    public void Collecting_all_of_a_busy_inbox_gives_every_attachment_once()
    {
        using var guest = new LoopbackGuest(new LoopbackOptions(Big: true));
        guest.LoadMails();
        var withCoins = guest.Inbox.Mails.Where(m => m.Attachments is { Count: > 0 }).ToList();
        int coins = 1200 + withCoins.Sum(m => m.Attachments!.Sum(a => a.Count));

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
        int speed = guest.Player(1).Abilities![PlayerAbilityType.Speed].Value;

        // From rating 2: 900 coins and 5 medals.
        Assert.Equal(UpgradePlayerRatingResult.NotEnoughItem, Upgrade(1)); // 3 medals
        Assert.Equal(BuyEquipmentsResult.Success, guest.Buy(1, StreetJersey, RedJersey, NavyVest, Cap));
        Assert.Equal(UpgradePlayerRatingResult.NotEnoughMoney, Upgrade(1)); // 200 coins
        Assert.Equal((200, 3, 2), Account());

        guest.LoadMails();
        Assert.Equal([3], guest.Collect(3)); // 800 coins and 2 medals
        Assert.Equal(UpgradePlayerRatingResult.Success, Upgrade(1));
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
        Assert.True(MakeActive(2));
        Assert.Equal(2, guest.Me.ActivePlayer!.PlayerId);
        Assert.Equal((false, true), (guest.Player(1).Active, guest.Player(2).Active));
    }

    [Fact]
    public void Every_request_the_client_waits_on_is_answered_also_with_an_empty_body()
    {
        using var guest = new LoopbackGuest();
        var answers = new Dictionary<OpCode, string>();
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
        using var raw = new TcpClient { ReceiveTimeout = Wait.DefaultTimeoutMs };
        raw.Connect("127.0.0.1", guest.Server.Port);
        var stream = raw.GetStream();
        static byte[] Frame(ushort op, byte[] body)
        {
            var frame = new byte[MessageCodec.HeaderSize + body.Length];
            BinaryPrimitives.WriteUInt16BigEndian(frame, (ushort)(body.Length + 2));
            BinaryPrimitives.WriteUInt16BigEndian(frame.AsSpan(2), op);
            body.CopyTo(frame, MessageCodec.HeaderSize);
            return frame;
        }
        stream.Write(Frame(18, [1, 2, 3]));                                  // a code the protocol does not use
        stream.Write(Frame((ushort)OpCode.SignPlayer, [0xFF, 0xFF, 0xFF])); // a body that does not decode
        stream.Write(Frame((ushort)OpCode.CheckVersion, []));
        var header = new byte[MessageCodec.HeaderSize];
        stream.ReadExactly(header);
        Assert.Equal(OpCode.CheckVersion, (OpCode)BinaryPrimitives.ReadUInt16BigEndian(header.AsSpan(2)));
        var body = new byte[BinaryPrimitives.ReadUInt16BigEndian(header) - 2];
        stream.ReadExactly(body);
        Assert.True(MessageCodec.Decode<CheckVersionResponse>(body).OK);

        // A length shorter than the code: that connection ends, the guest's goes on.
        stream.Write([0, 1, 0, (byte)OpCode.CheckVersion]);
        Assert.Equal(0, stream.Read(new byte[1]));
        Assert.True(guest.Ask<bool>(() => guest.Shop.ExchangeProduct(1), "the exchange"));
    }
}
