using System.Net;
using System.Net.Sockets;
using Kestrel.Net;
using Protocol;

namespace Kestrel.Tests.Support;

/// <summary>
/// A small scripted server on 127.0.0.1 with an ephemeral port, speaking real frames. Scripts answer
/// requests by operation code on every connection; tests push frames and inspect what arrived through
/// the accepted <see cref="PeerConnection"/>s.
/// </summary>
/// <example>
/// using var peer = new ScriptedPeer { EchoHeartbeats = true };
/// peer.Reply&lt;LoginRequest, LoginResponse&gt;(OpCode.Login, _ =&gt; new LoginResponse { Result = LoginResult.OK });
/// client.Connect(peer.Config);
/// var connection = peer.Accept();
/// connection.Send(OpCode.UpdateUserProfile, new UserProfileMessage { UserId = 7 });
/// </example>
public sealed class ScriptedPeer : IDisposable
{
    private readonly Socket _listener;
    private readonly List<PeerConnection> _connections = [];
    private readonly Dictionary<OpCode, Action<PeerConnection, PeerFrame>> _scripts = [];
    private int _accepted;
    private int _taken;

    public ScriptedPeer()
    {
        _listener = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        _listener.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        _listener.Listen(16);
        Port = ((IPEndPoint)_listener.LocalEndPoint!).Port;
        new Thread(AcceptLoop) { IsBackground = true, Name = "ScriptedPeer accept" }.Start();
    }

    public string Host => "127.0.0.1";

    public int Port { get; }

    public ServerConfig Config => new() { Host = Host, Port = Port };

    /// <summary>Answer every Heartbeat with a HeartbeatBack carrying the same body.</summary>
    public bool EchoHeartbeats { get; set; }

    /// <summary>Number of connections accepted so far.</summary>
    public int AcceptedCount => Volatile.Read(ref _accepted);

    /// <summary>Runs <paramref name="script"/> on the reader thread for every frame of the code, on any connection.</summary>
    public void On(OpCode opCode, Action<PeerConnection, PeerFrame> script)
    {
        lock (_scripts)
            _scripts[opCode] = script;
    }

    /// <summary>Answers each request of the code under the same code; a null reply sends nothing.</summary>
    public void Reply<TRequest, TResponse>(OpCode opCode, Func<TRequest, TResponse?> reply)
        where TRequest : class where TResponse : class =>
        On(opCode, (connection, frame) =>
        {
            if (reply(frame.Decode<TRequest>()) is { } response)
                connection.Send(opCode, response);
        });

    /// <summary>Answers each request of the code (its body ignored) under the same code.</summary>
    public void Reply<TResponse>(OpCode opCode, Func<TResponse?> reply) where TResponse : class =>
        On(opCode, (connection, _) =>
        {
            if (reply() is { } response)
                connection.Send(opCode, response);
        });

    /// <summary>The next connection not taken before, waiting for the client to connect.</summary>
    public PeerConnection Accept(int timeoutMs = Wait.DefaultTimeoutMs)
    {
        PeerConnection? next = null;
        Wait.Until(() =>
        {
            lock (_connections)
            {
                if (_taken < _connections.Count)
                    next = _connections[_taken++];
            }
            return next != null;
        }, "a client connection", timeoutMs);
        return next!;
    }

    /// <summary>Sends a frame to every accepted connection.</summary>
    public void Push<T>(OpCode opCode, T? message) where T : class
    {
        lock (_connections)
        {
            foreach (var connection in _connections)
                connection.Send(opCode, message);
        }
    }

    public void Dispose()
    {
        _listener.Close();
        lock (_connections)
        {
            foreach (var connection in _connections)
                connection.Close();
        }
    }

    internal void RunScript(PeerConnection connection, PeerFrame frame)
    {
        if (EchoHeartbeats && frame.OpCode == OpCode.Heartbeat)
        {
            connection.SendFrame(OpCode.HeartbeatBack, frame.Body);
            return;
        }
        Action<PeerConnection, PeerFrame>? script;
        lock (_scripts)
            _scripts.TryGetValue(frame.OpCode, out script);
        script?.Invoke(connection, frame);
    }

    private void AcceptLoop()
    {
        try
        {
            while (true)
            {
                var socket = _listener.Accept();
                lock (_connections)
                {
                    // Counted before a taker can see it, so a test never reads a count behind its own Accept.
                    Interlocked.Increment(ref _accepted);
                    _connections.Add(new PeerConnection(socket, this));
                }
            }
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
            // Listener closed.
        }
    }
}
