using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using BenchmarkDotNet.Attributes;
using Kestrel.Net;
using Protocol;

namespace Kestrel.Bench;

/// <summary>
/// The receive path of one connection over loopback: a server writes <see cref="Frames"/> frames of
/// <c>BodyBytes</c> as fast as TCP takes them, while the main thread dispatches in a loop until every frame has reached
/// its handler. Mean is per frame. Frames of the largest body are more than the unread-frame bound in all, so the
/// receive path stops and resumes reading whenever the dispatch falls behind.
/// </summary>
[MemoryDiagnoser]
public class ReceiveBenchmarks : IDisposable
{
    private const int Frames = 256;

    private TcpListener _listener = null!;
    private Socket _server = null!;
    private Client _client = null!;
    private byte[] _payload = [];
    private int _delivered;

    [Params(16, 65533)]
    public int BodyBytes { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _listener = new TcpListener(IPAddress.Loopback, 0);
        _listener.Start();
        _client = new Client(nodelay: true);
        if (!_client.Connect("127.0.0.1", ((IPEndPoint)_listener.LocalEndpoint).Port))
            throw new InvalidOperationException("no loopback connection");
        _server = _listener.AcceptSocket();
        _client.AddMessageHandler(this, OpCode.MatchLockStep, _ => _delivered++);
        _payload = new byte[Frames * (BodyBytes + 4)];
        for (int i = 0; i < Frames; i++)
        {
            Span<byte> frame = _payload.AsSpan(i * (BodyBytes + 4));
            BinaryPrimitives.WriteUInt16BigEndian(frame, (ushort)(BodyBytes + 2));
            BinaryPrimitives.WriteUInt16BigEndian(frame[2..], (ushort)OpCode.MatchLockStep);
        }
    }

    [GlobalCleanup]
    public void Dispose()
    {
        Dispose(disposing: true);
        GC.SuppressFinalize(this);
    }

    protected virtual void Dispose(bool disposing)
    {
        if (!disposing)
            return;
        _client.Dispose();
        _server.Dispose();
        _listener.Dispose();
    }

    [Benchmark(OperationsPerInvoke = Frames)]
    public int ReceiveAndDispatch()
    {
        _delivered = 0;
        Task send = Task.Run(() => _server.Send(_payload));
        while (_delivered < Frames)
        {
            _client.DispatchMessage();
            if (!_client.Connected)
                throw new InvalidOperationException("the connection was closed");
        }
        send.Wait();
        return _delivered;
    }
}
