using Kestrel.Net;

namespace Kestrel.Tests.Support;

/// <summary>
/// A client of its own connected to a fresh <see cref="ScriptedPeer"/>, with the server's end of the
/// connection and a log capture. The test thread plays the main thread. The client's receive clock stands still, so
/// that its time-out never closes the connection of a slow test whose server has nothing to say (the time-out's own
/// tests drive that clock).
/// </summary>
/// <example>
/// using var session = new ClientSession(peer => peer.Reply&lt;LoginRequest, LoginResponse&gt;(OpCode.Login, _ =&gt; ok));
/// session.Client.RequestMessage&lt;LoginRequest, LoginResponse&gt;(OpCode.Login, request, answers.Add);
/// session.DispatchUntil(() =&gt; answers.Count == 1, "the login answer");
/// </example>
public sealed class ClientSession : IDisposable
{
    /// <param name="script">Sets up the peer's replies before the client connects.</param>
    /// <param name="nodelay">The client's no-delay option (on for a match-server connection).</param>
    public ClientSession(Action<ScriptedPeer>? script = null, bool nodelay = false)
    {
        Kestrel.Engine.Log.AddSink(Log);
        script?.Invoke(Peer);
        Client = new Client(nodelay, Client.HeartbeatIntervalMilliseconds, elapsedMilliseconds: () => 0);
        if (!Client.Connect(Peer.Config))
            throw new InvalidOperationException("the client could not connect to the scripted peer");
        Server = Peer.Accept();
    }

    public ScriptedPeer Peer { get; } = new();

    public Client Client { get; }

    /// <summary>The peer's end of the client's connection.</summary>
    public PeerConnection Server { get; }

    /// <summary>Everything logged while the session lives (by any thread of the process).</summary>
    public MemoryLogSink Log { get; } = new();

    /// <summary>Sends from the server, then waits until the client has read and cut every byte of it.</summary>
    public void Push(params Action<PeerConnection>[] sends)
    {
        foreach (var send in sends)
            send(Server);
        // Both ends count this one connection from its start, and TCP keeps order: once the client has as many
        // bytes as the server had sent after the pushes, the pushes are in. (A heartbeat echo the server sends
        // meanwhile only adds to the client's count, so wait for at least, not exactly, that many.)
        long target = Server.BytesSent;
        Wait.Until(() => Client.BytesReceived >= target, "the pushed bytes at the client");
    }

    /// <summary>Dispatches the client, as the main thread does every frame, until the condition holds.</summary>
    public void DispatchUntil(Func<bool> condition, string what) => Wait.Dispatching(Client, condition, what);

    public void Dispose()
    {
        Kestrel.Engine.Log.RemoveSink(Log);
        Client.Dispose();
        Peer.Dispose();
    }
}
