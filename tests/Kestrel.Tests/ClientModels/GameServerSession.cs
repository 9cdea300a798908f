using Kestrel.ClientModels;
using Kestrel.Net;
using Kestrel.Tests.Support;
using Protocol;

namespace Kestrel.Tests.ClientModels;

/// <summary>
/// A model session on a real loopback connection to a scripted game server. Tests play the main thread:
/// <see cref="Deliver"/> and <see cref="DispatchUntil"/> hand received frames to the models.
/// </summary>
internal sealed class GameServerSession : IDisposable
{
    private static int s_nextId = 1000;
    private readonly MemoryLogSink _connectionLog = new();

    /// <summary>A session of a fresh id, or the given session (0 for the providers that use the client's own).</summary>
    public GameServerSession(int? sessionId = null)
    {
        Log.AddSink(_connectionLog);
        Client = new Client(nodelay: false);
        Assert.True(Client.Connect(Peer.Config));
        Server = Peer.Accept();
        Session = ModelSession.GetInstance(sessionId ?? Interlocked.Increment(ref s_nextId));
        Session.Connection = Client;
    }

    public ScriptedPeer Peer { get; } = new();

    public Client Client { get; }

    /// <summary>The server's end of the connection.</summary>
    public PeerConnection Server { get; }

    public ModelSession Session { get; }

    /// <summary>Sends the frames from the server, waits until the client has read them all, then dispatches once.</summary>
    public void Deliver(params Action<PeerConnection>[] sends)
    {
        long target = Client.BytesReceived - Server.BytesSent;
        foreach (var send in sends)
            send(Server);
        target += Server.BytesSent;
        Wait.Until(() => Client.BytesReceived == target, "the server's frames at the client");
        Client.DispatchMessage();
    }

    public void Push<T>(OpCode opCode, T message) where T : class => Deliver(s => s.Send(opCode, message));

    public void DispatchUntil(Func<bool> condition, string what) => Wait.Dispatching(Client, condition, what);

    /// <summary>Every frame the client has sent so far: a marker frame travels behind them, so none is still on the way.</summary>
    public IReadOnlyList<PeerFrame> SentSoFar()
    {
        Client.WriteMessage(OpCode.Logout);
        Server.Receive(OpCode.Logout);
        return Server.Frames;
    }

    /// <summary>Answers logins with <paramref name="result"/> and profile requests with <paramref name="profile"/>.</summary>
    public void ScriptLogin(LoginResult result, Func<LoadProfileResponse?> profile)
    {
        Peer.Reply<LoginRequest, LoginResponse>(OpCode.Login, _ => new LoginResponse { Result = result });
        Peer.Reply(OpCode.LoadProfile, profile);
    }

    /// <summary>A full guest login with the given profile; returns once the whole profile is distributed.</summary>
    public void LoginGuest(LoadProfileResponse profile)
    {
        ScriptLogin(LoginResult.OK, () => profile);
        var loaded = false;
        var login = Session.LoginManager;
        OnLoadProfileFinishedCallback onLoaded = () => loaded = true;
        login.OnLoadProfileFinished += onLoaded;
        try
        {
            Assert.True(login.Login(AccountType.Guest));
            DispatchUntil(() => loaded, "the profile load");
        }
        finally
        {
            login.OnLoadProfileFinished -= onLoaded;
        }
    }

    public void Dispose()
    {
        Session.Connection = null;
        Client.Dispose();
        // The receive loop reports the closed socket on its own thread; wait for it, so that the line lands here
        // and not in a later test's log.
        Wait.Until(() => _connectionLog.Contains("OnDisconnected"), "the connection's close");
        Log.RemoveSink(_connectionLog);
        Peer.Dispose();
    }
}
