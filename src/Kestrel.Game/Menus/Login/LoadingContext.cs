using System.Globalization;
using Kestrel.Configuration;
using Kestrel.ClientModels;
using Kestrel.Engine.Binding;
using Kestrel.Net;
using Protocol;

namespace Kestrel.Menus;

/// <summary>
/// The first window of "Login": connects the game-server connection, asks whether this client version may play and
/// then opens the login window. Every opening connects and checks afresh. The connect runs off the frame loop behind
/// the waiting dialog; a failed or timed-out connect, and a version check that gets no answer, bring up the reconnect
/// window, whose button loads "Login" again. <see cref="Status"/>, the window's line, says what it does or why it
/// stays: a refused version and, once the upgrade's page has opened, that the new version is installed from there.
/// </summary>
public sealed class LoadingContext : BindingContext, IDisposable
{
    public const string WindowId = WindowIds.Loading;

    /// <summary>Longest wait for the game server to accept the connection.</summary>
    public const float ConnectTimeoutSeconds = 5f;

    /// <summary>Longest wait for the version check's answer; shorter than the waiting dialog's own limit.</summary>
    public const float VersionCheckTimeoutSeconds = 10f;

    /// <summary>The tunnel this client names in the version check.</summary>
    public const Tunnel ClientTunnel = Tunnel.AndroidGoogle;

    /// <summary>The window's line while it connects and checks the version.</summary>
    public const string ConnectingText = "Connecting to the game server…";

    /// <summary>The window's line behind the upgrade dialog: the game server refused this version.</summary>
    public const string VersionRefusedText = "The game server refused this version of the game.";

    /// <summary>The window's line once the upgrade's page has opened: the window stays, with no other way on.</summary>
    public const string UpgradeOpenedText = "Install the new version from the page that opened, then start the game again.";

    public const string UpgradeText = "New Version Avaliable";
    public const string UpgradeButtonText = "Upgrade";

    /// <summary>Added to the upgrade dialog when no browser could be opened: {0} is the address in its ASCII form, as it would have been opened.</summary>
    public const string OpenByHandText = "No browser could be opened. To upgrade, open this address by hand:\n{0}";

    /// <summary>The longest address the dialog gives to open by hand; it fits the dialog whole in the smallest window.</summary>
    public const int ByHandMaxLength = 300;

    /// <summary>Added to the upgrade dialog in place of <see cref="OpenByHandText"/> for a web address longer than <see cref="ByHandMaxLength"/>.</summary>
    public const string TooLongByHandText = "No browser could be opened, and the address the game server sent is too long to type by hand.";

    /// <summary>Added to the upgrade dialog when the version check names no address at all.</summary>
    public const string NoWebAddressText = "The game server sent no web address to get the new version from.";

    /// <summary>
    /// Added to the upgrade dialog in place of <see cref="NoWebAddressText"/> when the version check names an address
    /// that is no web address (<see cref="WebAddress.TryParse"/>), which nothing opens or shows.
    /// </summary>
    public const string UnsafeWebAddressText = "The address the game server sent to get the new version from cannot be opened safely.";

    /// <summary>The upgrade dialog's way out of the program.</summary>
    public const string QuitText = "Quit";

    /// <summary>The reconnect window's text when no game server answered the connect: {0} is HOST:PORT.</summary>
    public const string NoServerText = "No game server answered at {0}. A game server must run there (or start the game with --server HOST:PORT).";

    /// <summary>The reconnect window's text when the game server took the connection but never answered the version check.</summary>
    public const string NoAnswerText = "The game server at {0} did not answer.";

    /// <summary>The reconnect window's button here: it tries again.</summary>
    public const string RetryText = "Retry";

    private bool _disposed;
    private bool _awaitingVersion;
    private float _versionWaitSeconds;

    public LoadingContext()
    {
        WindowManager.Instance?.OpenWaitingDialog();
        Client.GameInstance.BeginConnect(Settings.General.GameServer, TimeSpan.FromSeconds(ConnectTimeoutSeconds), OnConnectDone);
    }

    /// <summary>The window's line: what it does, or why it stays.</summary>
    public BindableProperty<string> Status { get; } = new(ConnectingText);

    /// <summary>True from the version check's sending until its answer or its time-out.</summary>
    public bool IsCheckingVersion => _awaitingVersion;

    private void OnConnectDone(bool connected)
    {
        if (_disposed)
            return;
        if (connected)
            OnConnected();
        else
            OnConnectFailed();
    }

    public void OnConnected()
    {
        var request = new CheckVersionRequest { Tunnel = ClientTunnel, Version = Application.version };
        _awaitingVersion = true;
        _versionWaitSeconds = 0;
        Client.GameInstance.RequestMessage(this, OpCode.CheckVersion, request, body =>
        {
            CheckVersionResponse response;
            try
            {
                response = MessageCodec.Decode<CheckVersionResponse>(body);
            }
            catch (InvalidDataException e)
            {
                // Dropped; the check keeps waiting for a real answer until its time-out.
                Log.Error("dropped CheckVersion frame: " + e.Message);
                return;
            }
            OnCheckVersion(response);
        });
    }

    /// <summary>The reconnect window over this one, saying that no game server answered where it was looked for; the waiting dialog goes.</summary>
    public void OnConnectFailed() => ShowReconnect(NoServerText);

    private void ShowReconnect(string text)
    {
        _awaitingVersion = false;
        if (WindowManager.Instance is not { } windows)
            return;
        windows.CloseWaitingDialog();
        windows.OpenReconnecting(text.Replace("{0}", ServerAddress, StringComparison.Ordinal), RetryText, closeOthers: false);
    }

    /// <summary>HOST:PORT of the game server this client connects to (an IPv6 host in brackets).</summary>
    public static string ServerAddress
    {
        get
        {
            ServerConfig server = Settings.General.GameServer;
            string host = server.Host.Contains(':', StringComparison.Ordinal) ? "[" + server.Host + "]" : server.Host;
            return host + ":" + server.Port.ToString(CultureInfo.InvariantCulture);
        }
    }

    public void OnCheckVersion(CheckVersionResponse response)
    {
        ArgumentNullException.ThrowIfNull(response);
        _awaitingVersion = false;
        Client.GameInstance.RemoveMessageHandler(this);
        if (_disposed || WindowManager.Instance is not { } windows)
            return;
        windows.CloseWaitingDialog();
        if (!response.OK)
        {
            Status.Value = VersionRefusedText;
            ShowUpgrade(windows, response.UpgradeUrl ?? "", UpgradeText);
            return;
        }
        if (ModelSession.Instance.Save.AccountType == AccountType.Unknown)
            windows.Open(WindowIds.Login, closeOthers: true, null);
        else
            Log.Warning("stored account type " + ModelSession.Instance.Save.AccountType + " has no login here; the loading window stays");
    }

    // Upgrade opens the address in the browser. Without a browser the dialog stays, with the address to open by hand
    // and a way out of the program: the loading window behind it has no other way on. The address is opened and shown
    // only in its ASCII form, the one that tells its host from every other. An address that is no web address goes to
    // no browser and is not shown: the dialog says so and keeps only the way out.
    private void ShowUpgrade(WindowManager windows, string url, string text)
    {
        windows.OpenDialog(text, UpgradeButtonText, text == UpgradeText ? null : QuitText, index =>
        {
            if (index == 1)
            {
                Application.Quit();
                return;
            }
            if (!WebAddress.TryParse(url, out Uri? uri))
            {
                Log.Warning("the version check's upgrade address is no web address: " + WebAddress.Quote(url));
                if (WindowManager.Instance is { } shown)
                    ShowNoWebAddress(shown, string.IsNullOrWhiteSpace(url) ? NoWebAddressText : UnsafeWebAddressText);
                return;
            }
            string ascii = uri.AbsoluteUri;
            if (Application.TryOpenURL(ascii))
                Status.Value = UpgradeOpenedText;
            else if (WindowManager.Instance is { } again)
                ShowUpgrade(again, url, UpgradeText + "\n" + (ascii.Length <= ByHandMaxLength ? OpenByHandText.Replace("{0}", ascii, StringComparison.Ordinal) : TooLongByHandText));
        });
    }

    // Quit is its one button; the back key leaves the dialog up rather than quitting.
    private static void ShowNoWebAddress(WindowManager windows, string why) =>
        windows.OpenDialog(UpgradeText + "\n" + why, QuitText, null, index =>
        {
            if (index == 0)
                Application.Quit();
            else if (WindowManager.Instance is { } again)
                ShowNoWebAddress(again, why);
        }, backButtonIndex: StayIndex);

    // The index the no-address dialog's back key answers with: neither of its buttons.
    private const int StayIndex = -1;

    /// <summary>Per frame (the window's update command): the version check's time-out.</summary>
    public void OnUpdate(float deltaTime)
    {
        if (!_awaitingVersion || _disposed)
            return;
        _versionWaitSeconds += deltaTime;
        if (_versionWaitSeconds < VersionCheckTimeoutSeconds)
            return;
        Log.Warning("no answer to the version check within " + VersionCheckTimeoutSeconds.ToString(CultureInfo.InvariantCulture) + " s");
        Client.GameInstance.RemoveMessageHandler(this);
        ShowReconnect(NoAnswerText);
    }

    public void Dispose()
    {
        _disposed = true;
        _awaitingVersion = false;
        Client.GameInstance.RemoveMessageHandler(this);
    }
}
