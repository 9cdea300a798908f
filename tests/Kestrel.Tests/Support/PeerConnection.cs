using System.Buffers.Binary;
using System.Net.Sockets;
using Kestrel.Net;
using Protocol;

namespace Kestrel.Tests.Support;

/// <summary>
/// One accepted client connection of a <see cref="ScriptedPeer"/>. A reader thread cuts frames with its own
/// framing code, answers scripted requests at once and keeps every frame for the test to take.
/// </summary>
public sealed class PeerConnection : IDisposable
{
    private readonly Socket _socket;
    private readonly ScriptedPeer _peer;
    private readonly List<PeerFrame> _frames = [];
    private readonly HashSet<PeerFrame> _taken = new(ReferenceEqualityComparer.Instance);
    private readonly object _sendLock = new();
    private volatile bool _closedByClient;
    private long _bytesSent;

    internal PeerConnection(Socket socket, ScriptedPeer peer)
    {
        _socket = socket;
        _peer = peer;
        new Thread(ReadLoop) { IsBackground = true, Name = "ScriptedPeer reader" }.Start();
    }

    /// <summary>True once the client closed its end (or the connection broke).</summary>
    public bool ClosedByClient => _closedByClient;

    /// <summary>Bytes sent to the client so far; compare with the client's count of bytes read.</summary>
    public long BytesSent => Interlocked.Read(ref _bytesSent);

    /// <summary>Every frame received so far, in arrival order.</summary>
    public IReadOnlyList<PeerFrame> Frames
    {
        get
        {
            lock (_frames)
                return _frames.ToArray();
        }
    }

    /// <summary>Takes the first frame of <paramref name="opCode"/> not taken before, waiting for it.</summary>
    public PeerFrame Receive(OpCode opCode, int timeoutMs = Wait.DefaultTimeoutMs)
    {
        PeerFrame? found = null;
        Wait.Until(() =>
        {
            lock (_frames)
            {
                found = _frames.Find(f => f.OpCode == opCode && !_taken.Contains(f));
                if (found != null)
                    _taken.Add(found);
            }
            return found != null;
        }, $"a {opCode} frame", timeoutMs);
        return found!;
    }

    public T Receive<T>(OpCode opCode, int timeoutMs = Wait.DefaultTimeoutMs) where T : class =>
        Receive(opCode, timeoutMs).Decode<T>();

    /// <summary>Sends a frame with the encoded message (a frame without a body for null).</summary>
    public void Send<T>(OpCode opCode, T? message) where T : class => SendFrame(opCode, MessageCodec.Encode(message));

    public void Send(OpCode opCode) => SendFrame(opCode, []);

    /// <summary>Sends a frame around an arbitrary body, e.g. one that does not decode.</summary>
    public void SendFrame(OpCode opCode, ReadOnlySpan<byte> body)
    {
        var frame = new byte[4 + body.Length];
        BinaryPrimitives.WriteUInt16BigEndian(frame, checked((ushort)(body.Length + 2)));
        BinaryPrimitives.WriteUInt16BigEndian(frame.AsSpan(2), (ushort)opCode);
        body.CopyTo(frame.AsSpan(4));
        SendRaw(frame);
    }

    /// <summary>Sends bytes as they are, in one write.</summary>
    public void SendRaw(ReadOnlySpan<byte> bytes)
    {
        lock (_sendLock)
        {
            _socket.Send(bytes);
            Interlocked.Add(ref _bytesSent, bytes.Length);
        }
    }

    /// <summary>Closes gracefully: the client's next read returns 0 bytes.</summary>
    public void Close()
    {
        try
        {
            _socket.Shutdown(SocketShutdown.Both);
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
            // Already closed.
        }
        _socket.Close();
    }

    /// <summary>Aborts the connection: the client's next read fails (the connection is reset).</summary>
    public void Reset()
    {
        try
        {
            _socket.LingerState = new LingerOption(true, 0);
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
            // Already closed.
        }
        _socket.Close();
    }

    public void Dispose() => Close();

    private void ReadLoop()
    {
        try
        {
            var header = new byte[4];
            while (true)
            {
                if (!ReadExactly(header, 2))
                    break;
                int length = BinaryPrimitives.ReadUInt16BigEndian(header);
                var rest = new byte[length];
                if (!ReadExactly(rest, length) || length < 2)
                    break;
                var frame = new PeerFrame((OpCode)BinaryPrimitives.ReadUInt16BigEndian(rest), rest[2..]);
                lock (_frames)
                    _frames.Add(frame);
                _peer.RunScript(this, frame);
            }
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
        }
        _closedByClient = true;
    }

    private bool ReadExactly(byte[] buffer, int count)
    {
        int read = 0;
        while (read < count)
        {
            int n = _socket.Receive(buffer, read, count - read, SocketFlags.None);
            if (n == 0)
                return false;
            read += n;
        }
        return true;
    }
}
