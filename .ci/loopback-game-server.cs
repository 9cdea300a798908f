#:project ../src/Kestrel.Game/Kestrel.Game.csproj
// A game server on 127.0.0.1 for trying the road on one machine and for the window's screenshots of it: accepts the
// version, logs every guest in and sends a two-player profile; it is also the match server it lists, whose room seats
// the user and one opponent and never fills. The ladder's leaderboard, the inbox, the shop's coin exchange, the
// players, the players for sale, the equipment catalogue and the user's ladder standing answer with a few sample rows.
// Each connection is one guest's session with a balance, players, equipment and mails of its own: signing a player,
// raising a rating, buying, putting on and taking off equipment, the coin exchange, collecting mail attachments and
// choosing the active player are answered as a game server answers them (the change pushed first, then the result;
// a refusal with its result code), and a profile or inbox loaded again shows them.
// With --first-sign the user owns no player yet (a new user). With --big the lists have the size a busy server gives
// them: 1,100 leaderboard rows with the user at rank 1051, 450 mails, 200 ladder records, 40 exchange offers and a
// catalogue of 500 jerseys more. With --awkward the names are those a real server's users give: direction controls
// (an override that would turn "Kai Turner" round) and mixed scripts, in the players, the shop and the leaderboard.
// With --no-offers nobody is offered for signing. With --rows N the leaderboard has N rows in the manner of the busy
// one (the user near its end). Takes an optional port. Prints its port, then serves until killed.
// Built into the tests with LOOPBACK_SERVER_IN_PROCESS, which leaves out the program's own statements.
using System.Buffers.Binary;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using Kestrel.Net;
using Protocol;
using Protocol.MatchServer;

#if !LOOPBACK_SERVER_IN_PROCESS
var options = LoopbackOptions.Parse(args, out int? portArg);
// The messages' serializers are made before the port is printed, so that no client's first request waits on them.
MessageModel.Prepare();
using var server = new LoopbackGameServer(options, portArg ?? 0);
Console.WriteLine(server.Port.ToString(CultureInfo.InvariantCulture));
Console.Out.Flush();
Thread.Sleep(Timeout.Infinite);
#endif

/// <summary>What the command line asked the served data to be.</summary>
internal sealed record LoopbackOptions(bool FirstSign = false, bool Big = false, bool Awkward = false, bool NoOffers = false, int? LeaderboardRows = null)
{
    public static LoopbackOptions Parse(string[] args, out int? port)
    {
        int rowsAt = Array.IndexOf(args, "--rows");
        int? rows = null;
        if (rowsAt >= 0)
            rows = rowsAt + 1 < args.Length && int.TryParse(args[rowsAt + 1], NumberStyles.None, CultureInfo.InvariantCulture, out int n) && n > 0
                ? n
                : throw new ArgumentException("--rows takes a number of rows above 0");
        string? portArg = args.Where((a, i) => !a.StartsWith("--", StringComparison.Ordinal) && (rowsAt < 0 || i != rowsAt + 1)).FirstOrDefault();
        port = portArg != null ? int.Parse(portArg, CultureInfo.InvariantCulture) : null;
        return new LoopbackOptions(args.Contains("--first-sign"), args.Contains("--big"), args.Contains("--awkward"), args.Contains("--no-offers"), rows);
    }
}

/// <summary>Listens on 127.0.0.1 and serves every connection on a thread of its own, as one guest's session.</summary>
internal sealed class LoopbackGameServer : IDisposable
{
    private readonly TcpListener _listener;
    private readonly List<TcpClient> _clients = [];
    private readonly LoopbackCatalogue _catalogue;
    private bool _disposed;

    /// <param name="port">0 picks a free one.</param>
    public LoopbackGameServer(LoopbackOptions options, int port = 0)
    {
        Options = options;
        _catalogue = new LoopbackCatalogue(options);
        _listener = new TcpListener(IPAddress.Loopback, port);
        _listener.Start();
        Port = ((IPEndPoint)_listener.LocalEndpoint).Port;
        new Thread(Accept) { IsBackground = true, Name = "loopback game server" }.Start();
    }

    public LoopbackOptions Options { get; }

    public int Port { get; }

    public void Dispose()
    {
        lock (_clients)
        {
            _disposed = true;
            _listener.Stop();
            foreach (var client in _clients)
                client.Dispose();
            _clients.Clear();
        }
    }

    private void Accept()
    {
        while (true)
        {
            TcpClient client;
            try
            {
                client = _listener.AcceptTcpClient();
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException or InvalidOperationException)
            {
                return;
            }
            lock (_clients)
            {
                if (_disposed)
                {
                    client.Dispose();
                    return;
                }
                _clients.Add(client);
            }
            new Thread(() => Serve(client)) { IsBackground = true, Name = "loopback guest" }.Start();
        }
    }

    private void Serve(TcpClient client)
    {
        var session = new GuestSession(_catalogue, Options, Port);
        try
        {
            using NetworkStream stream = client.GetStream();
            var header = new byte[MessageCodec.HeaderSize];
            while (true)
            {
                stream.ReadExactly(header);
                int length = BinaryPrimitives.ReadUInt16BigEndian(header);
                var op = (OpCode)BinaryPrimitives.ReadUInt16BigEndian(header.AsSpan(2));
                if (length < 2)
                {
                    Console.Error.WriteLine($"loopback game server: a frame of length {length} is shorter than its code; the connection is closed");
                    return;
                }
                var body = new byte[length - 2];
                stream.ReadExactly(body);
                foreach (byte[] frame in session.Answer(op, body))
                    stream.Write(frame);
            }
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException or EndOfStreamException or SocketException)
        {
            // The client went away.
        }
        finally
        {
            lock (_clients)
                _clients.Remove(client);
            client.Dispose();
        }
    }
}

/// <summary>
/// One guest's session: the account as the profile load gave it, changed by the session's requests. Each request
/// gets its frames in the order a game server sends them: the pushes of what changed, then the answer.
/// </summary>
internal sealed class GuestSession
{
    public const int UserId = 501;

    /// <summary>The longest nickname the signing screen's field takes.</summary>
    public const int MaxNicknameLength = 24;

    private readonly LoopbackCatalogue _catalogue;
    private readonly LoopbackOptions _options;
    private readonly int _port;
    private readonly List<PlayerProfileMessage> _players;
    private readonly List<EquipmentInventoryMessage> _inventory;
    private readonly Dictionary<ItemType, int> _items = new() { [ItemType.MedalOfHonor] = 3 };
    private readonly List<InboxMessage> _mails;
    private readonly HashSet<OpCode> _unanswered = [];
    private readonly List<byte[]> _frames = [];
    private string _nickname = "Rook";
    private int _coin = 1200, _diamond = 35, _skillPoint;
    private bool _deleteMailAfterReading;
    private int _nextInventoryId;

    public GuestSession(LoopbackCatalogue catalogue, LoopbackOptions options, int port)
    {
        _catalogue = catalogue;
        _options = options;
        _port = port;
        _players = options.FirstSign
            ? []
            :
            [
                LoopbackCatalogue.Owned(1, active: true, rating: 2, level: 3, experience: 400),
                LoopbackCatalogue.Owned(2, active: false, rating: 1, level: 1, experience: 20),
            ];
        _inventory =
        [
            new EquipmentInventoryMessage { EquipmentInventoryId = 1, EquipmentId = 901, PlayerId = 1, IsDefault = true },
            new EquipmentInventoryMessage { EquipmentInventoryId = 2, EquipmentId = 104, PlayerId = 1 },
            new EquipmentInventoryMessage { EquipmentInventoryId = 3, EquipmentId = 106, RemainTime = TimeSpan.FromDays(3), Unpacked = true },
        ];
        _nextInventoryId = _inventory.Max(i => i.EquipmentInventoryId) + 1;
        _mails = options.Big ? LoopbackCatalogue.BigInbox() : LoopbackCatalogue.Inbox();
    }

    /// <summary>The frames to send for one frame received: none for a one-way message.</summary>
    public IReadOnlyList<byte[]> Answer(OpCode op, byte[] body)
    {
        _frames.Clear();
        try
        {
            Handle(op, body);
        }
        catch (Exception e) when (e is InvalidDataException or ArgumentException)
        {
            // A body that does not decode, or an answer too long for a frame (a leaderboard of --rows 5000).
            _frames.Clear();
            Console.Error.WriteLine($"loopback game server: {op} is not answered: {e.Message}");
        }
        return _frames;
    }

    private void Handle(OpCode op, byte[] body)
    {
        switch (op)
        {
            case OpCode.Heartbeat:
                _frames.Add(Echo(body));
                break;
            case OpCode.CheckVersion:
                Reply(op, new CheckVersionResponse { OK = true });
                break;
            case OpCode.Login:
                Reply(op, new LoginResponse { Result = LoginResult.OK });
                break;
            case OpCode.LoadProfile:
                Reply(op, Profile());
                break;
            case OpCode.SignPlayer:
                Reply(op, new SignPlayerResponse { Result = Sign(MessageCodec.Decode<SignPlayerRequest>(body)) });
                break;
            case OpCode.UpdateActivePlayer:
                Reply(op, new UpdateActivePlayerResponse { Success = MakeActive(MessageCodec.Decode<UpdateActivePlayerRequest>(body).PlayerId) });
                break;
            case OpCode.UpgradePlayerRating:
                Reply(op, new UpgradePlayerRatingResponse { Result = UpgradeRating(MessageCodec.Decode<UpgradePlayerRatingRequest>(body).PlayerId) });
                break;
            case OpCode.BuyEquipments:
                Reply(op, new BuyEquipmentsResponse { Result = Buy(MessageCodec.Decode<BuyEquipmentsRequest>(body)) });
                break;
            case OpCode.ChangeEquipment:
                Reply(op, new ChangeEquipmentResponse { OK = Change(MessageCodec.Decode<ChangeEquipmentRequest>(body)) });
                break;
            case OpCode.ExchangeProduct:
                Reply(op, new ExchangeProductResponse { Result = Exchange(MessageCodec.Decode<ExchangeProductRequest>(body).ExchangeId) });
                break;
            case OpCode.CollectMailAttachments:
                Collect(MessageCodec.Decode<CollectAttachmentsRequest>(body).MailId);
                // The answer carries nothing: a mail already collected simply gives nothing more.
                Reply(op, new EmptyMessage());
                break;
            case OpCode.ReadMail:
                int read = MessageCodec.Decode<ReadMailRequest>(body).MailId;
                if (_mails.Find(m => m.MailId == read) is { } mail)
                    mail.Read = true;
                break;
            case OpCode.UpdateSetting:
                if (MessageCodec.Decode<AccountSettingMessage>(body).DeleteMailAfterReading is { } delete)
                    _deleteMailAfterReading = delete;
                break;
            case OpCode.LoadInbox:
                Reply(op, new LoadInboxResponse { MaxDays = 30, Messages = _mails });
                break;
            case OpCode.LoadLadderLeaderboard:
                Reply(op, _options.LeaderboardRows is { } rows ? LoopbackCatalogue.Leaderboard(rows)
                    : _options.Big ? LoopbackCatalogue.Leaderboard(1100)
                    : LoopbackCatalogue.SmallLeaderboard(_options.Awkward));
                break;
            case OpCode.QueryMatchServers:
                Reply(op, new QueryMatchServersResponse { Servers = [new MatchServerInfo { IP = "127.0.0.1", Port = _port }], TeamMemberCount = 3 });
                break;
            case OpCode.MatchRequest:
                // The room seats the user and one opponent and never fills.
                _frames.Add(MessageCodec.EncodeFrame(OpCode.MatchResponse, Seated(MessageCodec.Decode<MatchRequest>(body).UserId, "Rook")));
                _frames.Add(MessageCodec.EncodeFrame(OpCode.MatchResponse, Seated(502, "Kite")));
                break;
            // One-way messages of a match, which this room never starts.
            case OpCode.MatchEnvironment or OpCode.MatchReady or OpCode.MatchAction or OpCode.MatchJoystick or OpCode.MatchLeave or OpCode.MatchOver:
                break;
            default:
                if (_unanswered.Add(op))
                    Console.Error.WriteLine($"loopback game server: {op} ({(int)op}) is not served; no answer");
                break;
        }
    }

    private void Reply<T>(OpCode op, T message) where T : class => _frames.Add(MessageCodec.EncodeFrame(op, message));

    // The heartbeat's answer carries the heartbeat's own body.
    private static byte[] Echo(byte[] body)
    {
        var frame = new byte[MessageCodec.HeaderSize + body.Length];
        BinaryPrimitives.WriteUInt16BigEndian(frame, (ushort)(body.Length + 2));
        BinaryPrimitives.WriteUInt16BigEndian(frame.AsSpan(2), (ushort)OpCode.HeartbeatBack);
        body.CopyTo(frame, MessageCodec.HeaderSize);
        return frame;
    }

    private static QueryUserProfileResponse Seated(int userId, string nickname) => new()
    {
        User = new UserProfileMessage { UserId = userId, Nickname = nickname },
        Player = new PlayerProfileMessage { PlayerId = 1, Active = true },
    };

    private LoadProfileResponse Profile()
    {
        var profile = _catalogue.Profile();
        profile.UserProfile = Balances();
        profile.UserProfile.Nickname = _nickname;
        profile.UserProfile.Equipments = _inventory;
        profile.PlayerProfiles = _players;
        profile.Setting = new AccountSettingMessage { DeleteMailAfterReading = _deleteMailAfterReading };
        return profile;
    }

    // The user's currencies and items as they stand: the body of every push after a change of them.
    private UserProfileMessage Balances() => new()
    {
        UserId = UserId,
        Coin = _coin,
        Diamond = _diamond,
        SkillPoint = _skillPoint,
        Items = _items.ToDictionary(i => i.Key, i => new UserItemMessage { Count = i.Value }),
    };

    private void PushProfile(UserProfileMessage message) => _frames.Add(MessageCodec.EncodeFrame(OpCode.UpdateUserProfile, message));

    private void PushPlayer(OpCode op, PlayerProfileMessage player) => _frames.Add(MessageCodec.EncodeFrame(op, player));

    private BuyPlayerResult Sign(SignPlayerRequest request)
    {
        var offer = _catalogue.PlayersForSign.Find(p => p.PlayerId == request.PlayerId);
        if (offer is null || _catalogue.Template(request.PlayerId) is null)
            return BuyPlayerResult.NotAvaliable;
        if (_players.Exists(p => p.PlayerId == request.PlayerId))
            return BuyPlayerResult.AlreadyBought;
        if (request.IsNewUser)
        {
            // A new user's first player comes free, and names the account.
            if (_players.Count > 0 || !offer.AvailableForNewUser)
                return BuyPlayerResult.NotAvaliable;
            string name = (request.UserName ?? "").Trim();
            if (name.Length == 0 || name.Length > MaxNicknameLength || name.Any(char.IsControl))
                return BuyPlayerResult.InvalidUserName;
            _nickname = name;
            PushProfile(new UserProfileMessage { UserId = UserId, Nickname = name });
        }
        else
        {
            int price = request.Currency switch
            {
                CurrencyType.Coin => offer.CoinPrice,
                CurrencyType.Diamond => offer.DiamondPrice,
                _ => 0,
            };
            if (price <= 0)
                return BuyPlayerResult.NotAvaliable;
            ref int balance = ref request.Currency == CurrencyType.Coin ? ref _coin : ref _diamond;
            if (balance < price)
                return BuyPlayerResult.NotEnoughMoney;
            balance -= price;
            PushProfile(Balances());
        }
        var player = LoopbackCatalogue.Owned(request.PlayerId, active: _players.Count == 0, rating: 1, level: 1, experience: 0);
        _players.Add(player);
        PushPlayer(OpCode.AddPlayer, player);
        return BuyPlayerResult.Success;
    }

    private bool MakeActive(int playerId)
    {
        if (!_players.Exists(p => p.PlayerId == playerId))
            return false;
        foreach (var player in _players)
        {
            bool active = player.PlayerId == playerId;
            if ((player.Active ?? false) == active)
                continue;
            player.Active = active;
            PushPlayer(OpCode.UpdatePlayer, new PlayerProfileMessage { PlayerId = player.PlayerId, Active = active });
        }
        return true;
    }

    private UpgradePlayerRatingResult UpgradeRating(int playerId)
    {
        if (_players.Find(p => p.PlayerId == playerId) is not { } player || _catalogue.Template(playerId) is not { } template)
            return UpgradePlayerRatingResult.InvalidPlayerId;
        int rating = player.Rating ?? 0;
        if (rating >= template.MaxRating || _catalogue.RatingUpgradeConfig.Find(c => c.Rating == rating) is not { } cost)
            return UpgradePlayerRatingResult.MaxRatingReached;
        if (_coin < cost.CoinPrice)
            return UpgradePlayerRatingResult.NotEnoughMoney;
        if (_items.GetValueOrDefault(ItemType.MedalOfHonor) < cost.ItemCount)
            return UpgradePlayerRatingResult.NotEnoughItem;
        _coin -= cost.CoinPrice;
        _items[ItemType.MedalOfHonor] -= cost.ItemCount;
        PushProfile(Balances());
        player.Rating = rating + 1;
        var gained = new Dictionary<PlayerAbilityType, PlayerProfileAbilityMessage>();
        foreach (var gain in _catalogue.PlayerRatingUpgradeConfig.Where(g => g.PlayerId == playerId && g.Rating == rating))
        {
            player.Abilities ??= [];
            var ability = player.Abilities.TryGetValue(gain.AbilityType, out var held) && held != null ? held : new PlayerProfileAbilityMessage();
            ability.Value += gain.DeltaValue;
            player.Abilities[gain.AbilityType] = ability;
            gained[gain.AbilityType] = new PlayerProfileAbilityMessage { Value = ability.Value };
        }
        PushPlayer(OpCode.UpdatePlayer, new PlayerProfileMessage { PlayerId = playerId, Rating = player.Rating, Abilities = gained.Count > 0 ? gained : null });
        return UpgradePlayerRatingResult.Success;
    }

    private BuyEquipmentsResult Buy(BuyEquipmentsRequest request)
    {
        var ids = request.EquipmentIds ?? [];
        // Nothing asked for is a purchase of nothing: nothing to pay, nothing changes.
        if (ids.Count == 0)
            return BuyEquipmentsResult.Success;
        if (!_players.Exists(p => p.PlayerId == request.PlayerId))
            return BuyEquipmentsResult.NotAvaliable;
        var bought = new List<EquipmentMessage>(ids.Count);
        long coins = 0, diamonds = 0;
        foreach (int id in ids)
        {
            // Only what the shop shows is for sale, once a purchase. What the user owns already is sold again: items
            // expire and each player wears his own, so the purchase adds a copy of its own.
            if (_catalogue.Equipment(id) is not { Visible: true, Price: >= 0 } item || bought.Contains(item)
                || item.Currency is not (CurrencyType.Coin or CurrencyType.Diamond))
                return BuyEquipmentsResult.NotAvaliable;
            bought.Add(item);
            if (item.Currency == CurrencyType.Coin)
                coins += item.Price;
            else
                diamonds += item.Price;
        }
        if (coins > _coin)
            return BuyEquipmentsResult.NotEnoughCoin;
        if (diamonds > _diamond)
            return BuyEquipmentsResult.NotEnoughDiamond;
        _coin -= (int)coins;
        _diamond -= (int)diamonds;
        var added = new List<EquipmentInventoryMessage>(bought.Count);
        foreach (var item in bought)
        {
            // A copy of its own beside any the user has: a new id, the catalogue's whole lifetime, worn by nobody yet.
            var owned = new EquipmentInventoryMessage
            {
                EquipmentInventoryId = _nextInventoryId++,
                EquipmentId = item.EquipmentId,
                RemainTime = item.ExpireMinutes is { } minutes ? TimeSpan.FromMinutes(minutes) : null,
            };
            _inventory.Add(owned);
            added.Add(owned);
        }
        var push = Balances();
        push.Equipments = added;
        PushProfile(push);
        return BuyEquipmentsResult.Success;
    }

    private bool Change(ChangeEquipmentRequest request)
    {
        var ids = request.InventoryIds ?? [];
        if (ids.Count == 0 || !_players.Exists(p => p.PlayerId == request.PlayerId))
            return false;
        var items = new List<EquipmentInventoryMessage>(ids.Count);
        foreach (int id in ids)
        {
            // A player's default item stays on him; what he does not wear cannot be taken off him.
            if (_inventory.Find(i => i.EquipmentInventoryId == id) is not { IsDefault: false } item
                || (!request.PutOn && item.PlayerId != request.PlayerId))
                return false;
            items.Add(item);
        }
        var changed = new List<EquipmentInventoryMessage>();
        foreach (var item in items)
        {
            if (request.PutOn)
            {
                // One item of a kind on a player: what he wore of it comes off.
                var slot = _catalogue.ParentType(item.EquipmentId);
                foreach (var worn in _inventory)
                {
                    if (worn != item && !worn.IsDefault && worn.PlayerId == request.PlayerId && _catalogue.ParentType(worn.EquipmentId) == slot)
                    {
                        worn.PlayerId = null;
                        changed.Remove(worn);
                        changed.Add(worn);
                    }
                }
                item.PlayerId = request.PlayerId;
            }
            else
            {
                item.PlayerId = null;
            }
            changed.Remove(item);
            changed.Add(item);
        }
        PushProfile(new UserProfileMessage { UserId = UserId, Equipments = changed });
        return true;
    }

    private bool Exchange(int exchangeId)
    {
        if (_catalogue.ExchangeProducts.Find(p => p.ExchangeId == exchangeId) is not { SourceCount: > 0, ExchangeCount: > 0 } offer)
            return false;
        ref int source = ref offer.SourceType == ExchangeProductType.Coin ? ref _coin : ref _diamond;
        if (source < offer.SourceCount)
            return false;
        source -= offer.SourceCount;
        ref int target = ref offer.ExchangeType == ExchangeProductType.Coin ? ref _coin : ref _diamond;
        target += offer.ExchangeCount;
        PushProfile(Balances());
        return true;
    }

    // The attachments of one mail, or of every mail without an id, each mail's once; a push of the new balances when
    // anything was given.
    private void Collect(int? mailId)
    {
        bool given = false;
        foreach (var mail in _mails)
        {
            if ((mailId is { } id && mail.MailId != id) || mail.GotAttachment || mail.Attachments is not { Count: > 0 } attachments)
                continue;
            foreach (var reward in attachments)
            {
                switch (reward.Type)
                {
                    case RewardType.Coin:
                        _coin += reward.Count;
                        break;
                    case RewardType.Diamond:
                        _diamond += reward.Count;
                        break;
                    case RewardType.SkillPoint:
                        _skillPoint += reward.Count;
                        break;
                    case RewardType.Item:
                        var kind = reward.ItemType ?? ItemType.MedalOfHonor;
                        _items[kind] = _items.GetValueOrDefault(kind) + reward.Count;
                        break;
                    default:
                        Console.Error.WriteLine($"loopback game server: a {reward.Type} attachment of mail {mail.MailId} gives nothing here");
                        break;
                }
            }
            mail.GotAttachment = true;
            mail.Read = true;
            given = true;
        }
        if (given)
            PushProfile(Balances());
    }
}

/// <summary>The served data that no session changes: the catalogues and configuration of the profile load, and the lists.</summary>
internal sealed class LoopbackCatalogue
{
    public LoopbackCatalogue(LoopbackOptions options)
    {
        bool awkward = options.Awkward;
        Templates =
        [
            Template(1, awkward ? "\u202EKai Turner" : "Guard", PlayerPosition.PointGuard, "robot_guard", Gender.Male),
            Template(2, awkward ? "שלום Kai Turner" : "Tower", PlayerPosition.Center, "robot_center", Gender.Male),
            Template(3, "Swift", PlayerPosition.SmallForward, "robot_girl", Gender.Female),
            Template(4, "Anchor", PlayerPosition.Center, "robot_forward", Gender.Male),
        ];
        PlayersForSign = options.NoOffers ? [] :
        [
            new PlayerForSignMessage { PlayerId = 2, DiamondPrice = 30, CoinPrice = 3000, AvailableForNewUser = true },
            new PlayerForSignMessage { PlayerId = 4, DiamondPrice = 45, CoinPrice = 5000, IsNew = true },
            new PlayerForSignMessage { PlayerId = 3, DiamondPrice = 40, CoinPrice = 4200, IsRecommend = true, AvailableForNewUser = true },
        ];
        EquipmentTypes =
        [
            new EquipmentTypeMessage { Type = EquipmentType.Hair, ParentType = EquipmentType.Hair, Node = "hair" },
            new EquipmentTypeMessage { Type = EquipmentType.LongJersey, ParentType = EquipmentType.Jersey, Node = "jersey" },
            new EquipmentTypeMessage { Type = EquipmentType.ShortJersey, ParentType = EquipmentType.Jersey, Node = "jersey" },
            new EquipmentTypeMessage { Type = EquipmentType.Pants, ParentType = EquipmentType.Pants, Node = "pants" },
            new EquipmentTypeMessage { Type = EquipmentType.Shoes, ParentType = EquipmentType.Shoes, Node = "shoes" },
            new EquipmentTypeMessage { Type = EquipmentType.Accessory, ParentType = EquipmentType.Accessory, Node = "accessory" },
        ];
        // The shop's catalogue: items of every parent type, the defaults the players wear, and what Guard wears.
        Equipments =
        [
            // Named as a game server names its own meshes and materials, which the client holds no prop for.
            Item(100, "Street jersey", EquipmentType.LongJersey, CurrencyType.Coin, 350, "jersey12", "jersey12", isNew: true, recommend: true),
            Item(101, "Red jersey", EquipmentType.LongJersey, CurrencyType.Coin, 300, "cloth_red", "long_jersey", isNew: true, recommend: true),
            Item(102, "Navy vest", EquipmentType.ShortJersey, CurrencyType.Coin, 200, "cloth_navy", "sleeveless", recommend: true),
            Item(103, "Afro", EquipmentType.Hair, CurrencyType.Diamond, 20, "hair_brown", "afro", recommend: true),
            Item(104, "High tops", EquipmentType.Shoes, CurrencyType.Coin, 400, "cloth_orange", "high_tops", recommend: true),
            Item(105, "Cap", EquipmentType.Accessory, CurrencyType.Coin, 150, "cloth_white", "cap", recommend: true, expire: 1440),
            Item(106, awkward ? "\u202EItem15" : "Mohawk", EquipmentType.Hair, CurrencyType.Coin, 250, "hair_red", "mohawk"),
            Item(901, "Buzz", EquipmentType.Hair, CurrencyType.Coin, 0, "hair_black", "buzz", visible: false),
            Item(902, "Home jersey", EquipmentType.ShortJersey, CurrencyType.Coin, 0, "cloth_blue", "short", visible: false),
            Item(903, "Home shorts", EquipmentType.Pants, CurrencyType.Coin, 0, "cloth_blue", "shorts", visible: false),
            Item(904, "Low tops", EquipmentType.Shoes, CurrencyType.Coin, 0, "cloth_white", "low_tops", visible: false),
            .. options.Big ? Enumerable.Range(0, 500).Select(i => Item(2000 + i, "Jersey " + i, EquipmentType.LongJersey, CurrencyType.Coin, 100 + i, "cloth_red", "long_jersey", recommend: true)) : [],
        ];
        ExchangeProducts =
        [
            new ExchangeProductMessage { ExchangeId = 1, SourceType = ExchangeProductType.Diamond, SourceCount = 10, ExchangeType = ExchangeProductType.Coin, ExchangeCount = 1000 },
            new ExchangeProductMessage { ExchangeId = 2, SourceType = ExchangeProductType.Diamond, SourceCount = 50, ExchangeType = ExchangeProductType.Coin, ExchangeCount = 5500 },
            new ExchangeProductMessage { ExchangeId = 3, SourceType = ExchangeProductType.Diamond, SourceCount = 100, ExchangeType = ExchangeProductType.Coin, ExchangeCount = 12000 },
            .. options.Big ? Enumerable.Range(4, 40).Select(i => new ExchangeProductMessage { ExchangeId = i, SourceType = ExchangeProductType.Diamond, SourceCount = 100 * i, ExchangeType = ExchangeProductType.Coin, ExchangeCount = 12000 * i }) : [],
        ];
    }

    public List<PlayerTemplateMessage> Templates { get; }

    public List<PlayerForSignMessage> PlayersForSign { get; }

    public List<RatingUpgradeConfigMessage> RatingUpgradeConfig { get; } = [new RatingUpgradeConfigMessage { Rating = 2, CoinPrice = 900, ItemCount = 5 }];

    public List<PlayerRatingUpgradeConfigMessage> PlayerRatingUpgradeConfig { get; } =
        [new PlayerRatingUpgradeConfigMessage { PlayerId = 1, Rating = 2, AbilityType = PlayerAbilityType.Speed, DeltaValue = 6 }];

    public List<EquipmentTypeMessage> EquipmentTypes { get; }

    public List<EquipmentMessage> Equipments { get; }

    public List<ExchangeProductMessage> ExchangeProducts { get; }

    public PlayerTemplateMessage? Template(int playerId) => Templates.Find(t => t.PlayerId == playerId);

    public EquipmentMessage? Equipment(int equipmentId) => Equipments.Find(e => e.EquipmentId == equipmentId);

    /// <summary>The slot an item goes in: its type's parent, or its type when the table does not list it.</summary>
    public EquipmentType? ParentType(int equipmentId) =>
        Equipment(equipmentId) is { } item ? EquipmentTypes.Find(t => t.Type == item.Type)?.ParentType ?? item.Type : null;

    /// <summary>The profile load without the user's own part, which the session fills in.</summary>
    public LoadProfileResponse Profile() => new()
    {
        PlayerTemplates = Templates,
        PlayersForSign = PlayersForSign,
        PlayerLevelUpgradeConfig = new Dictionary<int, int> { [1] = 100, [2] = 200, [3] = 300 },
        RatingUpgradeConfig = RatingUpgradeConfig,
        PlayerRatingUpgradeConfig = PlayerRatingUpgradeConfig,
        EquipmentTypes = EquipmentTypes,
        Equipments = Equipments,
        // The ladder: three groups of segments, and the user two stars into Silver II in season 2.
        LadderSegmentGroups =
        [
            new LadderSegmentGroupMessage { GroupId = 1, Name = "Bronze", SegmentCount = 3, Image = "segment_bronze", MaxStar = 3, PointsForNotLoseSegment = 20, PointsPerStar = 100, ExperienceRewardRate = 5, CoinRewardRate = 5 },
            new LadderSegmentGroupMessage { GroupId = 2, Name = "Silver", SegmentCount = 3, Image = "segment_silver", MaxStar = 4, PointsForNotLoseSegment = 30, PointsPerStar = 120, ExperienceRewardRate = 10, CoinRewardRate = 10 },
            new LadderSegmentGroupMessage { GroupId = 3, Name = "Gold", SegmentCount = 1, Image = "segment_gold", MaxStar = 5, PointsForNotLoseSegment = 40, PointsPerStar = 150, ExperienceRewardRate = 20, CoinRewardRate = 15 },
        ],
        LadderScore = new UserLadderScoreMessage
        {
            SegmentId = 4, Star = 1, Point = 75, SeasonId = 2, SeasonEndTime = new DateTime(2027, 1, 31, 0, 0, 0, DateTimeKind.Utc),
            MatchCount = 12, WinCount = 7,
        },
        ExchangeProducts = ExchangeProducts,
    };

    private static PlayerTemplateMessage Template(int id, string name, PlayerPosition position, string model, Gender gender) => new()
    {
        PlayerId = id,
        Name = name,
        Position = position,
        MaxRating = 6,
        Gender = gender,
        ModelPath = "Models/" + model,
        BodyType = gender == Gender.Female ? "girl01" : "man01",
        BodyMaterial = model + "_skin",
        // Every ability, as a real roster has: the screens show the whole list.
        Abilities = Enum.GetValues<PlayerAbilityType>().ToDictionary(a => a, a => new PlayerTemplateAbilityMessage
        {
            Value = a switch { PlayerAbilityType.Height => 190 + 5 * id, PlayerAbilityType.Speed => 60 + 4 * id, PlayerAbilityType.Dunk => 50 + 7 * id, _ => 40 + 3 * (int)a + id },
            IsSpecial = a == PlayerAbilityType.Dunk && id == 2,
        }),
        Equipments = new Dictionary<EquipmentType, PlayerTemplateEquipmentMessage>
        {
            [EquipmentType.Hair] = new PlayerTemplateEquipmentMessage { EquipmentId = 901 },
            [EquipmentType.Jersey] = new PlayerTemplateEquipmentMessage { EquipmentId = 902 },
            [EquipmentType.Pants] = new PlayerTemplateEquipmentMessage { EquipmentId = 903 },
            [EquipmentType.Shoes] = new PlayerTemplateEquipmentMessage { EquipmentId = 904 },
        },
    };

    /// <summary>An owned player of the template <paramref name="id"/>.</summary>
    public static PlayerProfileMessage Owned(int id, bool active, int rating, int level, int experience) => new()
    {
        PlayerId = id,
        Active = active,
        Rating = rating,
        Level = level,
        Experience = experience,
        Abilities = Enum.GetValues<PlayerAbilityType>().ToDictionary(a => a, a => new PlayerProfileAbilityMessage
        {
            Value = a switch { PlayerAbilityType.Height => 190 + 5 * id, PlayerAbilityType.Speed => 62 + 4 * id, PlayerAbilityType.Dunk => 51 + 7 * id, _ => 41 + 3 * (int)a + id },
        }),
    };

    private static EquipmentMessage Item(int id, string name, EquipmentType type, CurrencyType currency, int price, string material, string mesh,
        bool isNew = false, bool recommend = false, int? expire = null, bool visible = true) => new()
    {
        EquipmentId = id,
        Name = name,
        Type = type,
        Currency = currency,
        Price = price,
        Material1 = material,
        Mesh = mesh,
        IsNew = isNew,
        IsRecommend = recommend,
        ExpireMinutes = expire,
        Visible = visible,
        Gender = Gender.Neutral,
        Image = "",
        AbilityType = PlayerAbilityType.Speed,
        AbilityDelta = 2,
    };

    // So many players, the user, Rook, as far down as in the busy one (1050 of 1100), and 200 records of recent matches.
    public static LadderLeaderboardResponse Leaderboard(int rows) => new()
    {
        MyRank = (int)(rows * 1050L / 1100),
        MaxRank = rows,
        Items = [.. Enumerable.Range(0, rows).Select(i => i == (int)(rows * 1050L / 1100)
            ? new LadderLeaderboardItem { UserId = GuestSession.UserId, Nickname = "Rook", SegmentId = 4, Star = 1, MatchCount = 12, WinCount = 7, TotalScore = 1320 }
            : new LadderLeaderboardItem { UserId = 1000 + i, Nickname = "Player " + (i + 1).ToString(CultureInfo.InvariantCulture), SegmentId = (int)(6 - i * 7L / rows), Star = i % 3, MatchCount = 40, WinCount = 20, TotalScore = 5000 - i })],
        Data = new LadderDataMessage { MaxStreak = 4, MvpCount = 3, TotalScore = 1320, AvgScore = 11.5f },
        Record = [.. Enumerable.Range(0, 200).Select(i => new LadderRecordMessage { PlayerId = 1 + i % 2, MyScore = 21, OppScore = 10 + i % 15, PlayerScore = i % 13, Assists = i % 5, Blocks = i % 3, Tackles = i % 4, Rebounds = i % 9 })],
    };

    public static LadderLeaderboardResponse SmallLeaderboard(bool awkward) => new()
    {
        // 0-based: the user, Rook, is second.
        MyRank = 1,
        MaxRank = 3,
        Items =
        [
            new LadderLeaderboardItem { UserId = 502, Nickname = awkward ? "\u202EKai Turner" : "Kite", SegmentId = 5, Star = 2, MatchCount = 20, WinCount = 14, TotalScore = 1540 },
            new LadderLeaderboardItem { UserId = GuestSession.UserId, Nickname = awkward ? "Kai שלום 42" : "Rook", SegmentId = 4, Star = 1, MatchCount = 12, WinCount = 7, TotalScore = 1320 },
            new LadderLeaderboardItem { UserId = 503, Nickname = awkward ? "שלום Kai Turner \u2067Maximilian-Alexander von Hohenzollern\u2069" : "Wren", SegmentId = 4, Star = 0, MatchCount = 9, WinCount = 3, TotalScore = 1105 },
        ],
        Data = new LadderDataMessage { MaxStreak = 4, MvpCount = 3, TotalScore = 1320, AvgScore = 11.5f },
        Record =
        [
            new LadderRecordMessage { PlayerId = 1, MyScore = 21, OppScore = 17, PlayerScore = 12, Assists = 4, Blocks = 1, Tackles = 2, Rebounds = 6, IsMvp = true },
            new LadderRecordMessage { PlayerId = 2, MyScore = 15, OppScore = 21, PlayerScore = 7, Assists = 2, Blocks = 3, Tackles = 1, Rebounds = 9 },
            new LadderRecordMessage { PlayerId = 1, MyScore = 21, OppScore = 19, PlayerScore = 10, Assists = 6, Blocks = 0, Tackles = 3, Rebounds = 4 },
        ],
    };

    /// <summary>Three mails, two with attachments: every kind of reward the mailbox shows, and coins alone.</summary>
    public static List<InboxMessage> Inbox() =>
    [
        new InboxMessage
        {
            MailId = 3, Title = "Season rewards", Content = "Your rewards for last season's ladder.", SendTime = TimeSpan.FromDays(3),
            Attachments =
            [
                new RewardMessage { Type = RewardType.Coin, Count = 800 },
                new RewardMessage { Type = RewardType.Diamond, Count = 20 },
                new RewardMessage { Type = RewardType.Item, ItemType = ItemType.MedalOfHonor, Count = 2 },
                new RewardMessage { Type = RewardType.SkillPoint, Count = 5 },
            ],
        },
        new InboxMessage { MailId = 1, Title = "Welcome", Content = "Welcome to the court.", SendTime = TimeSpan.FromDays(1), Attachments = [new RewardMessage { Type = RewardType.Coin, Count = 500 }] },
        new InboxMessage { MailId = 2, Title = "Season two", Content = "The new ladder season has begun.", SendTime = TimeSpan.FromDays(2), Read = true },
    ];

    // 450 mails, every third with a coin attachment and the first with eleven.
    public static List<InboxMessage> BigInbox() =>
    [
        .. Enumerable.Range(1, 450).Select(i => new InboxMessage
        {
            MailId = i,
            Title = "Mail " + i.ToString(CultureInfo.InvariantCulture),
            Content = "Mail number " + i.ToString(CultureInfo.InvariantCulture) + ".",
            SendTime = TimeSpan.FromHours(i),
            Read = i % 2 == 0,
            Attachments = i == 1
                ? [.. Enumerable.Range(1, 11).Select(n => new RewardMessage { Type = RewardType.Coin, Count = 100 * n })]
                : i % 3 == 0 ? [new RewardMessage { Type = RewardType.Coin, Count = 10 * i }] : [],
        }),
    ];
}
