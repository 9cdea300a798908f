using System.Buffers.Binary;
using Kestrel.Net;
using Kestrel.Tests.Support;
using Protocol;

namespace Kestrel.Tests.Hostile;

/// <summary>
/// A peer that floods a client whose main thread does not dispatch: at the bound of unread frames the client stops
/// reading and TCP holds the rest, so every frame still arrives, in order, once dispatching resumes.
/// </summary>
public sealed class UnreadFramesTests
{
    /// <summary><paramref name="count"/> frames of <paramref name="opCode"/>, each body opening with its number.</summary>
    private static byte[] Frames(int count, int bodyLength, OpCode opCode = OpCode.MatchLeave)
    {
        var bytes = new byte[count * (bodyLength + 4)];
        for (int i = 0; i < count; i++)
        {
            Span<byte> frame = bytes.AsSpan(i * (bodyLength + 4));
            BinaryPrimitives.WriteUInt16BigEndian(frame, (ushort)(bodyLength + 2));
            BinaryPrimitives.WriteUInt16BigEndian(frame[2..], (ushort)opCode);
            if (bodyLength >= 4)
                BinaryPrimitives.WriteInt32BigEndian(frame[4..], i);
        }
        return bytes;
    }

    // A frame is kept as its operation code and body, and costs FrameCostBytes more.
    private static int FramesWithin(int bodyLength) => Client.MaxUnreadBytes / (2 + bodyLength + Client.FrameCostBytes);

    [Theory]
    // 100 frames of the largest body (6.4 MiB), and empty frames past the bound by half
    [InlineData(100, 65533)]
    [InlineData(-1, 0)]
    public void A_stalled_dispatcher_gets_every_frame_in_order_once_it_resumes(int count, int bodyLength)
    {
        if (count < 0)
            count = FramesWithin(bodyLength) * 3 / 2;
        using var session = new ClientSession();
        var seen = new List<int>();
        session.Client.AddMessageHandler(this, OpCode.MatchLeave, body =>
        {
            Span<byte> number = stackalloc byte[4];
            seen.Add(body.Read(number) == 4 ? BinaryPrimitives.ReadInt32BigEndian(number) : seen.Count);
        });
        byte[] frames = Frames(count, bodyLength);
        // The server's writes block once TCP is full, as they would on a real server: they go on a thread of their own.
        var send = new Thread(() => session.Server.SendRaw(frames)) { IsBackground = true };
        send.Start();
        // The main thread stalls (a scene load) while the bound fills: there the receive path stops and reads no more
        // until frames are taken, so what it holds then is all it takes while nothing is dispatched.
        Wait.Until(() => session.Client.WaitsForRoom || session.Client.BytesReceived >= frames.Length, "the client to stop at the bound");
        Assert.True(session.Client.WaitsForRoom, "the client read every frame without stopping at the bound");
        Assert.True(session.Client.Connected);
        Assert.True(session.Client.BytesReceived < frames.Length, "the client read past the bound");

        session.DispatchUntil(() => seen.Count >= count, "every frame");
        Assert.True(send.Join(Wait.DefaultTimeoutMs), "the server's writes did not finish");
        Assert.Equal(Enumerable.Range(0, count), seen);
        Assert.True(session.Client.Connected);
        Assert.False(session.Log.Contains(LogLevel.Error, "undispatched"));
    }

    [Fact]
    public void A_connection_closed_while_it_waits_at_the_bound_reports_its_loss()
    {
        using var session = new ClientSession();
        bool lost = false;
        session.Client.DisconnectHandlers += () => lost = true;
        byte[] frames = Frames(100, 65533);
        new Thread(() =>
        {
            try
            {
                session.Server.SendRaw(frames);
            }
            catch (Exception e) when (e is System.Net.Sockets.SocketException or ObjectDisposedException or IOException)
            {
            }
        }) { IsBackground = true }.Start();
        Wait.Until(() => session.Client.WaitsForRoom, "the client to stop at the bound");
        session.Client.Close();
        session.DispatchUntil(() => lost, "the loss reported");
        Assert.False(session.Client.Connected);
    }

    // The log is the process's: the lines naming this session's server are this session's.
    private static string[] UnknownCodeLines(ClientSession session)
    {
        string server = " from 127.0.0.1:" + session.Peer.Port.ToString(System.Globalization.CultureInfo.InvariantCulture) + " ";
        return [.. session.Log.Entries.Where(e => e.Text.Contains("unknown operation code", StringComparison.Ordinal) && e.Text.Contains(server, StringComparison.Ordinal)).Select(e => e.Text)];
    }

    [Fact]
    public void Frames_of_an_unknown_operation_code_are_dropped_with_one_line_per_code()
    {
        using var session = new ClientSession();
        int known = 0;
        session.Client.AddMessageHandler(this, OpCode.MatchLeave, _ => known++);
        session.Push(server => server.SendRaw([.. Frames(50, 8, (OpCode)0x7A01), .. Frames(3, 8), .. Frames(50, 0, (OpCode)0x7A02), .. Frames(2, 0, OpCode.HeartbeatBack)]));
        session.DispatchUntil(() => known == 3, "the known frames");
        string server = "127.0.0.1:" + session.Peer.Port;
        Assert.Equal(
            [$"frames of the unknown operation code 31233 from {server} are dropped", $"frames of the unknown operation code 31234 from {server} are dropped"],
            UnknownCodeLines(session));

        // Two codes are no more than the first few named: the end of the connection has nothing to add.
        session.Server.Close();
        session.DispatchUntil(() => !session.Client.Connected && !session.Client.LossUnheard, "the loss heard");
        Assert.Equal(2, UnknownCodeLines(session).Length);
    }

    [Fact]
    public void Every_operation_code_there_is_costs_a_few_lines_naming_the_first_codes_and_one_counting_the_rest()
    {
        using var session = new ClientSession();
        int known = 0;
        session.Client.AddMessageHandler(this, OpCode.MatchLeave, _ => known++);
        // Every code but the one handled, the first thousand again, then the handled one: what a long stream of random
        // bytes holds.
        int[] codes = [.. Enumerable.Range(0, 1 << 16).Where(c => c != (int)OpCode.MatchLeave)];
        byte[] sweep = [.. codes.SelectMany(c => Frames(1, c % 5, (OpCode)c))];
        byte[] again = [.. codes.Take(1000).SelectMany(c => Frames(1, 0, (OpCode)c))];
        session.Push(server => server.SendRaw([.. sweep, .. again, .. Frames(1, 4)]));
        session.DispatchUntil(() => known == 1, "the handled frame after every other code");

        string server = "127.0.0.1:" + session.Peer.Port;
        int[] unknown = [.. codes.Where(c => !Enum.IsDefined((OpCode)c))];
        Assert.Equal(
            unknown.Take(Client.UnknownOpCodesNamed).Select(c => $"frames of the unknown operation code {c} from {server} are dropped"),
            UnknownCodeLines(session));

        // The rest are counted once the connection ends, in one line.
        session.Server.Close();
        session.DispatchUntil(() => !session.Client.Connected && !session.Client.LossUnheard, "the loss heard");
        string[] lines = UnknownCodeLines(session);
        Assert.Equal(Client.UnknownOpCodesNamed + 1, lines.Length);
        Assert.Equal($"frames of {unknown.Length - Client.UnknownOpCodesNamed} more unknown operation codes from {server} were dropped", lines[^1]);
        Assert.True(unknown.Length > 65000, "codes unknown: " + unknown.Length);
    }
}
