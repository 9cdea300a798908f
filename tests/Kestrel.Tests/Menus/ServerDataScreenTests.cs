using System.Text.RegularExpressions;
using Kestrel.Engine;
using Kestrel.Engine.UI;
using Kestrel.Menus;
using Kestrel.Tests.Engine;
using Kestrel.Tests.Menus.Equipment;
using Protocol;
using static Kestrel.Tests.Menus.Equipment.EquipmentScreenFixture;

namespace Kestrel.Tests.Menus;

/// <summary>
/// The screens with what a faulty or hostile game server may send: names far too long for their rows, right-to-left
/// and CJK names, control characters, and negative balances, prices and counts.
/// </summary>
[Collection(EngineCollection.Name)]
public sealed partial class ServerDataScreenTests : IDisposable
{
    /// <summary>
    /// At 61 characters it is meant to overflow a row; the hyphen also matters, as the leaderboard
    /// test expects the initials "MA" from it.
    /// </summary>
    private const string LongName = "Maximilian-Alexander von Hohenzollern the Third of Long Names";

    private readonly EquipmentScreenFixture _screen;

    public ServerDataScreenTests()
    {
        var profile = Profile();
        profile.UserProfile!.Nickname = LongName;
        // int.MinValue has no positive counterpart in an int, so negating it cannot yield a usable
        // amount; the screens have to cope with that too.
        profile.UserProfile.Diamond = int.MinValue;
        profile.UserProfile.Coin = -5001;
        // Spoils a name, a price or both, and leaves the other value as the fixture set it: Mohawk
        // keeps its price, which the cart check relies on.
        foreach (var item in profile.Equipments!)
        {
            (item.Name, item.Price) = item.EquipmentId switch
            {
                Boots => ("Boots\0of\u0007the\u001Bnight", -81),
                Mohawk => ("שיער מתולתל ארוך מאוד מאוד", item.Price),
                GreenLong => ("حذاء رياضي عالي جدا جدا جدا", -5001),
                BlueShort => (LongName, item.Price),
                _ => (item.Name, item.Price),
            };
        }
        // One offer is negative on the paying side, one on the receiving side, and the third is
        // valid, which shows that the bad ones do not disable their neighbour.
        profile.ExchangeProducts =
        [
            new ExchangeProductMessage { ExchangeId = 1, SourceType = ExchangeProductType.Diamond, SourceCount = -10, ExchangeType = ExchangeProductType.Coin, ExchangeCount = 0 },
            new ExchangeProductMessage { ExchangeId = 2, SourceType = ExchangeProductType.Diamond, SourceCount = 10, ExchangeType = ExchangeProductType.Coin, ExchangeCount = -1000 },
            new ExchangeProductMessage { ExchangeId = 3, SourceType = ExchangeProductType.Diamond, SourceCount = 10, ExchangeType = ExchangeProductType.Coin, ExchangeCount = 1000 },
        ];
        // The signing screen opens on the centres.
        profile.PlayerTemplates!.Single(t => t.PlayerId == Bo).Position = PlayerPosition.Center;
        // Both prices are negative, so neither way of buying may remain for this single offer.
        profile.PlayersForSign = [new PlayerForSignMessage { PlayerId = Bo, DiamondPrice = -5, CoinPrice = -5001 }];
        // The profile must be complete here, because the fixture is built from it.
        _screen = new EquipmentScreenFixture(profile);
        _screen.Menu.Engine.AllowLog(LogLevel.Warning, "the game server sent a negative");
        // The nicknames cover a right-to-left start, plain excess length, and Arabic and CJK
        // parted by a NUL; the first also has a negative star count.
        Menu.Game.Peer.Reply(OpCode.LoadLadderLeaderboard, () => new LadderLeaderboardResponse
        {
            MyRank = 1,
            MaxRank = 3,
            Items =
            [
                new LadderLeaderboardItem { UserId = 1, Nickname = "שלום עולם long Hebrew nickname here", Star = -3, SegmentId = 1 },
                new LadderLeaderboardItem { UserId = 2, Nickname = LongName, Star = 2, SegmentId = 1 },
                new LadderLeaderboardItem { UserId = 3, Nickname = "محمد\0علي 王小明", Star = 1, SegmentId = 1 },
            ],
        });
        // The first mail has a doubled title and a negative reward, the second is harmless. Their
        // order matters: the tests open the mails by index.
        Menu.Game.Peer.Reply(OpCode.LoadInbox, () => new LoadInboxResponse
        {
            MaxDays = 30,
            Messages =
            [
                new InboxMessage { MailId = 1, Title = LongName + " " + LongName, Content = "gift", SendTime = TimeSpan.FromDays(1), Attachments = [new RewardMessage { Type = RewardType.Coin, Count = -500 }] },
                new InboxMessage { MailId = 2, Title = "Fine", Content = "gift", SendTime = TimeSpan.FromDays(1), Attachments = [new RewardMessage { Type = RewardType.Coin, Count = 5 }] },
            ],
        });
    }

    public void Dispose() => _screen.Dispose();

    private MenuScreenFixture Menu => _screen.Menu;

    /// <summary>
    /// Matches a minus before a digit only at the start or after a non-word character: "x -10"
    /// matches, while the hyphen in "A-1" or "2-3" does not.
    /// </summary>
    [GeneratedRegex(@"(^|[^\w])-\d")]
    private static partial Regex NegativeNumber();

    /// <summary>
    /// Leaves the window loaded and drawn. Rank and Email wait for a server reply, so the texts
    /// must not be read before waiting ends; for Email the first mail is also opened, which brings
    /// its long title and negative reward into the detail view.
    /// </summary>
    private void OpenAndSettle(string windowId)
    {
        Menu.Windows.Open(windowId, closeOthers: true, null);
        Menu.DispatchUntil(() => !Menu.IsWaiting, windowId + " loaded");
        if (windowId == WindowIds.Email)
        {
            Menu.Rows(WindowIds.Email, "Mails")[0].GameObject.GetComponent<Button>()!.Click();
            Menu.Tick();
        }
        Menu.Tick(2);
    }

    /// <summary>
    /// Lays out the active, non-empty texts again at their on-screen size and compares the result
    /// with the widget's rectangle.
    /// </summary>
    [Theory]
    [InlineData(WindowIds.Iap)]
    [InlineData(WindowIds.Sign)]
    [InlineData(WindowIds.Email)]
    [InlineData(WindowIds.Rank)]
    [InlineData(WindowIds.Fashion)]
    public void Every_text_of_the_screen_stays_in_its_widget_without_control_characters_or_negative_numbers(string windowId)
    {
        OpenAndSettle(windowId);
        var layout = new TextLayout();
        int checkedTexts = 0;
        foreach (Text text in Menu.Window(windowId).GetComponentsInChildren<Text>())
        {
            if (text.text.Length == 0 || !text.GameObject.ActiveInHierarchy)
                continue;
            Rect r = text.RectTransform.ScreenRect;
            layout.Build(text, r.Width, r.Height, text.RectTransform.ScaleFactor, TextLayout.FixedPitch);
            string where = $"{text.GameObject.Name} \"{text.text}\" in {r.Width}x{r.Height}";
            Assert.True(layout.Width <= r.Width + 0.01f, where + $" is {layout.Width} wide");
            // The allowed lines are the whole ones that fit, but at least one: a height of 50 with
            // a line height of 20 allows 2, and a height of 15 still allows 1. The 0.01 absorbs
            // rounding.
            Assert.True(layout.Lines.Count <= Math.Max(1, (int)MathF.Floor((r.Height + 0.01f) / layout.LineHeight)), where + $" has {layout.Lines.Count} lines");
            // Control characters are looked for in the laid-out string, since that is what gets
            // drawn; line breaks are legitimate there.
            Assert.DoesNotContain(layout.Shown, c => char.IsControl(c) && c != '\n');
            Assert.False(NegativeNumber().IsMatch(text.text), where + " shows a negative number");
            checkedTexts++;
        }
        // Without a minimum count, a window that showed nothing would pass the loop unchecked.
        Assert.True(checkedTexts > 3, $"{checkedTexts} texts on {windowId}");
        // Hiding the negative values is not enough; they must also leave a warning in the log.
        Assert.Contains(Menu.Engine.Log.Entries, e => e.Level == LogLevel.Warning && e.Text.Contains("game server sent a negative", StringComparison.Ordinal));
        Menu.Engine.AssertNoErrors();
    }

    [Fact]
    public void Rows_without_a_picture_show_the_initials_of_their_name_or_their_item_type_icon()
    {
        OpenAndSettle(WindowIds.Rank);
        var rows = Menu.Rows(WindowIds.Rank, "Leaderboard/List");
        // The initials come from the first two words. In the third name the NUL parts words as a
        // space would; were it merely dropped, the second initial would come from the CJK word.
        Assert.Equal(["שע", "MA", "مع"], rows.Select(r => r.Transform.Find("Picture")!.GameObject.GetComponent<RawImage>()!.StandIn?.Initials));

        _screen.Open();
        _screen.ClickTab(EquipmentType.Shoes);
        var tile = _screen.Rows("Items/List")[0].Transform.Find("Tile/Picture")!.GameObject;
        Assert.True(tile.ActiveInHierarchy);
        Assert.Equal("Equipment/Shoes", tile.GetComponent<Image>()!.StandIn?.IconPath);
        Menu.Engine.AssertNoErrors();
    }

    [Fact]
    public void A_negative_price_amount_or_count_offers_no_exchange_purchase_or_collection()
    {
        // The exchange: an offer with a negative side shows 0 and its button is off; a press sends nothing.
        var exchange = Menu.Open<IapContext>(WindowIds.Iap);
        Menu.Tick();
        Assert.Equal([("x 0", "x 0", false), ("x 10", "x 0", false), ("x 10", "x 1000", true)],
            exchange.ExchangeProducts.Select(o => (o.Diamond.Value, o.Money.Value, o.CanExchange.Value)));
        var rows = Menu.Rows(WindowIds.Iap, "Offers/List");
        Assert.Equal([false, false, true], rows.Select(r => r.Transform.Find("Exchange")!.GameObject.GetComponent<Button>()!.Interactable));
        // Calls the handler directly, past the disabled button, so the handler itself has to
        // refuse the offer.
        exchange.OnExchangePressed(exchange.ExchangeProducts[0]);
        Assert.False(Menu.IsWaiting);
        MenuScreenFixture.Click(rows[2].Transform, "Exchange");
        Assert.True(Menu.IsWaiting);
        Assert.Equal(3, Menu.Game.Server.Receive<ExchangeProductRequest>(OpCode.ExchangeProduct).ExchangeId);

        // Signing: a negative diamond price turns the diamond purchase off; a negative coin price hides the coin one.
        var sign = Menu.Open<SignPlayerViewContext>(WindowIds.Sign);
        Menu.Tick();
        var offer = Assert.Single(sign.SinablePlayers);
        Assert.Equal((0, 0, false, false), (offer.DiamondPrice, offer.CoinPrice, offer.DiamondPriceValid, offer.CoinPriceAvaliable));
        // The offer is selected explicitly, so the press is refused for its price and not for want
        // of a selection.
        sign.CurrentPlayer = offer;
        sign.OnBuyWithDiamondPressed();
        Assert.False(Menu.IsWaiting);

        // The shop: items of a negative price can be tried on, and stay out of the cart.
        var shop = _screen.Open();
        _screen.ClickTab(EquipmentType.Shoes);
        _screen.ClickItem(Boots);
        _screen.ClickTab(EquipmentType.Hair);
        _screen.ClickItem(Mohawk);
        Assert.Equal(0, shop.AvaliableEquipments.Concat(shop.SelectedEquipments).FirstOrDefault(e => e.Id == Boots)?.Price ?? 0);
        // Both items were tried on, yet after the buy press only Mohawk is left among the selected
        // ones.
        shop.OnBuyClicked();
        Assert.Equal([Mohawk], shop.SelectedEquipments.Select(e => e.Id));

        // The mailbox: a mail with a negative reward cannot be collected, alone or with the others.
        var mailbox = Menu.Open<EmailViewContext>(WindowIds.Email);
        Menu.DispatchUntil(() => !Menu.IsWaiting, "the inbox");
        // One bad mail blocks collecting everything, although the second mail is fine by itself.
        Assert.False(mailbox.CanReceiveAll.Value);
        mailbox.OnEmailClicked(mailbox.Emails[0]);
        // The reward of -500 is shown as 0 and cannot be collected; the 5 of the next mail passes
        // unchanged.
        Assert.Equal((0, false), (mailbox.Attachments[0].Count.Value, mailbox.CanReceiveAttachments.Value));
        mailbox.OnEmailClicked(mailbox.Emails[1]);
        Assert.Equal((5, true), (mailbox.Attachments[0].Count.Value, mailbox.CanReceiveAttachments.Value));
        Menu.Engine.AssertNoErrors();
    }
}
