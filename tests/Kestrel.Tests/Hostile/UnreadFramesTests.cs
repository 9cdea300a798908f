using System.Buffers.Binary;
using Kestrel.Net;
using Kestrel.Tests.Support;
using Protocol;

namespace Kestrel.Tests.Hostile;

/// <summary>A peer that floods a client whose main thread does not dispatch: what one connection may hold unread.</summary>
public sealed class UnreadFramesTests
{
    private static byte[] Frames(int count, int bodyLength)
    {
        var bytes = new byte[count * (bodyLength + 4)];
        for (int i = 0; i < count; i++)
        {
            Span<byte> frame = bytes.AsSpan(i * (bodyLength + 4));
            BinaryPrimitives.WriteUInt16BigEndian(frame, (ushort)(bodyLength + 2));
            BinaryPrimitives.WriteUInt16BigEndian(frame[2..], (ushort)OpCode.MatchLeave);
        }
        return bytes;
    }

    // A frame is kept as its operation code and body, and costs FrameCostBytes more.
    private static int FramesWithin(int bodyLength) => Client.MaxUnreadBytes / (2 + bodyLength + Client.FrameCostBytes);

    [Theory]
    // body bytes per frame: large frames, and empty ones that cost only their keeping
    [InlineData(60000)]
    [InlineData(0)]
    public void Frames_up_to_the_bound_wait_for_the_main_thread_and_one_more_closes_the_connection(int bodyLength)
    {
        int within = FramesWithin(bodyLength);
        using (var session = new ClientSession())
        {
            int delivered = 0;
            session.Client.AddMessageHandler(this, OpCode.MatchLeave, _ => delivered++);
            session.Push(server => server.SendRaw(Frames(within, bodyLength)));
            Assert.True(session.Client.Connected);
            session.DispatchUntil(() => delivered == within, "every frame held");
            // Dispatching frees the room again.
            session.Push(server => server.SendRaw(Frames(within, bodyLength)));
            session.DispatchUntil(() => delivered == 2 * within, "the second load");
            Assert.False(session.Log.Contains(LogLevel.Error, "undispatched"));
        }

        using (var session = new ClientSession())
        {
            int delivered = 0;
            bool lost = false;
            session.Client.AddMessageHandler(this, OpCode.MatchLeave, _ => delivered++);
            session.Client.DisconnectHandlers += () => lost = true;
            session.Server.SendRaw(Frames(within + 1, bodyLength));
            Wait.Until(() => !session.Client.Connected, "the connection closed", 20000);
            Assert.True(session.Log.Contains(LogLevel.Error, "wait undispatched; closing the connection"));
            session.DispatchUntil(() => lost, "the loss reported");
            Assert.Equal(0, delivered);
        }
    }
}
