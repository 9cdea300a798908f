#:project ../src/Kestrel.Game/Kestrel.Game.csproj
// A game server on 127.0.0.1 for the window's screenshots of the road: accepts the version, logs every guest in
// and sends a two-player profile; it is also the match server it lists, whose room seats the user and one opponent
// and never fills. The ladder's leaderboard, the inbox, the shop's coin exchange, the players, the players for
// sale, the equipment catalogue and the user's ladder standing answer with a few sample rows. With --first-sign the user owns no player yet (a
// new user). With --big the lists have the size a busy server gives them: 1,100 leaderboard rows with the user at rank
// 1051, 450 mails, 200 ladder records, 40 exchange offers and a catalogue of 500 jerseys more. With --awkward the names
// are those a real server's users give: direction controls (an override that would turn "Kai Turner" round) and mixed
// scripts, in the players, the shop and the leaderboard. With --no-offers nobody is offered for signing. With --rows N the
// leaderboard has N rows in the manner of the busy one (the user near its end). Takes an optional port.
// Prints its port, then serves until killed.
using System.Buffers.Binary;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using Kestrel.Net;
using Protocol;
using Protocol.MatchServer;

bool firstSign = args.Contains("--first-sign");
bool big = args.Contains("--big");
Served.Awkward = args.Contains("--awkward");
Served.NoOffers = args.Contains("--no-offers");
int rowsAt = Array.IndexOf(args, "--rows");
if (rowsAt >= 0)
    Served.LeaderboardRows = rowsAt + 1 < args.Length && int.TryParse(args[rowsAt + 1], NumberStyles.None, CultureInfo.InvariantCulture, out int rows) && rows > 0
        ? rows
        : throw new ArgumentException("--rows takes a number of rows above 0");
string? portArg = args.Where((a, i) => !a.StartsWith("--", StringComparison.Ordinal) && (rowsAt < 0 || i != rowsAt + 1)).FirstOrDefault();
var listener = new TcpListener(IPAddress.Loopback, portArg != null ? int.Parse(portArg, CultureInfo.InvariantCulture) : 0);
listener.Start();
int port = ((IPEndPoint)listener.LocalEndpoint).Port;
Console.WriteLine(port.ToString(CultureInfo.InvariantCulture));
Console.Out.Flush();
while (true)
{
    TcpClient client = listener.AcceptTcpClient();
    new Thread(() => Serve(client, port, firstSign, big)) { IsBackground = true }.Start();
}

// The heartbeat's answer carries the heartbeat's own body.
static byte[] Echo(byte[] body)
{
    var frame = new byte[MessageCodec.HeaderSize + body.Length];
    BinaryPrimitives.WriteUInt16BigEndian(frame, (ushort)(body.Length + 2));
    BinaryPrimitives.WriteUInt16BigEndian(frame.AsSpan(2), (ushort)OpCode.HeartbeatBack);
    body.CopyTo(frame, MessageCodec.HeaderSize);
    return frame;
}

static QueryUserProfileResponse Seated(int userId, string nickname) => new()
{
    User = new UserProfileMessage { UserId = userId, Nickname = nickname },
    Player = new PlayerProfileMessage { PlayerId = 1, Active = true },
};

static PlayerTemplateMessage Template(int id, string name, PlayerPosition position, string model, Gender gender) => new()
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

static PlayerProfileMessage Owned(int id, bool active, int rating, int level, int experience) => new()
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

static EquipmentMessage Item(int id, string name, EquipmentType type, CurrencyType currency, int price, string material, string mesh,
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

// 1,100 players, the user, Rook, at rank 1051 (0-based 1050), and 200 records of recent matches.
static LadderLeaderboardResponse BigLeaderboard() => Leaderboard(1100);

// So many players, the user, Rook, as far down as in the busy one (1050 of 1100), and 200 records of recent matches.
static LadderLeaderboardResponse Leaderboard(int rows) => new()
{
    MyRank = (int)(rows * 1050L / 1100),
    MaxRank = rows,
    Items = [.. Enumerable.Range(0, rows).Select(i => i == (int)(rows * 1050L / 1100)
        ? new LadderLeaderboardItem { UserId = 501, Nickname = "Rook", SegmentId = 4, Star = 1, MatchCount = 12, WinCount = 7, TotalScore = 1320 }
        : new LadderLeaderboardItem { UserId = 1000 + i, Nickname = "Player " + (i + 1).ToString(CultureInfo.InvariantCulture), SegmentId = (int)(6 - i * 7L / rows), Star = i % 3, MatchCount = 40, WinCount = 20, TotalScore = 5000 - i })],
    Data = new LadderDataMessage { MaxStreak = 4, MvpCount = 3, TotalScore = 1320, AvgScore = 11.5f },
    Record = [.. Enumerable.Range(0, 200).Select(i => new LadderRecordMessage { PlayerId = 1 + i % 2, MyScore = 21, OppScore = 10 + i % 15, PlayerScore = i % 13, Assists = i % 5, Blocks = i % 3, Tackles = i % 4, Rebounds = i % 9 })],
};

// 450 mails, every third with a coin attachment and the first with eleven.
static LoadInboxResponse BigInbox() => new()
{
    MaxDays = 30,
    Messages = [.. Enumerable.Range(1, 450).Select(i => new InboxMessage
    {
        MailId = i,
        Title = "Mail " + i.ToString(CultureInfo.InvariantCulture),
        Content = "Mail number " + i.ToString(CultureInfo.InvariantCulture) + ".",
        SendTime = TimeSpan.FromHours(i),
        Read = i % 2 == 0,
        Attachments = i == 1
            ? [.. Enumerable.Range(1, 11).Select(n => new RewardMessage { Type = RewardType.Coin, Count = 100 * n })]
            : i % 3 == 0 ? [new RewardMessage { Type = RewardType.Coin, Count = 10 * i }] : [],
    })],
};

static void Serve(TcpClient client, int port, bool firstSign, bool big)
{
    try
    {
        using NetworkStream stream = client.GetStream();
        var header = new byte[MessageCodec.HeaderSize];
        while (true)
        {
            stream.ReadExactly(header);
            int length = BinaryPrimitives.ReadUInt16BigEndian(header);
            var op = (OpCode)BinaryPrimitives.ReadUInt16BigEndian(header.AsSpan(2));
            var body = new byte[length - 2];
            stream.ReadExactly(body);
            if (op == OpCode.MatchRequest)
            {
                var request = MessageCodec.Decode<MatchRequest>(body);
                stream.Write(MessageCodec.EncodeFrame(OpCode.MatchResponse, Seated(request.UserId, "Rook")));
                stream.Write(MessageCodec.EncodeFrame(OpCode.MatchResponse, Seated(502, "Kite")));
                continue;
            }
            byte[]? reply = op switch
            {
                OpCode.Heartbeat => Echo(body),
                OpCode.CheckVersion => MessageCodec.EncodeFrame(op, new CheckVersionResponse { OK = true }),
                OpCode.Login => MessageCodec.EncodeFrame(op, new LoginResponse { Result = LoginResult.OK }),
                OpCode.LoadProfile => MessageCodec.EncodeFrame(op, new LoadProfileResponse
                {
                    UserProfile = new UserProfileMessage
                    {
                        UserId = 501,
                        Nickname = "Rook",
                        Coin = 1200,
                        Diamond = 35,
                        Items = new Dictionary<ItemType, UserItemMessage> { [ItemType.MedalOfHonor] = new UserItemMessage { Count = 3 } },
                        Equipments =
                        [
                            new EquipmentInventoryMessage { EquipmentInventoryId = 1, EquipmentId = 901, PlayerId = 1, IsDefault = true },
                            new EquipmentInventoryMessage { EquipmentInventoryId = 2, EquipmentId = 104, PlayerId = 1 },
                            new EquipmentInventoryMessage { EquipmentInventoryId = 3, EquipmentId = 106, RemainTime = TimeSpan.FromDays(3), Unpacked = true },
                        ],
                    },
                    PlayerTemplates =
                    [
                        Template(1, Served.Awkward ? "\u202EKai Turner" : "Guard", PlayerPosition.PointGuard, "robot_guard", Gender.Male),
                        Template(2, Served.Awkward ? "שלום Kai Turner" : "Tower", PlayerPosition.Center, "robot_center", Gender.Male),
                        Template(3, "Swift", PlayerPosition.SmallForward, "robot_girl", Gender.Female),
                        Template(4, "Anchor", PlayerPosition.Center, "robot_forward", Gender.Male),
                    ],
                    PlayerProfiles = firstSign
                        ? []
                        :
                        [
                            Owned(1, active: true, rating: 2, level: 3, experience: 400),
                            Owned(2, active: false, rating: 1, level: 1, experience: 20),
                        ],
                    PlayersForSign = Served.NoOffers ? [] :
                    [
                        new PlayerForSignMessage { PlayerId = 2, DiamondPrice = 30, CoinPrice = 3000, AvailableForNewUser = true },
                        new PlayerForSignMessage { PlayerId = 4, DiamondPrice = 45, CoinPrice = 5000, IsNew = true },
                        new PlayerForSignMessage { PlayerId = 3, DiamondPrice = 40, CoinPrice = 4200, IsRecommend = true, AvailableForNewUser = true },
                    ],
                    PlayerLevelUpgradeConfig = new Dictionary<int, int> { [1] = 100, [2] = 200, [3] = 300 },
                    RatingUpgradeConfig = [new RatingUpgradeConfigMessage { Rating = 2, CoinPrice = 900, ItemCount = 5 }],
                    PlayerRatingUpgradeConfig = [new PlayerRatingUpgradeConfigMessage { PlayerId = 1, Rating = 2, AbilityType = PlayerAbilityType.Speed, DeltaValue = 6 }],
                    // The shop's catalogue: items of every parent type, the defaults the players wear, and what Guard wears.
                    EquipmentTypes =
                    [
                        new EquipmentTypeMessage { Type = EquipmentType.Hair, ParentType = EquipmentType.Hair, Node = "hair" },
                        new EquipmentTypeMessage { Type = EquipmentType.LongJersey, ParentType = EquipmentType.Jersey, Node = "jersey" },
                        new EquipmentTypeMessage { Type = EquipmentType.ShortJersey, ParentType = EquipmentType.Jersey, Node = "jersey" },
                        new EquipmentTypeMessage { Type = EquipmentType.Pants, ParentType = EquipmentType.Pants, Node = "pants" },
                        new EquipmentTypeMessage { Type = EquipmentType.Shoes, ParentType = EquipmentType.Shoes, Node = "shoes" },
                        new EquipmentTypeMessage { Type = EquipmentType.Accessory, ParentType = EquipmentType.Accessory, Node = "accessory" },
                    ],
                    Equipments =
                    [
                        // Named as a game server names its own meshes and materials, which the client holds no prop for.
                        Item(100, "Street jersey", EquipmentType.LongJersey, CurrencyType.Coin, 350, "jersey12", "jersey12", isNew: true, recommend: true),
                        Item(101, "Red jersey", EquipmentType.LongJersey, CurrencyType.Coin, 300, "cloth_red", "long_jersey", isNew: true, recommend: true),
                        Item(102, "Navy vest", EquipmentType.ShortJersey, CurrencyType.Coin, 200, "cloth_navy", "sleeveless", recommend: true),
                        Item(103, "Afro", EquipmentType.Hair, CurrencyType.Diamond, 20, "hair_brown", "afro", recommend: true),
                        Item(104, "High tops", EquipmentType.Shoes, CurrencyType.Coin, 400, "cloth_orange", "high_tops", recommend: true),
                        Item(105, "Cap", EquipmentType.Accessory, CurrencyType.Coin, 150, "cloth_white", "cap", recommend: true, expire: 1440),
                        Item(106, Served.Awkward ? "\u202EItem15" : "Mohawk", EquipmentType.Hair, CurrencyType.Coin, 250, "hair_red", "mohawk"),
                        Item(901, "Buzz", EquipmentType.Hair, CurrencyType.Coin, 0, "hair_black", "buzz", visible: false),
                        Item(902, "Home jersey", EquipmentType.ShortJersey, CurrencyType.Coin, 0, "cloth_blue", "short", visible: false),
                        Item(903, "Home shorts", EquipmentType.Pants, CurrencyType.Coin, 0, "cloth_blue", "shorts", visible: false),
                        Item(904, "Low tops", EquipmentType.Shoes, CurrencyType.Coin, 0, "cloth_white", "low_tops", visible: false),
                        .. big ? Enumerable.Range(0, 500).Select(i => Item(2000 + i, "Jersey " + i, EquipmentType.LongJersey, CurrencyType.Coin, 100 + i, "cloth_red", "long_jersey", recommend: true)) : [],
                    ],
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
                    ExchangeProducts =
                    [
                        new ExchangeProductMessage { ExchangeId = 1, SourceType = ExchangeProductType.Diamond, SourceCount = 10, ExchangeType = ExchangeProductType.Coin, ExchangeCount = 1000 },
                        new ExchangeProductMessage { ExchangeId = 2, SourceType = ExchangeProductType.Diamond, SourceCount = 50, ExchangeType = ExchangeProductType.Coin, ExchangeCount = 5500 },
                        new ExchangeProductMessage { ExchangeId = 3, SourceType = ExchangeProductType.Diamond, SourceCount = 100, ExchangeType = ExchangeProductType.Coin, ExchangeCount = 12000 },
                        .. big ? Enumerable.Range(4, 40).Select(i => new ExchangeProductMessage { ExchangeId = i, SourceType = ExchangeProductType.Diamond, SourceCount = 100 * i, ExchangeType = ExchangeProductType.Coin, ExchangeCount = 12000 * i }) : [],
                    ],
                }),
                OpCode.LoadLadderLeaderboard when Served.LeaderboardRows is { } rows => MessageCodec.EncodeFrame(op, Leaderboard(rows)),
                OpCode.LoadLadderLeaderboard when big => MessageCodec.EncodeFrame(op, BigLeaderboard()),
                OpCode.LoadInbox when big => MessageCodec.EncodeFrame(op, BigInbox()),
                OpCode.LoadLadderLeaderboard => MessageCodec.EncodeFrame(op, new LadderLeaderboardResponse
                {
                    // 0-based: the user, Rook, is second.
                    MyRank = 1,
                    MaxRank = 3,
                    Items =
                    [
                        new LadderLeaderboardItem { UserId = 502, Nickname = Served.Awkward ? "\u202EKai Turner" : "Kite", SegmentId = 5, Star = 2, MatchCount = 20, WinCount = 14, TotalScore = 1540 },
                        new LadderLeaderboardItem { UserId = 501, Nickname = Served.Awkward ? "Kai שלום 42" : "Rook", SegmentId = 4, Star = 1, MatchCount = 12, WinCount = 7, TotalScore = 1320 },
                        new LadderLeaderboardItem { UserId = 503, Nickname = Served.Awkward ? "שלום Kai Turner \u2067Maximilian-Alexander von Hohenzollern\u2069" : "Wren", SegmentId = 4, Star = 0, MatchCount = 9, WinCount = 3, TotalScore = 1105 },
                    ],
                    Data = new LadderDataMessage { MaxStreak = 4, MvpCount = 3, TotalScore = 1320, AvgScore = 11.5f },
                    Record =
                    [
                        new LadderRecordMessage { PlayerId = 1, MyScore = 21, OppScore = 17, PlayerScore = 12, Assists = 4, Blocks = 1, Tackles = 2, Rebounds = 6, IsMvp = true },
                        new LadderRecordMessage { PlayerId = 2, MyScore = 15, OppScore = 21, PlayerScore = 7, Assists = 2, Blocks = 3, Tackles = 1, Rebounds = 9 },
                        new LadderRecordMessage { PlayerId = 1, MyScore = 21, OppScore = 19, PlayerScore = 10, Assists = 6, Blocks = 0, Tackles = 3, Rebounds = 4 },
                    ],
                }),
                OpCode.LoadInbox => MessageCodec.EncodeFrame(op, new LoadInboxResponse
                {
                    MaxDays = 30,
                    Messages =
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
                    ],
                }),
                OpCode.QueryMatchServers => MessageCodec.EncodeFrame(op, new QueryMatchServersResponse
                {
                    Servers = [new MatchServerInfo { IP = "127.0.0.1", Port = port }],
                    TeamMemberCount = 3,
                }),
                _ => null,
            };
            if (reply != null)
                stream.Write(reply);
        }
    }
    catch (Exception e) when (e is IOException or ObjectDisposedException or EndOfStreamException)
    {
        // The client went away.
    }
}

// What the command line asked the served data to be.
static class Served
{
    public static bool Awkward { get; set; }

    public static bool NoOffers { get; set; }

    /// <summary>The length of the leaderboard asked for with --rows, if any.</summary>
    public static int? LeaderboardRows { get; set; }
}
