using System.Globalization;
using System.Text;
using Kestrel.ClientModels;
using Kestrel.Configuration;
using Kestrel.Matches.Network;
using Kestrel.Matches.Simulation;
using Kestrel.Net;
using Protocol;
using Protocol.MatchServer;

namespace Kestrel.Menus;

/// <summary>
/// The online road without screens: connect to the game server, check the version, log in as a guest, ask for a
/// match and, when the match server says it is ready, hand its start over to the match and load it. Without a
/// reachable game server it goes back to "TestMode" at once, which says so in a dialog. <see cref="Status"/> says
/// which step it waits on, from the answers and the lobby's reports as they come.
/// </summary>
public sealed class TestPrepare : Behaviour
{
    public const string NoServerText = "Cannot reach the game server.";

    public const string ConnectingText = "Connecting to the game server…";
    public const string CheckingVersionText = "Checking the client version…";
    public const string VersionRefusedText = "The game server refused this client version.";
    public const string LoggingInText = "Logging in as a guest…";
    public const string LoadingProfileText = "Loading the profile…";

    /// <summary>{0} is the login's result.</summary>
    public const string LoginFailedText = "The guest login failed ({0}).";

    public const string FindingMatchText = "Asking the game server for a match…";
    public const string WaitingText = "Waiting for the other players…";

    /// <summary>{0} players are in the room of the {1} the match request asked for.</summary>
    public const string InRoomText = "Waiting for the other players: {0} of {1} in the room.";

    public const string StartingText = "The match is ready: starting it…";

    private static readonly CompositeFormat LoginFailedFormat = CompositeFormat.Parse(LoginFailedText);
    private static readonly CompositeFormat InRoomFormat = CompositeFormat.Parse(InRoomText);
    private static readonly CompositeFormat MatchServerFailedFormat = CompositeFormat.Parse(PrepareContext.FailedText);

    private LoginManager? _login;
    private bool _lobbyHandlers;
    // The users in the room, as the match server reported them since the request, and the seats it was asked for.
    private readonly HashSet<int> _inRoom = [];
    private int _seats;

    /// <summary>What the road waits on now.</summary>
    public string Status { get; private set; } = ConnectingText;

    /// <summary>Raised with the new <see cref="Status"/>.</summary>
    public event Action<string>? StatusChanged;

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
        SetStatus(CheckingVersionText);
        game.RequestMessage<CheckVersionRequest, CheckVersionResponse>(OpCode.CheckVersion,
            new CheckVersionRequest { Tunnel = Tunnel.PC, Version = Application.version }, OnCheckVersion);
    }

    public void OnCheckVersion(CheckVersionResponse response)
    {
        ArgumentNullException.ThrowIfNull(response);
        if (IsDestroyed)
            return;
        if (!response.OK)
        {
            SetStatus(VersionRefusedText);
            return;
        }
        _login = ModelSession.Instance.LoginManager;
        _login.OnLoginFinished += OnLoginFinished;
        _login.OnLoadProfileFinished += OnLoadProfileFinished;
        SetStatus(LoggingInText);
        _login.Login(AccountType.Guest);
    }

    public void OnLoginFinished(LoginResult result, string? error)
    {
        if (IsDestroyed)
            return;
        SetStatus(result == LoginResult.OK
            ? LoadingProfileText
            : string.Format(CultureInfo.InvariantCulture, LoginFailedFormat, string.IsNullOrEmpty(error) ? result.ToString() : result + ": " + error));
    }

    public void OnLoadProfileFinished()
    {
        if (IsDestroyed)
            return;
        Lobby lobby = Lobby.Instance;
        lobby.OnConnectMatchServerFailed += OnConnectMatchServerFailed;
        lobby.OnMatchServerReady += OnMatchReady;
        lobby.OnMatchRequestSent += OnMatchRequestSent;
        lobby.OnPlayerJoin += OnPlayerJoin;
        lobby.OnPlayerLeave += OnPlayerLeave;
        _lobbyHandlers = true;
        // The lobby may send the request before it returns, on a match server it already knows.
        SetStatus(FindingMatchText);
        lobby.RequestMatch(0);
    }

    public void OnConnectMatchServerFailed(bool found) =>
        SetStatus(string.Format(CultureInfo.InvariantCulture, MatchServerFailedFormat, found ? "connect" : "find") + ".");

    /// <summary>The request carries the players per team and the seats left to automatic players: the rest are the humans it waits for.</summary>
    public void OnMatchRequestSent()
    {
        _inRoom.Clear();
        _seats = 2 * Consts.TeamPlayerCount - Lobby.Instance.DummyCount;
        SetStatus(WaitingText);
    }

    public void OnPlayerJoin(QueryUserProfileResponse response)
    {
        ArgumentNullException.ThrowIfNull(response);
        if (response.User is { } user)
            _inRoom.Add(user.UserId);
        ShowRoom();
    }

    public void OnPlayerLeave(int userId)
    {
        _inRoom.Remove(userId);
        ShowRoom();
    }

    private void ShowRoom() => SetStatus(_inRoom.Count == 0 ? WaitingText : string.Format(CultureInfo.InvariantCulture, InRoomFormat, _inRoom.Count, _seats));

    /// <summary>The waiting room's hand-over into the match configuration, then the match.</summary>
    public void OnMatchReady(Stream body)
    {
        if (Lobby.ApplyMatchStart(body) == null)
            return;
        SetStatus(StartingText);
        SceneManager.LoadScene(Kestrel.Matches.SceneAssembly.MatchScene.Name);
    }

    private void SetStatus(string status)
    {
        if (status == Status)
            return;
        Status = status;
        StatusChanged?.Invoke(status);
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
            lobby.OnMatchRequestSent -= OnMatchRequestSent;
            lobby.OnPlayerJoin -= OnPlayerJoin;
            lobby.OnPlayerLeave -= OnPlayerLeave;
            _lobbyHandlers = false;
        }
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Instance, this))
            Instance = null;
    }
}
