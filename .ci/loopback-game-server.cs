#:project ../src/Kestrel.Game/Kestrel.Game.csproj
// A game server on 127.0.0.1 for the window's screenshots of the road: accepts the version, logs every guest in
// and sends a one-player profile; it is also the match server it lists, whose room seats the user and one opponent
// and never fills. The ladder's leaderboard, the inbox and the shop's coin exchange answer with a few sample
// rows. Prints its port, then serves until killed.
using System.Buffers.Binary;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using Kestrel.Net;
using Protocol;
using Protocol.MatchServer;

var listener = new TcpListener(IPAddress.Loopback, args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 0);
listener.Start();
int port = ((IPEndPoint)listener.LocalEndpoint).Port;
Console.WriteLine(port.ToString(CultureInfo.InvariantCulture));
Console.Out.Flush();
while (true)
{
    TcpClient client = listener.AcceptTcpClient();
    new Thread(() => Serve(client, port)) { IsBackground = true }.Start();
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

static void Serve(TcpClient client, int port)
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
                    UserProfile = new UserProfileMessage { UserId = 501, Nickname = "Rook", Coin = 1200, Diamond = 35 },
                    PlayerTemplates = [new PlayerTemplateMessage { PlayerId = 1, Name = "Guard" }],
                    PlayerProfiles = [new PlayerProfileMessage { PlayerId = 1, Active = true }],
                    ExchangeProducts =
                    [
                        new ExchangeProductMessage { ExchangeId = 1, SourceType = ExchangeProductType.Diamond, SourceCount = 10, ExchangeType = ExchangeProductType.Coin, ExchangeCount = 1000 },
                        new ExchangeProductMessage { ExchangeId = 2, SourceType = ExchangeProductType.Diamond, SourceCount = 50, ExchangeType = ExchangeProductType.Coin, ExchangeCount = 5500 },
                        new ExchangeProductMessage { ExchangeId = 3, SourceType = ExchangeProductType.Diamond, SourceCount = 100, ExchangeType = ExchangeProductType.Coin, ExchangeCount = 12000 },
                    ],
                }),
                OpCode.LoadLadderLeaderboard => MessageCodec.EncodeFrame(op, new LadderLeaderboardResponse
                {
                    MyRank = 2,
                    MaxRank = 3,
                    Items =
                    [
                        new LadderLeaderboardItem { UserId = 502, Nickname = "Kite", SegmentId = 1, Star = 3, MatchCount = 20, WinCount = 14, TotalScore = 1540 },
                        new LadderLeaderboardItem { UserId = 501, Nickname = "Rook", SegmentId = 1, Star = 2, MatchCount = 12, WinCount = 7, TotalScore = 1320 },
                        new LadderLeaderboardItem { UserId = 503, Nickname = "Wren", SegmentId = 1, Star = 1, MatchCount = 9, WinCount = 3, TotalScore = 1105 },
                    ],
                    Data = new LadderDataMessage { MaxStreak = 4, MvpCount = 3, TotalScore = 1320, AvgScore = 11.5f },
                }),
                OpCode.LoadInbox => MessageCodec.EncodeFrame(op, new LoadInboxResponse
                {
                    MaxDays = 30,
                    Messages =
                    [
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
