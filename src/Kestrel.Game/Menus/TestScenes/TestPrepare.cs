using Kestrel.ClientModels;
using Kestrel.Configuration;
using Kestrel.Matches.Network;
using Kestrel.Net;
using Protocol;

namespace Kestrel.Menus;

/// <summary>
/// The online road without screens: connect to the game server, check the version, log in as a guest, ask for a
/// match and, when the match server says it is ready, hand its start over to the match and load it. Without a
/// reachable game server it goes back to "TestMode" at once, which says so in a dialog.
/// </summary>
public sealed class TestPrepare : Behaviour
{
    public const string NoServerText = "Cannot reach the game server.";

    private LoginManager? _login;
    private bool _lobbyHandlers;

    /// <summary>The component of the loaded scene; its back button reaches it.</summary>
    public static TestPrepare? Instance { get; private set; }

    protected override void Awake() => Instance = this;

    protected override void Start()
    {
        if (MessageDispatcher.instance is not { IsDestroyed: false })
            new GameObject("Client").AddComponent<MessageDispatcher>();
        Client game = Client.GameInstance;
        if (!game.Connected && !game.Connect(Settings.General.GameServer))
        {
            Log.Warning(NoServerText + " Back to " + TestScenes.TestModeScene + ".");
            TestModeContext.ReturnWithMessage(NoServerText);
            SceneManager.LoadScene(TestScenes.TestModeScene);
            return;
        }
        game.RequestMessage<CheckVersionRequest, CheckVersionResponse>(OpCode.CheckVersion,
            new CheckVersionRequest { Tunnel = Tunnel.PC, Version = Application.version }, OnCheckVersion);
    }

    public void OnCheckVersion(CheckVersionResponse response)
    {
        ArgumentNullException.ThrowIfNull(response);
        if (!response.OK || IsDestroyed)
            return;
        _login = ModelSession.Instance.LoginManager;
        _login.OnLoginFinished += OnLoginFinished;
        _login.OnLoadProfileFinished += OnLoadProfileFinished;
        _login.Login(AccountType.Guest);
    }

    public void OnLoginFinished(LoginResult result, string? error)
    {
    }

    public void OnLoadProfileFinished()
    {
        if (IsDestroyed)
            return;
        Lobby lobby = Lobby.Instance;
        lobby.OnConnectMatchServerFailed += OnConnectMatchServerFailed;
        lobby.OnMatchServerReady += OnMatchReady;
        _lobbyHandlers = true;
        lobby.RequestMatch(0);
    }

    public void OnConnectMatchServerFailed(bool found)
    {
    }

    /// <summary>The waiting room's hand-over into the match configuration, then the match.</summary>
    public void OnMatchReady(Stream body)
    {
        if (Lobby.ApplyMatchStart(body) == null)
            return;
        SceneManager.LoadScene(Kestrel.Matches.SceneAssembly.MatchScene.Name);
    }

    /// <summary>Leaves the match-server room when in one, then goes back to the developer scene.</summary>
    public void OnClickedBack()
    {
        if (Client.MatchInstance.Connected)
            Client.MatchInstance.WriteMessage(OpCode.MatchLeave);
        SceneManager.LoadSceneAsync(TestScenes.TestModeScene);
    }

    protected override void OnDisable()
    {
        Client.MatchInstance.RemoveMessageHandler(this);
        if (_login != null)
        {
            _login.OnLoginFinished -= OnLoginFinished;
            _login.OnLoadProfileFinished -= OnLoadProfileFinished;
            _login = null;
        }
        if (_lobbyHandlers)
        {
            Lobby lobby = Lobby.Instance;
            lobby.OnConnectMatchServerFailed -= OnConnectMatchServerFailed;
            lobby.OnMatchServerReady -= OnMatchReady;
            _lobbyHandlers = false;
        }
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Instance, this))
            Instance = null;
    }
}
