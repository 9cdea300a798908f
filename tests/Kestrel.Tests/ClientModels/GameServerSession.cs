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
    private readonly ClientSession _connection = new();

    /// <summary>A session of a fresh id, or the given session (0 for the providers that use the client's own).</summary>
    public GameServerSession(int? sessionId = null)
    {
        Session = ModelSession.GetInstance(sessionId ?? Interlocked.Increment(ref s_nextId));
        Session.Connection = Client;
    }

    public ScriptedPeer Peer => _connection.Peer;

    public Client Client => _connection.Client;

    /// <summary>The server's end of the connection.</summary>
    public PeerConnection Server => _connection.Server;

    public ModelSession Session { get; }

    /// <summary>Sends the frames from the server, waits until the client has read them all, then dispatches once.</summary>
    public void Deliver(params Action<PeerConnection>[] sends)
    {
        _connection.Push(sends);
        Client.DispatchMessage();
    }

    public void Push<T>(OpCode opCode, T message) where T : class => Deliver(s => s.Send(opCode, message));

    public void DispatchUntil(Func<bool> condition, string what) => _connection.DispatchUntil(condition, what);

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
        _connection.Dispose();
    }
}
