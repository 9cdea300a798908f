using System.Net;
using System.Net.Sockets;
using Kestrel.Net;
using Kestrel.Tests.Support;

namespace Kestrel.Tests.Online;

internal static class OnlineSupport
{
    /// <summary>
    /// After a test's peers are gone: waits until both process-wide connections have seen the loss and have run its
    /// disconnect handlers, so the next test starts with both unconnected and no loss of this test still to be heard.
    /// </summary>
    public static void AwaitStaticConnectionsDown()
    {
        Wait.Until(() => !Client.MatchInstance.Connected && !Client.GameInstance.Connected, "both connections down");
        // A connection reads as lost a moment before its handlers are queued for the main thread.
        Wait.Until(() =>
        {
            Client.MatchInstance.DispatchMessage();
            Client.GameInstance.DispatchMessage();
            return !Client.MatchInstance.LossUnheard && !Client.GameInstance.LossUnheard;
        }, "both connections' loss heard");
    }

    /// <summary>
    /// Waits for a condition met by another thread within microseconds (bytes over loopback), spinning rather than
    /// sleeping so that a match of many frames stays quick; fails after <see cref="Wait.DefaultTimeoutMs"/> (a hang).
    /// </summary>
    public static void Spin(Func<bool> condition, string what)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        var spin = new SpinWait();
        while (!condition())
        {
            if (watch.ElapsedMilliseconds > Wait.DefaultTimeoutMs)
                throw new TimeoutException($"timed out after {Wait.DefaultTimeoutMs} ms waiting for {what}");
            spin.SpinOnce(sleep1Threshold: -1);
        }
    }

    /// <summary>A loopback port nobody listens on (it was free a moment ago).</summary>
    public static int ClosedPort()
    {
        using var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        socket.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)socket.LocalEndPoint!).Port;
    }
}
