using System.Diagnostics;
using Kestrel.ClientModels;
using Kestrel.Configuration;
using Kestrel.Engine.Binding;
using Kestrel.Engine.Services;
using Kestrel.Engine.UI;
using Kestrel.Menus;
using Kestrel.Net;
using Kestrel.Tests.Engine;
using Kestrel.Tests.Online;
using Kestrel.Tests.Support;
using Protocol;

namespace Kestrel.Tests.Road;

/// <summary>
/// The application's road from the start-up scene, driven frame by frame through the engine's own loop with the real
/// window layouts, against a scripted game server on loopback that answers the version check, the login and the
/// profile load as told.
/// </summary>
internal sealed class MenuRoad : IDisposable
{
    public const int MyUserId = 501;
    public const float FrameSeconds = 1f / 60;

    private readonly ServerConfig _savedServer;

    /// <param name="roomSize">Seats of the match server's room that trigger the match start.</param>
    public MenuRoad(bool versionOk = true, int roomSize = 2)
    {
        Servers = new MatchServerPeer(roomSize);
        VersionAnswer = _ => new CheckVersionResponse { OK = versionOk, UpgradeUrl = versionOk ? null : "https://example.invalid/upgrade" };
        Resources.Root = Path.Combine(AppContext.BaseDirectory, "Resources");
        LoginServices.Facebook = LocalLoginService.Unavailable();
        Peer.EchoHeartbeats = true;
        Peer.Reply<CheckVersionRequest, CheckVersionResponse>(OpCode.CheckVersion, request =>
        {
            VersionChecks.Enqueue(request);
            return VersionAnswer(request);
        });
        Peer.Reply<LoginRequest, LoginResponse>(OpCode.Login, request => LoginAnswer(request));
        Peer.Reply<LoadProfileResponse>(OpCode.LoadProfile, () => ProfileAnswer());
        _savedServer = Kestrel.Configuration.Settings.General.GameServer;
        Kestrel.Configuration.Settings.General.GameServer = Peer.Config;
        StartUp.Register();
        LoginScene.Register();
        MainMenuScene.Register();
    }

    // The road's servers come and go with its tests (a client may see them go before it is disposed); its sample
    // profiles name no abilities and no height; two clients' lock-steps may arrive late or twice.
    public EngineFixture Engine { get; } = new EngineFixture()
        .AllowLog(LogLevel.Error, "OnDisconnected")
        .AllowLog(LogLevel.Warning, "failed to connect to")
        .AllowLog(LogLevel.Warning, "cannot connect to the match server")
        .AllowLog(LogLevel.Warning, "no answer to the")
        .AllowLog(LogLevel.Warning, "has no ability")
        .AllowLog(LogLevel.Warning, "cannot be drawn; the model uses")
        .AllowLog(LogLevel.Warning, "lock-step frame")
        .AllowLog(LogLevel.Warning, "match server connection lost")
        .AllowLog(LogLevel.Warning, "the match server closed the connection before the match was ready");

    /// <summary>The scripted game server and match server.</summary>
    public MatchServerPeer Servers { get; }

    /// <summary>The game server.</summary>
    public ScriptedPeer Peer => Servers.GameServer;

    private readonly List<Client> _others = [];

    /// <summary>Another user's client in the match server's room: a bare connection that asks for a match.</summary>
    public Client JoinOther(int userId)
    {
        var other = new Client(nodelay: true);
        _others.Add(other);
        Assert.True(other.Connect(Servers.MatchServer.Config));
        other.WriteMessage(OpCode.MatchRequest, new MatchRequest { UserId = userId, TeamPlayerCount = 3 });
        return other;
    }

    /// <summary>Version checks received (the peer's reader threads add to it).</summary>
    public System.Collections.Concurrent.ConcurrentQueue<CheckVersionRequest> VersionChecks { get; } = new();

    public Func<CheckVersionRequest, CheckVersionResponse?> VersionAnswer { get; set; }

    public Func<LoginRequest, LoginResponse?> LoginAnswer { get; set; } = _ => new LoginResponse { Result = LoginResult.OK };

    public Func<LoadProfileResponse?> ProfileAnswer { get; set; } = () => Profile();

    /// <summary>A user with one active player of a one-template catalogue.</summary>
    public static LoadProfileResponse Profile() => new()
    {
        UserProfile = new UserProfileMessage { UserId = MyUserId, Nickname = "Rook", Coin = 1200, Diamond = 35, ProfilePictureUrl = "" },
        PlayerTemplates = [new PlayerTemplateMessage { PlayerId = 1, Name = "Guard", Position = PlayerPosition.Center, SmallImage = "guard" }],
        PlayerProfiles = [new PlayerProfileMessage { PlayerId = 1, Active = true, Level = 1 }],
    };

    public static WindowManager Windows => WindowManager.Instance ?? throw new InvalidOperationException("no window manager in the loaded scenes");

    public static string ActiveScene => SceneManager.GetActiveScene().Name;

    /// <summary>The open windows, bottom first.</summary>
    public static string OpenWindows()
    {
        var manager = WindowManager.Instance;
        if (manager == null)
            return "";
        var open = new List<string>();
        for (int i = 0; i < manager.Transform.ChildCount; i++)
        {
            var window = manager.Transform.GetChild(i).GameObject;
            if (window.ActiveSelf && window.GetComponent<Kestrel.Engine.Audio.AudioSource>() == null)
                open.Add(window.Name);
        }
        return string.Join(" ", open);
    }

    public static T ContextOf<T>(string windowId) where T : BindingContext =>
        Assert.IsType<T>(Window(windowId).GetComponent<BindingRoot>()!.Context);

    public static GameObject Window(string windowId) =>
        Windows.Transform.Find(windowId)?.GameObject ?? throw new InvalidOperationException("no window " + windowId);

    /// <summary>Clicks the button at <paramref name="path"/> of an open window, as the pointer would.</summary>
    public static void Click(string windowId, string path)
    {
        var window = Window(windowId);
        Assert.True(window.ActiveSelf, windowId + " is not open");
        var button = window.Transform.Find(path)?.GameObject.GetComponent<Button>() ?? throw new InvalidOperationException("no button " + path + " in " + windowId);
        button.Click();
    }

    /// <summary>Presses and releases the back key (Escape), a frame each.</summary>
    public void PressBack()
    {
        EventSystem.KeyDown(KeyCode.Escape);
        Engine.Tick(1, FrameSeconds);
        EventSystem.KeyUp(KeyCode.Escape);
        Engine.Tick(1, FrameSeconds);
    }

    /// <summary>The text of the one-button dialog on screen.</summary>
    public static string DialogText() => ContextOf<DialogContext>(WindowIds.SingleChoice).Content.Value;

    public void Start() => SceneManager.LoadScene(StartUp.SceneName);

    /// <summary>
    /// Runs frames of <paramref name="frameSeconds"/> of the engine's loop until the condition holds; fails only on a
    /// hang (<see cref="Wait.DefaultTimeoutMs"/>). By default the frames let no time pass: what comes from a server
    /// comes without the game's timers, so that however long it takes, a waiting dialog or a time-out cannot give up
    /// on it first. A wait for the game's own timers (an animation, a delay) gives the frames their time.
    /// </summary>
    public void RunUntil(Func<bool> condition, string what, int timeoutMs = Wait.DefaultTimeoutMs, float frameSeconds = 0f)
    {
        var watch = Stopwatch.StartNew();
        while (!condition())
        {
            if (watch.ElapsedMilliseconds > timeoutMs)
                throw new TimeoutException($"timed out after {timeoutMs} ms waiting for {what}; scene {ActiveScene}, windows '{OpenWindows()}'");
            Engine.Tick(1, frameSeconds);
            Thread.Sleep(1);
        }
    }

    /// <summary>Runs the given engine time in frames.</summary>
    public void RunFor(float seconds, float frameSeconds = 0.1f) => Engine.Tick((int)MathF.Ceiling(seconds / frameSeconds), frameSeconds);

    /// <summary>From the start-up scene to the login window, the version accepted.</summary>
    public void ToLoginWindow()
    {
        Start();
        RunUntil(() => OpenWindows() == WindowIds.Login, "the login window alone");
    }

    /// <summary>From the start-up scene through a guest login to the main menu drawn.</summary>
    public void ToMainMenu()
    {
        ToLoginWindow();
        Click(WindowIds.Login, "Guest");
        RunUntil(() => ActiveScene == MainMenuScene.Name && OpenWindows().Length > 0, "the main menu's first window");
    }

    public void Dispose()
    {
        Kestrel.Configuration.Settings.General.GameServer = _savedServer;
        LoginServices.Facebook = LocalLoginService.Unavailable();
        foreach (var other in _others)
            other.Dispose();
        Servers.Dispose();
        Kestrel.Matches.Network.Lobby.Instance.Clear();
        Kestrel.Matches.Network.Lobby.Instance.ForgetMatchServer();
        OnlineSupport.AwaitStaticConnectionsDown();
        Kestrel.Matches.Simulation.Consts.ResetToDefaults();
        Engine.Dispose();
    }
}
