using System.Buffers.Binary;
using Kestrel.Net;
using Kestrel.Tests.Support;
using Protocol;

namespace Kestrel.Tests.Net;

/// <summary>Cutting the received byte stream into frames, whatever the reads look like.</summary>
public sealed class ClientFramingTests : IDisposable
{
    private readonly ClientSession _session = new(nodelay: true);
    private readonly List<(OpCode Code, byte[] Body)> _received = [];

    public ClientFramingTests()
    {
        foreach (var code in new[] { OpCode.Heartbeat, OpCode.HeartbeatBack, OpCode.MatchLockStep, OpCode.LoadProfile })
            _session.Client.AddMessageHandler(this, code, body => _received.Add((code, ReadAll(body))));
    }

    public void Dispose() => _session.Dispose();

    private static byte[] ReadAll(Stream body)
    {
        var copy = new MemoryStream();
        body.CopyTo(copy);
        return copy.ToArray();
    }

    private void SendAndWaitUntilRead(byte[] bytes) => _session.Push(server => server.SendRaw(bytes));

    private static byte[] Frame(OpCode code, byte[] body)
    {
        var frame = new byte[4 + body.Length];
        BinaryPrimitives.WriteUInt16BigEndian(frame, (ushort)(body.Length + 2));
        BinaryPrimitives.WriteUInt16BigEndian(frame.AsSpan(2), (ushort)code);
        body.CopyTo(frame, 4);
        return frame;
    }

    [Fact]
    public void Four_bytes_alone_are_one_frame_with_an_empty_body()
    {
        SendAndWaitUntilRead([0x00, 0x02, 0x00, 0x01]);
        _session.Client.DispatchMessage();

        var frame = Assert.Single(_received);
        Assert.Equal(OpCode.Heartbeat, frame.Code);
        Assert.Empty(frame.Body);
    }

    [Fact]
    public void Three_header_bytes_wait_for_the_fourth()
    {
        SendAndWaitUntilRead([0x00, 0x02, 0x00]);
        _session.Client.DispatchMessage();
        Assert.Empty(_received);

        SendAndWaitUntilRead([0x02]);
        _session.Client.DispatchMessage();
        Assert.Equal(OpCode.HeartbeatBack, Assert.Single(_received).Code);
    }

    [Fact]
    public void Frame_split_over_many_reads_is_delivered_once_after_its_last_byte()
    {
        var body = MessageCodec.Encode(new MatchLockStep { frame = 77, leaveIds = [1, 2, 3] });
        var frame = Frame(OpCode.MatchLockStep, body);

        foreach (var b in frame[..^1])
        {
            SendAndWaitUntilRead([b]);
            _session.Client.DispatchMessage();
        }
        Assert.Empty(_received);

        SendAndWaitUntilRead([frame[^1]]);
        _session.Client.DispatchMessage();
        _session.Client.DispatchMessage();
        Assert.Equal(body, Assert.Single(_received).Body);
    }

    [Fact]
    public void Many_frames_in_one_read_arrive_in_order_in_the_next_dispatch()
    {
        var bytes = new List<byte>();
        for (int i = 1; i <= 5; i++)
            bytes.AddRange(Frame(OpCode.MatchLockStep, MessageCodec.Encode(new MatchLockStep { frame = i })));
        bytes.AddRange(Frame(OpCode.Heartbeat, []));
        SendAndWaitUntilRead([.. bytes]);

        _session.Client.DispatchMessage();

        Assert.Equal(6, _received.Count);
        Assert.Equal([1, 2, 3, 4, 5], _received.Take(5).Select(f => MessageCodec.Decode<MatchLockStep>(f.Body).frame));
        Assert.Equal(OpCode.Heartbeat, _received[5].Code);
    }

    [Fact]
    public void Largest_body_crosses_many_reads_intact()
    {
        var body = new byte[MessageCodec.MaxBodyLength];
        new System.Random(3).NextBytes(body);
        SendAndWaitUntilRead([.. Frame(OpCode.LoadProfile, body), .. Frame(OpCode.Heartbeat, [])]);

        _session.Client.DispatchMessage();

        Assert.Equal(2, _received.Count);
        Assert.Equal(body, _received[0].Body);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void Length_without_an_operation_code_closes_the_connection(int length)
    {
        int disconnects = 0;
        _session.Client.DisconnectHandlers += () => disconnects++;

        _session.Server.SendRaw([.. Frame(OpCode.Heartbeat, []), 0x00, (byte)length, 0x00, 0x01, 0x00, 0x02, 0x00, 0x01]);

        Wait.Dispatching(_session.Client, () => disconnects > 0, "the disconnect event");
        Assert.False(_session.Client.Connected);
        Assert.True(_session.Log.Contains(LogLevel.Error, $"frame with length {length}"));
        Wait.Until(() => _session.Server.ClosedByClient, "the client to close its end");
        for (int i = 0; i < 3; i++)
            _session.Client.DispatchMessage();
        Assert.Equal(1, disconnects);
    }
}
