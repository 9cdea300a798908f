/*
 * Signs in with five exchange offers and checks the window from the list it shows to the dialogs
 * an exchange ends in. A click sends a request to the scripted server, the waiting dialog stays up
 * until the answer is dispatched, and a result dialog follows. The balance takes another path: it
 * changes when the server pushes a profile. The last test calls the shop model directly to see
 * which results the screen reacts to.
 */
using Kestrel.Menus;
using Kestrel.Tests.ClientModels;
using Kestrel.Tests.Engine;
using Protocol;
using static Kestrel.Tests.Menus.MenuScreenFixture;

namespace Kestrel.Tests.Menus;

/// <summary>The currency exchange window against a scripted game server: its offers, the exchange and its dialogs.</summary>
[Collection(EngineCollection.Name)]
public sealed class ExchangeScreenTests : IDisposable
{
    private readonly MenuScreenFixture _menu;

    public ExchangeScreenTests()
    {
        // The offers are out of id order on purpose of the listing test, and two do not turn
        // diamonds into coins: 5 goes from coins to diamonds and 7 from diamonds to diamonds. That
        // leaves 10, 20 and 30 to be listed.
        var profile = SampleProfile.Reply(coin: 500);
        profile.ExchangeProducts =
        [
            Offer(30, ExchangeProductType.Diamond, 100, ExchangeProductType.Coin, 12000, "pile"),
            Offer(10, ExchangeProductType.Diamond, 10, ExchangeProductType.Coin, 1000, "bag"),
            Offer(5, ExchangeProductType.Coin, 1000, ExchangeProductType.Diamond, 10, "back"),
            Offer(7, ExchangeProductType.Diamond, 5, ExchangeProductType.Diamond, 6, "same"),
            Offer(20, ExchangeProductType.Diamond, 50, ExchangeProductType.Coin, 5500, null),
        ];
        _menu = new MenuScreenFixture(profile);
    }

    public void Dispose() => _menu.Dispose();

    private static ExchangeProductMessage Offer(int id, ExchangeProductType source, int sourceCount, ExchangeProductType target, int count, string? animation) => new()
    {
        ExchangeId = id,
        SourceType = source,
        SourceCount = sourceCount,
        ExchangeType = target,
        ExchangeCount = count,
        Animation = animation,
    };

    [Fact]
    public void Only_diamond_to_coin_offers_are_listed_in_exchange_id_order_with_their_texts()
    {
        var screen = _menu.Open<IapContext>(WindowIds.Iap);

        Assert.True(screen.ExchangeActive.Value);
        // Offer 20 was sent with a null animation, which must reach the binding as an empty
        // string.
        Assert.Equal(
            [(10, "x 10", "x 1000", "bag"), (20, "x 50", "x 5500", ""), (30, "x 100", "x 12000", "pile")],
            screen.ExchangeProducts.Select(o => (o.ProductId.Value, o.Diamond.Value, o.Money.Value, o.Anim.Value)));
        var first = _menu.Rows(WindowIds.Iap, "Offers/List")[0].Transform;
        Assert.Equal(("x 10", "x 1000"), (TextOf(first, "Diamond"), TextOf(first, "Money")));
        Assert.False(_menu.IsWaiting);
        _menu.Engine.AssertNoErrors();
    }

    [Fact]
    public void Each_exchange_is_bracketed_by_the_waiting_dialog_and_ends_in_one_result_dialog_while_the_coins_follow_the_push()
    {
        // One answer per exchange, success first and refusal second. A third request would find
        // the queue empty and throw.
        var results = new Queue<bool>([true, false]);
        _menu.Game.Peer.Reply<ExchangeProductRequest, ExchangeProductResponse>(OpCode.ExchangeProduct, _ => new ExchangeProductResponse { Result = results.Dequeue() });
        var screen = _menu.Open<IapContext>(WindowIds.Iap);

        // Row 1 is offer 20, because the rows are sorted by id; the request below must carry that
        // id and not the row's index.
        Click(_menu.Rows(WindowIds.Iap, "Offers/List")[1].Transform, "Exchange");
        Assert.True(_menu.IsWaiting);
        Assert.Equal(20, _menu.Game.Server.Receive<ExchangeProductRequest>(OpCode.ExchangeProduct).ExchangeId);
        _menu.DispatchUntil(() => !_menu.IsWaiting, "the exchange");
        Assert.Equal(IapContext.SucceededText, _menu.DialogText);
        Assert.Equal("Purchase Successed!", _menu.DialogText);

        // The new balance comes as a pushed profile, not from the screen.
        _menu.Game.Push(OpCode.UpdateUserProfile, new UserProfileMessage { UserId = 42, Coin = 6000, Diamond = 2 });
        // 6000 is the 500 coins of the login plus the 5500 of offer 20.
        Assert.Equal((6000, 2), (_menu.Session.ProfileManager.MyProfile!.Coin, _menu.Session.ProfileManager.MyProfile!.Diamond));
        // The success dialog has to be answered first, or the text read after the second exchange
        // could still be its own.
        _menu.AnswerDialog();

        screen.OnExchangePressed(screen.ExchangeProducts[0]);
        Assert.True(_menu.IsWaiting);
        _menu.DispatchUntil(() => !_menu.IsWaiting, "the refused exchange");
        Assert.Equal("Purchase Failed!", _menu.DialogText);
        // An empty queue shows that the refusal raised a single dialog, with no second one waiting
        // behind it.
        Assert.Equal(0, _menu.Windows.QueuedDialogCount);
        Assert.Equal(3, screen.ExchangeProducts.Count);
    }

    [Fact]
    public void A_shop_result_of_another_screen_s_request_shows_nothing_and_a_closed_screen_stops_listening()
    {
        var screen = _menu.Open<IapContext>(WindowIds.Iap);
        var shop = _menu.Session.Shop;

        // Raises the result on the shop while this screen has no request under way, as happens
        // when another screen made the exchange.
        shop.ExchangeMoneyFinished(new ExchangeProductResponse { Result = true });
        Assert.Null(_menu.DialogText);

        _menu.PressBack();
        Assert.Equal([WindowIds.MainMenu], _menu.OpenWindows());
        // A context left in the listeners would go on reacting to results after its window is
        // gone.
        Assert.DoesNotContain(screen, shop.Listeners);
    }
}
