using System.Net;
using System.Net.Sockets;
using Kestrel.Net;
using Kestrel.Tests.Support;

namespace Kestrel.Tests.Online;

internal static class OnlineSupport
{
    /// <summary>
    /// After a test's peers are gone: waits until both process-wide connections have seen the loss and runs their
    /// disconnect work, so the next test starts with both unconnected.
    /// </summary>
    public static void AwaitStaticConnectionsDown()
    {
        Wait.Until(() => !Client.MatchInstance.Connected && !Client.GameInstance.Connected, "both connections down");
        Client.MatchInstance.DispatchMessage();
        Client.GameInstance.DispatchMessage();
    }

    /// <summary>A loopback port nobody listens on (it was free a moment ago).</summary>
    public static int ClosedPort()
    {
        using var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        socket.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)socket.LocalEndPoint!).Port;
    }
}
