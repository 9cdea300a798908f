using Kestrel.ClientModels;
using Kestrel.Tests.Engine;
using Protocol;

namespace Kestrel.Tests.ClientModels;

/// <summary>Shop requests over the wire, their replies to every listener, and the signable players by position.</summary>
[Collection(EngineCollection.Name)]
public sealed class ShopTests : IDisposable
{
    private readonly EngineFixture _engine = new();
    private readonly GameServerSession _game = new();

    public void Dispose()
    {
        _game.Dispose();
        _engine.Dispose();
    }

    private Shop Shop => _game.Session.Shop;

    [Fact]
    public void Requests_carry_exactly_their_fields()
    {
        Shop.BuyPlayer(3, CurrencyType.Diamond);
        var buy = _game.Server.Receive<SignPlayerRequest>(OpCode.SignPlayer);
        Assert.Equal((3, CurrencyType.Diamond, false, (string?)null), (buy.PlayerId, buy.Currency, buy.IsNewUser, buy.UserName));

        Shop.BuyFirstPlayer(4, "Nick");
        var first = _game.Server.Receive<SignPlayerRequest>(OpCode.SignPlayer);
        Assert.Equal((4, CurrencyType.Coin, true, "Nick"), (first.PlayerId, first.Currency, first.IsNewUser, first.UserName));

        Shop.UpgradePlayerRating(5);
        Assert.Equal(5, _game.Server.Receive<UpgradePlayerRatingRequest>(OpCode.UpgradePlayerRating).PlayerId);

        Shop.BuyEquipments(6, [10, 11]);
        var equipment = _game.Server.Receive<BuyEquipmentsRequest>(OpCode.BuyEquipments);
        Assert.Equal(6, equipment.PlayerId);
        Assert.Equal([10, 11], equipment.EquipmentIds!);

        Shop.ChangeEquipment(21, 7, putOn: true);
        var change = _game.Server.Receive<ChangeEquipmentRequest>(OpCode.ChangeEquipment);
        Assert.Equal([21], change.InventoryIds!);
        Assert.Equal((7, true), (change.PlayerId, change.PutOn));

        Shop.ChangeEquipments([22, 23], 7, putOn: false);
        var changes = _game.Server.Receive<ChangeEquipmentRequest>(OpCode.ChangeEquipment);
        Assert.Equal([22, 23], changes.InventoryIds!);
        Assert.False(changes.PutOn);

        Shop.ExchangeProduct(8);
        Assert.Equal(8, _game.Server.Receive<ExchangeProductRequest>(OpCode.ExchangeProduct).ExchangeId);
    }

    [Fact]
    public void Every_reply_reaches_every_listener_last_added_first()
    {
        var journal = new List<string>();
        var first = new JournalListener("first", journal);
        var second = new JournalListener("second", journal);
        Shop.AddListener(first);
        Shop.AddListener(second);
        _game.Peer.Reply<SignPlayerRequest, SignPlayerResponse>(OpCode.SignPlayer, _ => new() { Result = BuyPlayerResult.AlreadyBought });
        _game.Peer.Reply<UpgradePlayerRatingRequest, UpgradePlayerRatingResponse>(OpCode.UpgradePlayerRating,
            _ => new() { Result = UpgradePlayerRatingResult.MaxRatingReached });
        _game.Peer.Reply<BuyEquipmentsRequest, BuyEquipmentsResponse>(OpCode.BuyEquipments, _ => new() { Result = BuyEquipmentsResult.NotEnoughCoin });
        _game.Peer.Reply<ChangeEquipmentRequest, ChangeEquipmentResponse>(OpCode.ChangeEquipment, _ => new() { OK = true });
        _game.Peer.Reply<ExchangeProductRequest, ExchangeProductResponse>(OpCode.ExchangeProduct, _ => new() { Result = false });

        Shop.BuyPlayer(1, CurrencyType.Coin);
        _game.DispatchUntil(() => journal.Count == 2, "the signing result");
        Shop.UpgradePlayerRating(1);
        _game.DispatchUntil(() => journal.Count == 4, "the upgrade result");
        Shop.BuyEquipments(1, [1]);
        _game.DispatchUntil(() => journal.Count == 6, "the purchase result");
        Shop.ChangeEquipment(1, 1, true);
        _game.DispatchUntil(() => journal.Count == 8, "the change result");
        Shop.ExchangeProduct(1);
        _game.DispatchUntil(() => journal.Count == 10, "the exchange result");

        Assert.Equal(
        [
            "second AlreadyBought", "first AlreadyBought",
            "second MaxRatingReached", "first MaxRatingReached",
            "second NotEnoughCoin", "first NotEnoughCoin",
            "second change True", "first change True",
            "second exchange False", "first exchange False",
        ], journal);
    }

    [Fact]
    public void Signable_players_by_template_position()
    {
        _game.Session.ProfileManager.PlayerTemplates =
        [
            new() { PlayerId = 1, Position = PlayerPosition.Center },
            new() { PlayerId = 2, Position = PlayerPosition.Center },
            new() { PlayerId = 3, Position = PlayerPosition.PointGuard },
            new() { PlayerId = 4, Position = PlayerPosition.Any },
        ];
        Assert.Empty(Shop.GetPlayersAtPosition(PlayerPosition.Center, false));

        Shop.PlayersForSign =
        [
            new() { PlayerId = 2, AvailableForNewUser = false },
            new() { PlayerId = 9, AvailableForNewUser = true },
            new() { PlayerId = 3, AvailableForNewUser = true },
            new() { PlayerId = 1, AvailableForNewUser = true },
            new() { PlayerId = 4, AvailableForNewUser = true },
        ];

        Assert.Equal([2, 1], Shop.GetPlayersAtPosition(PlayerPosition.Center, false).Select(p => p.PlayerId));
        Assert.Equal([1], Shop.GetPlayersAtPosition(PlayerPosition.Center, true).Select(p => p.PlayerId));
        Assert.Equal([4], Shop.GetPlayersAtPosition(PlayerPosition.Any, false).Select(p => p.PlayerId));
        Assert.Empty(Shop.GetPlayersAtPosition(PlayerPosition.ShootingGuard, false));
    }

    private sealed class JournalListener(string name, List<string> journal) : IShopListener
    {
        public void OnBuyEquipmentsFinished(BuyEquipmentsResult result) => journal.Add($"{name} {result}");

        public void OnBuyPlayerFinished(BuyPlayerResult result) => journal.Add($"{name} {result}");

        public void OnUpgradePlayerRatingFinished(UpgradePlayerRatingResult result) => journal.Add($"{name} {result}");

        public void OnChangeEquipmentFinished(bool result) => journal.Add($"{name} change {result}");

        public void OnExchangeMoneyFinished(bool result) => journal.Add($"{name} exchange {result}");
    }
}
