#:project ../src/Kestrel.Game/Kestrel.Game.csproj
// A game server on 127.0.0.1 for the window's screenshots of the road: accepts the version, logs every guest in
// and sends a one-player profile. Prints its port, then serves until killed.
using System.Buffers.Binary;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using Kestrel.Net;
using Protocol;

var listener = new TcpListener(IPAddress.Loopback, args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 0);
listener.Start();
Console.WriteLine(((IPEndPoint)listener.LocalEndpoint).Port.ToString(CultureInfo.InvariantCulture));
Console.Out.Flush();
while (true)
{
    TcpClient client = listener.AcceptTcpClient();
    new Thread(() => Serve(client)) { IsBackground = true }.Start();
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

static void Serve(TcpClient client)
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
