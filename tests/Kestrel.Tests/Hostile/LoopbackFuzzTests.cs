using System.Buffers.Binary;
using Kestrel.Net;
using Kestrel.Tests.Support;
using Protocol;
using Xunit.Abstractions;

namespace Kestrel.Tests.Hostile;

/// <summary>
/// Byte streams over a real loopback connection: valid frames split at random points arrive whole, once and in
/// order; random bytes after them are cut the same way or close the connection with a log line, and never reach a
/// handler as anything but the frames the bytes spell.
/// </summary>
public sealed class LoopbackFuzzTests(ITestOutputHelper output)
{
    private static readonly OpCode[] Codes = Enum.GetValues<OpCode>();

    private sealed class Recorder
    {
        public readonly List<(OpCode Code, byte[] Body)> Frames = [];
        public int LockStepsDecoded;

        public Recorder(Client client)
        {
            foreach (OpCode code in Codes)
            {
                OpCode c = code;
                client.AddMessageHandler(this, c, body =>
                {
                    var copy = new MemoryStream();
                    body.CopyTo(copy);
                    Frames.Add((c, copy.ToArray()));
                });
            }
            // A typed handler too: a lock-step body that does not decode is dropped with a log line, never thrown.
            client.AddMessageHandler<MatchLockStep>(new object(), OpCode.MatchLockStep, _ => LockStepsDecoded++);
        }
    }

    private static byte[] Frame(OpCode code, byte[] body)
    {
        var frame = new byte[4 + body.Length];
        BinaryPrimitives.WriteUInt16BigEndian(frame, (ushort)(body.Length + 2));
        BinaryPrimitives.WriteUInt16BigEndian(frame.AsSpan(2), (ushort)code);
        body.CopyTo(frame, 4);
        return frame;
    }

    /// <summary>Sends <paramref name="stream"/> in random pieces, each read by the client before the next leaves.</summary>
    private static void SendInPieces(ClientSession session, Fuzz fuzz, byte[] stream, Func<bool> closed)
    {
        for (int at = 0; at < stream.Length && !closed();)
        {
            int n = Math.Min(stream.Length - at, fuzz.Random.Next(4) == 0 ? fuzz.Random.Next(1, 5) : fuzz.Random.Next(1, 700));
            byte[] piece = stream[at..(at + n)];
            at += n;
            try
            {
                session.Server.SendRaw(piece);
            }
            catch (System.Net.Sockets.SocketException) when (closed())
            {
                return;
            }
            long target = session.Server.BytesSent;
            Wait.Until(() => session.Client.BytesReceived >= target || closed(), "the piece read or the connection closed");
            if (fuzz.Random.Next(3) == 0)
                session.Client.DispatchMessage();
        }
    }

    [Fact]
    public void Valid_frames_split_anywhere_arrive_whole_once_and_in_order()
    {
        var fuzz = new Fuzz(output, defaultSeed: 2304, defaultCount: 6);
        for (int i = 0; i < fuzz.Count; i++)
        {
            using var session = new ClientSession();
            var recorder = new Recorder(session.Client);
            var sent = new List<(OpCode Code, byte[] Body)>();
            var stream = new MemoryStream();
            for (int k = fuzz.Random.Next(1, 60); k > 0; k--)
            {
                OpCode code = Codes[fuzz.Random.Next(Codes.Length)];
                byte[] body = fuzz.Random.Next(10) == 0 ? fuzz.Bytes(6000) : fuzz.Bytes(40);
                if (code == OpCode.MatchLockStep)
                    body = MessageCodec.Encode(new MatchLockStep { frame = fuzz.Int(), leaveIds = [fuzz.Int()] });
                sent.Add((code, body));
                stream.Write(Frame(code, body));
            }
            SendInPieces(session, fuzz, stream.ToArray(), () => false);
            session.DispatchUntil(() => recorder.Frames.Count >= sent.Count, fuzz.At(i, "every frame"));

            Assert.True(session.Client.Connected, fuzz.At(i, "the connection closed"));
            Assert.Equal(sent.Count, recorder.Frames.Count);
            for (int k = 0; k < sent.Count; k++)
                Assert.True(sent[k].Code == recorder.Frames[k].Code && sent[k].Body.AsSpan().SequenceEqual(recorder.Frames[k].Body), fuzz.At(i, "frame " + k));
            Assert.Equal(sent.Count(f => f.Code == OpCode.MatchLockStep), recorder.LockStepsDecoded);
        }
    }

    [Fact]
    public void Random_bytes_give_the_frames_they_spell_or_a_closed_connection_and_a_log_line()
    {
        var fuzz = new Fuzz(output, defaultSeed: 2305, defaultCount: 12);
        int closedCount = 0;
        for (int i = 0; i < fuzz.Count; i++)
        {
            using var session = new ClientSession();
            var recorder = new Recorder(session.Client);
            var stream = new MemoryStream();
            for (int k = fuzz.Random.Next(0, 4); k > 0; k--)
                stream.Write(Frame(Codes[fuzz.Random.Next(Codes.Length)], fuzz.Bytes(30)));
            // Garbage: often a header that promises no operation code or a body longer than what follows.
            byte[] garbage = fuzz.Bytes(3000);
            if (garbage.Length >= 2 && fuzz.Random.Next(3) == 0)
                garbage[0] = garbage[1] = 0;
            stream.Write(garbage);
            byte[] bytes = stream.ToArray();

            SendInPieces(session, fuzz, bytes, () => !session.Client.Connected);
            bool closed = !session.Client.Connected;
            session.Client.DispatchMessage();
            session.Client.DispatchMessage();

            // What the handlers saw, framed again, is the start of what was sent.
            var seen = new MemoryStream();
            foreach ((OpCode code, byte[] body) in recorder.Frames)
                seen.Write(Frame(code, body));
            byte[] spelled = seen.ToArray();
            Assert.True(spelled.Length <= bytes.Length && bytes.AsSpan(0, spelled.Length).SequenceEqual(spelled), fuzz.At(i, "delivered frames that were not sent"));
            if (closed)
            {
                closedCount++;
                Assert.True(session.Log.Contains(LogLevel.Error, $"from 127.0.0.1:{session.Peer.Port} has no operation code"), fuzz.At(i, "closed without saying why"));
            }
            // The log is the process's: a failure of this test's handlers has them in its stack.
            string? failure = session.Log.Entries.Where(e => e.Level == LogLevel.Error && e.Text.StartsWith("handler of ", StringComparison.Ordinal)
                && e.Text.Contains(nameof(LoopbackFuzzTests), StringComparison.Ordinal)).Select(e => e.Text).FirstOrDefault();
            Assert.True(failure is null, fuzz.At(i, "a handler failed: " + failure));
        }
        output.WriteLine($"{closedCount} of {fuzz.Count} connections closed by the client");
    }
}
