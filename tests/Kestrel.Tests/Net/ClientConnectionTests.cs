using System.Net;
using System.Net.Sockets;
using Kestrel.Net;
using Kestrel.Tests.Support;
using Protocol;

namespace Kestrel.Tests.Net;

/// <summary>Connecting, losing the connection, the receive time-out, the heartbeat and connecting again.</summary>
/// <remarks>The loss lines are judged in the process's log, so no other test may write to it meanwhile.</remarks>
[Collection(Kestrel.Tests.Engine.EngineCollection.Name)]
public sealed class ClientConnectionTests : IDisposable
{
    private readonly ScriptedPeer _peer = new();
    private readonly MemoryLogSink _log = new();
    private long _now = 1000;

    public ClientConnectionTests() => Log.AddSink(_log);

    public void Dispose()
    {
        Log.RemoveSink(_log);
        _peer.Dispose();
    }

    private Client NewClient(Func<long>? wallTicks = null, Func<int, WaitHandle, bool>? heartbeatWait = null) =>
        new(nodelay: true, Client.HeartbeatIntervalMilliseconds, () => Interlocked.Read(ref _now), wallTicks, heartbeatWait);

    private static int RefusingPort()
    {
        using var probe = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        probe.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)probe.LocalEndPoint!).Port; // nothing listens once the probe is closed
    }

    [Fact]
    public void Name_that_does_not_resolve_fails_without_the_address_warning()
    {
        using var client = NewClient();
        Assert.False(client.Connect("no-such-host.invalid", 5000));
        Assert.False(client.Connected);
        Assert.False(_log.Contains("failed to connect to no-such-host.invalid"));
        Assert.True(_log.Count(LogLevel.Info) > 0);
    }

    [Fact]
    public void Every_address_refusing_gives_the_warning()
    {
        using var client = NewClient();
        int port = RefusingPort();
        Assert.False(client.Connect("127.0.0.1", port));
        Assert.True(_log.Contains(LogLevel.Warning, $"failed to connect to 127.0.0.1:{port}"));
        Assert.Throws<InvalidOperationException>(() => client.WriteMessage(OpCode.MatchReady));
    }

    [Fact]
    public void Second_address_is_tried_after_a_refusing_one()
    {
        using var client = NewClient();
        // The peer listens on 127.0.0.1 only, so the IPv6 loopback refuses (or is unreachable).
        client.Resolve = _ => [IPAddress.IPv6Loopback, IPAddress.Loopback];

        Assert.True(client.Connect("peer.test", _peer.Port));
        Assert.True(client.Connected);
        _peer.Accept();
        Assert.False(_log.Contains("failed to connect to peer.test"));
    }

    public static TheoryData<string, LogLevel, string[]> Endings => new()
    {
        // How the connection ends, the level of its loss line, and the start of every line naming the server ({0}), in
        // order: what says why, then the loss once, with the address. A read that this side's own close ended says
        // nothing of its own.
        { "the server closes", LogLevel.Info, ["OnDisconnected from {0}"] },
        { "the server resets", LogLevel.Error, ["reading from {0} ended: IOException: ", "OnDisconnected from {0}"] },
        { "this side closes", LogLevel.Info, ["closing the connection to {0}", "OnDisconnected from {0}"] },
        { "the server falls silent", LogLevel.Error, ["no frame from {0} for 15001 ms; closing the connection", "OnDisconnected from {0}"] },
        { "a frame cannot be cut", LogLevel.Error, ["frame with length 1 from {0} has no operation code; closing the connection", "OnDisconnected from {0}"] },
    };

    [Theory]
    [MemberData(nameof(Endings))]
    public void A_loss_is_told_once_with_the_address_as_information_when_either_side_closed_in_order_and_as_an_error_for_a_fault(string ending, LogLevel level, string[] lines)
    {
        using var client = NewClient();
        int disconnects = 0;
        client.DisconnectHandlers += () => disconnects++;
        Assert.True(client.Connect(_peer.Config));
        var peer = _peer.Accept();
        switch (ending)
        {
            case "the server closes":
                peer.Close();
                break;
            case "the server resets":
                peer.Reset();
                break;
            case "this side closes":
                client.Close();
                break;
            case "the server falls silent":
                Interlocked.Add(ref _now, Client.ReceiveTimeoutMilliseconds + 1);
                client.DispatchMessage();
                break;
            default:
                peer.SendRaw([0, 1, 0, 0]);
                break;
        }
        // The line names the server, also when its socket no longer can (one this side closed, or a reset one).
        string server = "127.0.0.1:" + _peer.Port;
        string line = "OnDisconnected from " + server;
        Wait.Dispatching(client, () => disconnects > 0 && _log.Entries.Any(e => e.Text == line && e.Level == level), "the loss to be heard and logged at " + level);
        // Also once the lost socket has been put away on the main thread.
        client.DispatchMessage();
        client.DispatchMessage();
        Assert.False(client.Connected);
        // The log is the process's: the lines naming this test's server are this test's.
        string[] logged = [.. _log.Entries.Where(e => e.Text.Contains(server + " ", StringComparison.Ordinal) || e.Text.EndsWith(server, StringComparison.Ordinal)).Select(e => e.Text)];
        Assert.True(lines.Length == logged.Length, ending + ":\n" + string.Join("\n", logged));
        for (int i = 0; i < lines.Length; i++)
            Assert.StartsWith(lines[i].Replace("{0}", server, StringComparison.Ordinal), logged[i], StringComparison.Ordinal);
        Assert.Single(_log.Entries, e => e.Text == line && e.Level == level);
        Assert.DoesNotContain(_log.Entries, e => e.Text == "OnDisconnected");
    }

    [Fact]
    public void A_write_that_fails_once_the_server_closed_in_order_is_no_fault()
    {
        using var client = NewClient();
        Assert.True(client.Connect(_peer.Config));
        var peer = _peer.Accept();
        peer.Close();
        string closed = "OnDisconnected from 127.0.0.1:" + _peer.Port;
        Wait.Until(() => _log.Entries.Any(e => e.Text == closed), "the loss to be told");

        // A heartbeat or a request sent just then, before the loss is heard on the main thread: the server's side is
        // gone, so the first write is answered with a reset and the next ones fail, each with a line of its own (the
        // log is the process's: the lines naming this server, or the runtime's words of a failed write, are these).
        string server = "127.0.0.1:" + _peer.Port;
        int told = _log.Entries.Count;
        LogEntry[] WriteLines() =>
            [.. _log.Entries.Skip(told).Where(e => e.Text.Contains(server, StringComparison.Ordinal) || e.Text.Contains("transport connection", StringComparison.Ordinal))];
        Wait.Until(() =>
        {
            client.WriteMessage(OpCode.Heartbeat, new HeartBeatMessage { sendTicks = 1 });
            return WriteLines().Length > 0;
        }, "a write to fail");

        LogEntry first = WriteLines()[0];
        Assert.True(first.Level == LogLevel.Info, first.Level + ": " + first.Text);
        Assert.StartsWith("writing to " + server + " failed after the connection ended: ", first.Text, StringComparison.Ordinal);
        Assert.DoesNotContain(WriteLines(), e => e.Level >= LogLevel.Warning);
        Assert.Single(_log.Entries, e => e.Text == closed && e.Level == LogLevel.Info);
    }

    [Fact]
    public void Loss_is_reported_on_the_main_thread_and_a_new_connect_works()
    {
        using var client = NewClient();
        Assert.True(client.Connect(_peer.Config));
        var first = _peer.Accept();
        var events = new List<string>();
        int mainThread = Environment.CurrentManagedThreadId;
        client.DisconnectHandlers += () => events.Add($"a {Environment.CurrentManagedThreadId == mainThread} {client.Connected}");
        client.DisconnectHandlers += () => throw new InvalidOperationException("listener failed");
        client.DisconnectHandlers += () => events.Add("c");
        int handled = 0;
        client.AddMessageHandler(this, OpCode.MatchLeave, _ => handled++);

        long target = client.BytesReceived + 4;
        first.Send(OpCode.MatchLeave);
        Wait.Until(() => client.BytesReceived == target, "the frame at the client");
        first.Close();
        // The reader thread marks the loss, then logs it: wait for both. A close in order is information, no error.
        string closed = "OnDisconnected from 127.0.0.1:" + _peer.Port;
        Wait.Until(() => !client.Connected && _log.Entries.Any(e => e.Text == closed && e.Level == LogLevel.Info), "the loss to be noticed and logged");
        Assert.DoesNotContain(_log.Entries, e => e.Text == closed && e.Level == LogLevel.Error);

        Assert.Empty(events); // nothing runs off the main thread
        // Seen but not heard: whoever waits for the connection to be down knows its handlers are still to run.
        Assert.True(client.LossUnheard);
        // The report is queued just after the log line: dispatch until it is there.
        Wait.Dispatching(client, () => events.Count >= 2, "the disconnect handlers");
        Assert.Equal(["a True False", "c"], events);
        Assert.False(client.LossUnheard);
        Assert.Equal(0, handled); // frames left when the connection was lost are not delivered
        Assert.True(_log.Contains(LogLevel.Error, "listener failed"));

        Assert.True(client.Connect(_peer.Config));
        var second = _peer.Accept();
        second.Send(OpCode.MatchLeave);
        Wait.Dispatching(client, () => handled == 1, "a frame on the new connection");
        client.WriteMessage(OpCode.MatchReady);
        second.Receive(OpCode.MatchReady);
        Assert.Equal(2, events.Count);
    }

    [Fact]
    public void Receive_time_out_closes_only_beyond_15000_ms()
    {
        using var client = NewClient();
        int disconnects = 0;
        client.DisconnectHandlers += () => disconnects++;
        Assert.True(client.Connect(_peer.Config));
        var server = _peer.Accept();

        // A received frame restarts the count.
        Interlocked.Exchange(ref _now, 9000);
        long target = client.BytesReceived + 4;
        server.Send(OpCode.HeartbeatBack);
        Wait.Until(() => client.BytesReceived == target, "the frame at the client");

        Interlocked.Exchange(ref _now, 9000 + 15000);
        client.DispatchMessage();
        Assert.True(client.Connected);
        Assert.False(server.ClosedByClient);

        Interlocked.Exchange(ref _now, 9000 + 15001);
        client.DispatchMessage();
        Wait.Until(() => server.ClosedByClient, "the client to close the connection");
        Wait.Dispatching(client, () => disconnects == 1, "the disconnect event");
        Assert.False(client.Connected);
        Assert.True(_log.Contains(LogLevel.Warning, "for 15001 ms"));
    }

    [Fact]
    public void A_heartbeat_carries_the_wall_clock_once_per_interval_while_connected_and_none_before_or_after()
    {
        using var timer = new HeartbeatTicks();
        long ticks = 638_000_000_000_000_000;
        using var client = NewClient(wallTicks: () => Interlocked.Increment(ref ticks), heartbeatWait: timer.Wait);
        // Not connected: the intervals pass without a heartbeat (the wall clock is not even read).
        timer.Tick();
        timer.Tick();
        Assert.Equal(638_000_000_000_000_000, Interlocked.Read(ref ticks));

        _peer.EchoHeartbeats = true;
        Assert.True(client.Connect(_peer.Config));
        var server = _peer.Accept();
        var echoed = new List<long>();
        client.AddMessageHandler<HeartBeatMessage>(this, OpCode.HeartbeatBack, m => echoed.Add(m.sendTicks));
        var sent = new List<long>();
        for (int i = 0; i < 3; i++)
        {
            timer.Tick();
            sent.Add(server.Receive<HeartBeatMessage>(OpCode.Heartbeat).sendTicks);
        }
        // Each carries the clock as read when it left, and one interval sends one heartbeat.
        Assert.Equal([638_000_000_000_000_001, 638_000_000_000_000_002, 638_000_000_000_000_003], sent);
        Assert.Equal(3, server.Frames.Count(f => f.OpCode == OpCode.Heartbeat));
        Wait.Dispatching(client, () => echoed.Count >= 3, "the echoed heartbeats");
        Assert.Equal(sent, echoed);

        server.Close();
        Wait.Dispatching(client, () => !client.Connected && !client.LossUnheard, "the loss to be heard");
        timer.Tick();
        Assert.Equal(638_000_000_000_000_003, Interlocked.Read(ref ticks));
        // Every interval the thread waited was the heartbeat interval.
        Assert.All(timer.Asked, ms => Assert.Equal(3000, ms));
        Assert.True(timer.Asked.Length >= 7, "waits: " + timer.Asked.Length);
    }

    [Fact]
    public void The_last_heartbeat_stamps_are_kept_for_the_ping_and_a_new_connection_starts_without_the_old_ones()
    {
        using var timer = new HeartbeatTicks();
        long ticks = 638_000_000_000_000_000;
        using var client = NewClient(wallTicks: () => Interlocked.Increment(ref ticks), heartbeatWait: timer.Wait);
        Assert.True(client.Connect(_peer.Config));
        var first = _peer.Accept();
        for (int i = 0; i < Client.HeartbeatsKept + 2; i++)
            timer.Tick();
        var sent = Enumerable.Range(0, Client.HeartbeatsKept + 2).Select(_ => first.Receive<HeartBeatMessage>(OpCode.Heartbeat).sendTicks).ToArray();
        Assert.Equal(sent[^1], client.FirstHeartbeatSentAfter(sent[^2]));
        Assert.Null(client.FirstHeartbeatSentAfter(sent[^1]));
        // Only the last few are kept: the first ones are forgotten.
        Assert.Equal(sent[2], client.FirstHeartbeatSentAfter(long.MinValue));

        first.Close();
        Wait.Until(() => !client.Connected, "the loss to be noticed");
        Assert.True(client.Connect(_peer.Config));
        var second = _peer.Accept();
        // No heartbeat of the old connection can be answered on the new one.
        Assert.Null(client.FirstHeartbeatSentAfter(long.MinValue));
        timer.Tick();
        long next = second.Receive<HeartBeatMessage>(OpCode.Heartbeat).sendTicks;
        Assert.Equal(next, client.FirstHeartbeatSentAfter(long.MinValue));
        Assert.Equal(sent[^1] + 1, next);
    }

    [Fact]
    public void Stale_failure_of_an_old_connection_leaves_the_new_one_alone()
    {
        using var client = NewClient();
        int disconnects = 0;
        client.DisconnectHandlers += () => disconnects++;
        Assert.True(client.Connect(_peer.Config));
        var first = _peer.Accept();
        first.Close();
        Wait.Until(() => !client.Connected, "the loss to be noticed");

        // Connect again before the loss was dispatched: the queued report must not undo the new connection.
        Assert.True(client.Connect(_peer.Config));
        var second = _peer.Accept();
        // The old loss is queued just after the mark; whichever came first, its report leaves the new link alone.
        Wait.Dispatching(client, () => disconnects == 1, "the old connection's loss");
        client.DispatchMessage();
        Assert.Equal(1, disconnects);
        Assert.True(client.Connected);

        int frames = 0;
        client.AddMessageHandler(this, OpCode.MatchStart, _ => frames++);
        second.Send(OpCode.MatchStart);
        Wait.Dispatching(client, () => frames == 1, "a frame on the new connection");
        client.WriteMessage(OpCode.MatchReady);
        second.Receive(OpCode.MatchReady);
    }
}
