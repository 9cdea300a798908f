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
/// window, whose button loads "Login" again.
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

    public const string UpgradeText = "New Version Avaliable";
    public const string UpgradeButtonText = "Upgrade";

    private bool _disposed;
    private bool _awaitingVersion;
    private float _versionWaitSeconds;

    public LoadingContext()
    {
        WindowManager.Instance?.OpenWaitingDialog();
        Client.GameInstance.BeginConnect(Settings.General.GameServer, TimeSpan.FromSeconds(ConnectTimeoutSeconds), OnConnectDone);
    }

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

    /// <summary>The reconnect window over this one; the waiting dialog goes.</summary>
    public void OnConnectFailed()
    {
        _awaitingVersion = false;
        if (WindowManager.Instance is not { } windows)
            return;
        windows.CloseWaitingDialog();
        windows.Open(WindowIds.Reconnecting, closeOthers: false, null);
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
            string url = response.UpgradeUrl ?? "";
            windows.OpenDialog(UpgradeText, UpgradeButtonText, null, _ => Application.OpenURL(url));
            return;
        }
        if (ModelSession.Instance.Save.AccountType == AccountType.Unknown)
            windows.Open(WindowIds.Login, closeOthers: true, null);
        else
            Log.Warning("stored account type " + ModelSession.Instance.Save.AccountType + " has no login here; the loading window stays");
    }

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
        OnConnectFailed();
    }

    public void Dispose()
    {
        _disposed = true;
        _awaitingVersion = false;
        Client.GameInstance.RemoveMessageHandler(this);
    }
}
