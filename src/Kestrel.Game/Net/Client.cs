using System.Buffers;
using System.Buffers.Binary;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using Protocol;

namespace Kestrel.Net;

/// <summary>
/// One TCP connection to one server. Frames are sent from any thread, received on socket completion
/// threads and handed to the registered handlers on the main thread by <see cref="DispatchMessage"/>.
/// The connection sends a heartbeat every 3000 ms while connected and closes itself after more than
/// 15000 ms without a received frame; a loss raises <see cref="DisconnectHandlers"/> on the main thread
/// and is never repaired by the connection itself.
/// </summary>
public sealed class Client : IConnection, IDisposable
{
    public const int MAX_BUFFER_SIZE = 1048576;
    public const int HeartbeatIntervalMilliseconds = 3000;
    public const long ReceiveTimeoutMilliseconds = 15000;
    private const int ReadSize = 1024;

    /// <summary>
    /// The most one connection holds in frames received and not yet dispatched: at the bound it stops reading the
    /// socket (TCP holds the rest, and the server waits) until the main thread has taken the frames. Each frame is
    /// charged its operation code, its body and <see cref="FrameCostBytes"/>, so a flood of empty frames counts too.
    /// </summary>
    public const int MaxUnreadBytes = 4 << 20;

    /// <summary>What a frame costs in memory besides its bytes (its array and its slot in the list).</summary>
    public const int FrameCostBytes = 32;

    /// <summary>Heartbeats of the current connection whose stamps are kept: more than the receive time-out lasts.</summary>
    public const int HeartbeatsKept = 8;

    /// <summary>
    /// How many operation codes unknown to this client one connection names in a line each when their first frame is
    /// dropped; the codes after them are counted, and the count is told in one line when the connection ends.
    /// </summary>
    public const int UnknownOpCodesNamed = 8;

    /// <summary>The match-server connection; no-delay on so that small input frames leave at once.</summary>
    public static Client MatchInstance { get; } = new(nodelay: true);

    /// <summary>The game-server connection.</summary>
    public static Client GameInstance { get; } = new(nodelay: false);

    /// <summary>Handles the body of a frame: a read-only stream positioned after the operation code.</summary>
    public delegate void MessageHandler(Stream body);

    private readonly bool _nodelay;
    private readonly int _heartbeatInterval;
    private readonly Func<long> _elapsedMilliseconds;
    private readonly Func<long> _wallTicks;
    private readonly Func<int, WaitHandle, bool> _heartbeatWait;

    // Socket for the next connect attempt; main thread only.
    private Socket _client;
    private bool _clientUsed;

    // The current or last connection; null before the first successful connect.
    private Link? _link;
    private byte[] _buffer = new byte[MAX_BUFFER_SIZE];

    private readonly object _messagesLock = new();
    private List<byte[]> _messages = [];
    private List<byte[]>? _spareMessages;
    private long _unreadBytes;

    // Handler tables by owner, in registration order; main thread only.
    private readonly Dictionary<object, Registration> _messageHandlers = new(ReferenceEqualityComparer.Instance);
    private readonly List<Registration> _registrations = [];

    private readonly object _writeLock = new();
    private readonly TaskQueue _taskQeue = new();
    private readonly ManualResetEventSlim _disposed = new();

    // The stamps of the current connection's last heartbeats, oldest first; under its own lock (heartbeat thread, main thread).
    private readonly Queue<long> _heartbeatStamps = new(HeartbeatsKept + 1);
    private long _lastRecvTime;
    private long _connected;
    // Losses that read as not connected but whose disconnect handlers have not run yet on the main thread.
    private int _lossesUnheard;
    private long _bytesReceived;

    public Client(bool nodelay)
        : this(nodelay, HeartbeatIntervalMilliseconds)
    {
    }

    /// <summary>
    /// A connection with its own heartbeat interval, clocks and heartbeat timer (tests). The timer waits the given
    /// milliseconds between two heartbeats and returns true, ending the heartbeat thread, once the handle (the
    /// connection's disposal) is set.
    /// </summary>
    internal Client(bool nodelay, int heartbeatIntervalMilliseconds, Func<long>? elapsedMilliseconds = null, Func<long>? wallTicks = null,
        Func<int, WaitHandle, bool>? heartbeatWait = null)
    {
        _nodelay = nodelay;
        _heartbeatInterval = heartbeatIntervalMilliseconds;
        _elapsedMilliseconds = elapsedMilliseconds ?? (() => Clock.ElapsedMilliseconds);
        _wallTicks = wallTicks ?? (() => Clock.WallTicks);
        _heartbeatWait = heartbeatWait ?? ((milliseconds, disposed) => disposed.WaitOne(milliseconds));
        _client = NewSocket(AddressFamily.InterNetwork);
        new Thread(HeartbeatLoop) { IsBackground = true, Name = "Heartbeat" }.Start();
    }

    /// <summary>Raised on the main thread when the connection is lost; callbacks run in the order added.</summary>
    public event Action? DisconnectHandlers;

    /// <summary>True while the connection is up.</summary>
    public bool Connected
    {
        get => Interlocked.Read(ref _connected) == 1;
        private set => Interlocked.Exchange(ref _connected, value ? 1 : 0);
    }

    /// <summary>
    /// True from the moment a loss makes <see cref="Connected"/> false until its <see cref="DisconnectHandlers"/> have
    /// run on the main thread: until then a loss seen is not yet heard (tests wait on it).
    /// </summary>
    internal bool LossUnheard => Volatile.Read(ref _lossesUnheard) != 0;

    /// <summary>Work posted to the main thread; run first by every dispatch.</summary>
    internal TaskQueue Tasks => _taskQeue;

    /// <summary>Name resolution; replaceable so that tests can list several loopback addresses.</summary>
    internal Func<string, IPAddress[]> Resolve { get; set; } = Dns.GetHostAddresses;

    /// <summary>Bytes read from the socket and cut into frames since construction (tests wait on it).</summary>
    internal long BytesReceived => Interlocked.Read(ref _bytesReceived);

    /// <summary>
    /// True while the receive path of the current connection has stopped at <see cref="MaxUnreadBytes"/> and reads
    /// nothing more until the main thread takes the frames (tests wait on it).
    /// </summary>
    internal bool WaitsForRoom => Volatile.Read(ref _link) is { } link && Volatile.Read(ref link.Room) is not null;

    public bool Connect(ServerConfig config) => Connect(config.Host, config.Port);

    /// <summary>
    /// Blocking connect to a literal address or to each address of the name in turn. Pending received
    /// frames are dropped and the receive clock restarts.
    /// </summary>
    public bool Connect(string addr, int port)
    {
        try
        {
            if (Connected)
                throw new InvalidOperationException($"already connected to {Describe(_link!)}");
            var addresses = IPAddress.TryParse(addr, out var literal) ? [literal] : Resolve(addr);
            foreach (var address in addresses)
            {
                Socket socket;
                try
                {
                    socket = TakeSocket(address.AddressFamily);
                    socket.Connect(address, port);
                }
                catch (Exception e) when (e is SocketException or IOException)
                {
                    Log.Info(e.Message);
                    continue;
                }
                return Start(socket);
            }
        }
        catch (Exception e)
        {
            Log.Info(e.Message);
            return false;
        }
        Log.Warning("failed to connect to " + addr + ":" + port);
        return false;
    }

    /// <summary>
    /// Connects without blocking the caller: the addresses are tried in turn on a worker thread, all within
    /// <paramref name="timeout"/>, and <paramref name="done"/> runs on the main thread (in a later
    /// <see cref="DispatchMessage"/>) with the outcome. Already connected counts as success.
    /// </summary>
    public void BeginConnect(ServerConfig config, TimeSpan timeout, Action<bool> done)
    {
        ArgumentNullException.ThrowIfNull(config);
        ArgumentNullException.ThrowIfNull(done);
        string host = config.Host;
        int port = config.Port;
        if (Connected)
        {
            _taskQeue.Post(() => done(true));
            return;
        }
        var resolve = Resolve;
        _ = Task.Run(async () =>
        {
            Socket? socket = await ConnectSocketAsync(host, port, resolve, timeout).ConfigureAwait(false);
            _taskQeue.Post(() => done(FinishConnect(socket, host, port)));
        });
    }

    private async Task<Socket?> ConnectSocketAsync(string host, int port, Func<string, IPAddress[]> resolve, TimeSpan timeout)
    {
        using var limit = new CancellationTokenSource(timeout);
        try
        {
            var addresses = IPAddress.TryParse(host, out var literal) ? [literal] : resolve(host);
            foreach (var address in addresses)
            {
                var socket = NewSocket(address.AddressFamily);
                try
                {
                    await socket.ConnectAsync(address, port, limit.Token).ConfigureAwait(false);
                    return socket;
                }
                catch (Exception e) when (e is SocketException or IOException or OperationCanceledException)
                {
                    socket.Dispose();
                    Log.Info(limit.IsCancellationRequested ? "connect to " + host + " timed out" : e.Message);
                    if (limit.IsCancellationRequested)
                        return null;
                }
            }
        }
        catch (Exception e) when (e is SocketException or ArgumentException)
        {
            Log.Info(e.Message);
        }
        return null;
    }

    // Main thread: the worker's socket becomes the connection, unless the client connected or closed meanwhile.
    private bool FinishConnect(Socket? socket, string host, int port)
    {
        if (socket is not null && !Connected && !_disposed.IsSet && Start(socket))
            return true;
        socket?.Dispose();
        if (Connected)
            return true;
        Log.Warning("failed to connect to " + host + ":" + port.ToString(CultureInfo.InvariantCulture));
        return false;
    }

    /// <summary>Sends a frame without a body.</summary>
    public void WriteMessage(OpCode opCode) => Send(MessageCodec.EncodeFrame(opCode));

    /// <summary>Sends one frame; a null request sends a frame without a body.</summary>
    /// <exception cref="ArgumentException">The body is longer than a frame can carry.</exception>
    /// <exception cref="InvalidOperationException">The connection never connected.</exception>
    public void WriteMessage<TRequest>(OpCode opCode, TRequest? request) where TRequest : class =>
        Send(MessageCodec.EncodeFrame(opCode, request));

    public void RequestMessage<TRequest, TResponse>(OpCode opCode, TRequest? request, Action<TResponse> responseAction)
        where TRequest : class where TResponse : class
    {
        WriteMessage(opCode, request);
        AwaitResponse(opCode, responseAction);
    }

    public void RequestMessage<TResponse>(OpCode opCode, Action<TResponse> responseAction) where TResponse : class
    {
        WriteMessage(opCode);
        AwaitResponse(opCode, responseAction);
    }

    /// <summary>Sends the message, then registers <paramref name="handler"/> under <paramref name="target"/> for the code (persistent).</summary>
    public void RequestMessage<TRequest>(object target, OpCode opCode, TRequest? message, MessageHandler handler) where TRequest : class
    {
        WriteMessage(opCode, message);
        AddMessageHandler(target, opCode, handler);
    }

    public void AddMessageHandler<TResponse>(object target, OpCode opCode, Action<TResponse> responseAction) where TResponse : class
    {
        ArgumentNullException.ThrowIfNull(responseAction);
        AddMessageHandler(target, opCode, body =>
        {
            if (TryDecode(opCode, body, out TResponse? response))
                responseAction(response);
        });
    }

    /// <summary>Registers a raw handler; a second one for the same target and code replaces the first.</summary>
    public void AddMessageHandler(object target, OpCode opCode, MessageHandler handler)
    {
        ArgumentNullException.ThrowIfNull(target);
        ArgumentNullException.ThrowIfNull(handler);
        if (!_messageHandlers.TryGetValue(target, out var registration))
        {
            registration = new Registration();
            _messageHandlers.Add(target, registration);
            _registrations.Add(registration);
        }
        registration.Table[opCode] = handler;
    }

    /// <summary>Registers every handler of the table under <paramref name="target"/>, in the table's order.</summary>
    public void AddMessageHandler(object target, IEnumerable<KeyValuePair<OpCode, MessageHandler>> handlers)
    {
        foreach (var (opCode, handler) in handlers)
            AddMessageHandler(target, opCode, handler);
    }

    public void RemoveMessageHandler(object target)
    {
        if (target is not null && _messageHandlers.Remove(target, out var registration))
            _registrations.Remove(registration);
    }

    /// <summary>
    /// Main thread, once per engine frame: runs posted work (disconnects first), applies the receive
    /// time-out, then hands every frame received since the last call to its handlers in arrival order.
    /// A handler that fails is logged; the other handlers and frames still run.
    /// </summary>
    public void DispatchMessage()
    {
        _taskQeue.Execute();
        if (!Connected)
            return;
        CheckTimeout();

        List<byte[]> batch;
        TaskCompletionSource? room;
        Link? from;
        lock (_messagesLock)
        {
            if (_messages.Count == 0)
                return;
            from = _link;
            batch = _messages;
            _messages = _spareMessages ?? [];
            _spareMessages = null;
            _unreadBytes = 0;
            room = _link is { } link ? Interlocked.Exchange(ref link.Room, null) : null;
        }
        // A receive path stopped at the bound reads on.
        room?.TrySetResult();
        try
        {
            foreach (var frame in batch)
                Deliver(frame, from);
        }
        finally
        {
            batch.Clear();
            _spareMessages = batch;
        }
    }

    /// <summary>
    /// The stamp (wall-clock ticks) of the first heartbeat of the current connection stamped after
    /// <paramref name="ticks"/>, or null when there is none; only the last <see cref="HeartbeatsKept"/> are kept.
    /// </summary>
    public long? FirstHeartbeatSentAfter(long ticks)
    {
        lock (_heartbeatStamps)
        {
            foreach (long stamp in _heartbeatStamps)
            {
                if (stamp > ticks)
                    return stamp;
            }
        }
        return null;
    }

    /// <summary>
    /// Closes the connection as a loss: the receive path fails and runs the disconnect path, which raises
    /// <see cref="DisconnectHandlers"/> on the main thread. Nothing happens while not connected. The loss is this
    /// side's own doing, so it is logged as information, not as an error.
    /// </summary>
    public void Close()
    {
        var link = _link;
        if (link is null || link.Closed || !Connected)
            return;
        Log.Warning($"closing the connection to {Describe(link)}");
        link.Close(inOrder: true);
    }

    /// <summary>Closes the connection and ends the heartbeat thread without raising the disconnect event.</summary>
    public void Dispose()
    {
        if (_disposed.IsSet)
            return;
        _disposed.Set();
        Connected = false;
        _link?.Close();
        TellUnknownCount(_link);
        _client.Dispose();
    }

    private void AwaitResponse<TResponse>(OpCode opCode, Action<TResponse> responseAction) where TResponse : class
    {
        ArgumentNullException.ThrowIfNull(responseAction);
        var target = new object();
        AddMessageHandler(target, opCode, body =>
        {
            // A body that does not decode is dropped; the request keeps waiting for a real answer.
            if (!TryDecode(opCode, body, out TResponse? response))
                return;
            // Removed first, so a callback that fails still counts as answered.
            RemoveMessageHandler(target);
            responseAction(response);
        });
    }

    private static bool TryDecode<T>(OpCode opCode, Stream body, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out T? message) where T : class
    {
        try
        {
            message = MessageCodec.Decode<T>(body);
            return true;
        }
        catch (InvalidDataException e)
        {
            Log.Error($"dropped {opCode} frame: {e.Message}");
            message = null;
            return false;
        }
    }

    // A frame of the connection from, which was current when its batch was taken.
    private void Deliver(byte[] frame, Link? from)
    {
        var opCode = (OpCode)BinaryPrimitives.ReadUInt16BigEndian(frame);
        int count = _registrations.Count;
        if (count == 0)
        {
            DropUnknown(opCode, from);
            return;
        }
        bool handled = false;
        // Snapshot per frame: a handler may add or remove targets while the frame is served.
        var snapshot = ArrayPool<Registration>.Shared.Rent(count);
        _registrations.CopyTo(snapshot);
        try
        {
            for (int i = 0; i < count; i++)
            {
                if (!snapshot[i].Table.TryGetValue(opCode, out var handler))
                    continue;
                handled = true;
                try
                {
                    handler(new MemoryStream(frame, 2, frame.Length - 2, writable: false, publiclyVisible: true));
                }
                catch (Exception e)
                {
                    Log.Error($"handler of {opCode} failed: {e}");
                }
            }
        }
        finally
        {
            Array.Clear(snapshot, 0, count);
            ArrayPool<Registration>.Shared.Return(snapshot);
        }
        if (!handled)
            DropUnknown(opCode, from);
    }

    // A frame without a handler is dropped. A code this client does not know is told when its first frame of the
    // connection comes, for the first few codes; the codes after them are only counted (TellUnknownCount), so that no
    // stream, whatever codes it holds, costs more than a few lines.
    private static void DropUnknown(OpCode opCode, Link? from)
    {
        if (from is null || Enum.IsDefined(opCode) || !from.UnknownCodes.Add((ushort)opCode))
            return;
        if (from.UnknownCodes.Count <= UnknownOpCodesNamed)
            Log.Warning($"frames of the unknown operation code {((ushort)opCode).ToString(CultureInfo.InvariantCulture)} from {Describe(from)} are dropped");
    }

    // Main thread, once a connection has ended: how many unknown codes came after those named.
    private static void TellUnknownCount(Link? link)
    {
        if (link is null || link.UnknownCodesTold)
            return;
        link.UnknownCodesTold = true;
        int more = link.UnknownCodes.Count - UnknownOpCodesNamed;
        if (more > 0)
            Log.Warning($"frames of {more.ToString(CultureInfo.InvariantCulture)} more unknown operation codes from {Describe(link)} were dropped");
    }

    private Socket NewSocket(AddressFamily family) =>
        new(family, SocketType.Stream, ProtocolType.Tcp) { NoDelay = _nodelay };

    // A socket cannot be reused after a failed connect attempt, so every attempt after the first gets a fresh one.
    private Socket TakeSocket(AddressFamily family)
    {
        if (_clientUsed || _client.AddressFamily != family)
        {
            if (_link?.Socket != _client)
                _client.Dispose();
            _client = NewSocket(family);
        }
        _clientUsed = true;
        return _client;
    }

    private bool Start(Socket socket)
    {
        var previous = _link;
        // The old receive loop may still be finishing with the old buffer.
        if (previous is { ReceiveFinished: false })
            _buffer = new byte[MAX_BUFFER_SIZE];
        previous?.Close();
        TellUnknownCount(previous);

        var link = new Link(socket, new NetworkStream(socket, ownsSocket: true), _buffer);
        Interlocked.Exchange(ref _lastRecvTime, _elapsedMilliseconds());
        lock (_heartbeatStamps)
            _heartbeatStamps.Clear();
        lock (_messagesLock)
        {
            _messages.Clear();
            _unreadBytes = 0;
            Volatile.Write(ref _link, link);
        }
        Connected = true;

        ValueTask<int> firstRead;
        try
        {
            firstRead = link.Stream.ReadAsync(link.Buffer.AsMemory(0, ReadSize));
        }
        catch (Exception e)
        {
            Connected = false;
            Log.Error(e.Message);
            return false;
        }
        _ = ReceiveLoop(link, firstRead);
        return true;
    }

    private async Task ReceiveLoop(Link link, ValueTask<int> pending)
    {
        try
        {
            while (true)
            {
                int read = await pending.ConfigureAwait(false);
                if (read == 0)
                {
                    // After this side's own close the end of the stream is that close's, not the server's.
                    OnDisconnected(link, closedByPeer: !link.Closed);
                    return;
                }
                link.TotalBytesRead += read;
                while (true)
                {
                    if (!DecodeMessage(link, out Task? room))
                        return;
                    if (room is null)
                        break;
                    // At the bound: no read until the main thread has taken the frames (or the link is closed).
                    await room.ConfigureAwait(false);
                    if (link.Closed)
                    {
                        OnDisconnected(link);
                        return;
                    }
                    // The wait was this side's, not the server's silence.
                    Interlocked.Exchange(ref _lastRecvTime, _elapsedMilliseconds());
                }
                Interlocked.Add(ref _bytesReceived, read);
                pending = link.Stream.ReadAsync(link.Buffer.AsMemory(link.TotalBytesRead, ReadSize));
            }
        }
        catch (Exception e)
        {
            // A read that ends because this side closed the link (time-out, shutdown) says nothing new: the close said
            // why. Any other is the reason of the loss.
            if (!link.Closed)
                Log.Info($"reading from {Describe(link)} ended: {e.GetType().Name}: {e.Message}");
            OnDisconnected(link);
        }
        finally
        {
            link.ReceiveFinished = true;
        }
    }

    // Cuts the complete frames off the front of the buffer while the unread frames leave room for them; false when the
    // stream cannot be cut. At the bound the rest stays in the buffer and room is the wait for the main thread.
    private bool DecodeMessage(Link link, out Task? room)
    {
        room = null;
        var buffer = link.Buffer;
        int total = link.TotalBytesRead;
        int offset = 0;
        while (total - offset >= MessageCodec.HeaderSize)
        {
            int length = BinaryPrimitives.ReadUInt16BigEndian(buffer.AsSpan(offset));
            if (length < 2)
            {
                Log.Error($"frame with length {length} from {Describe(link)} has no operation code; closing the connection");
                link.Close();
                OnDisconnected(link);
                return false;
            }
            if (total - offset < length + 2)
                break;
            lock (_messagesLock)
            {
                if (link != _link)
                    return false;
                // An empty list always takes a frame, so that the bound can never hold the connection still.
                if (_messages.Count > 0 && _unreadBytes + length + FrameCostBytes > MaxUnreadBytes)
                {
                    var wait = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
                    Interlocked.Exchange(ref link.Room, wait);
                    room = wait.Task;
                }
                else
                {
                    _messages.Add(buffer.AsSpan(offset + 2, length).ToArray());
                    _unreadBytes += length + FrameCostBytes;
                }
            }
            if (room is not null)
            {
                // A close that came before the wait was set up would never end it.
                if (link.Closed)
                    Interlocked.Exchange(ref link.Room, null)?.TrySetResult();
                break;
            }
            Interlocked.Exchange(ref _lastRecvTime, _elapsedMilliseconds());
            offset += length + 2;
        }
        if (offset > 0)
            Buffer.BlockCopy(buffer, offset, buffer, 0, total - offset);
        link.TotalBytesRead = total - offset;
        return true;
    }

    private void CheckTimeout()
    {
        var link = _link;
        // A link that waits for the main thread to take its frames is not silent: this side stopped reading.
        if (link is null || link.Closed || Volatile.Read(ref link.Room) is not null)
            return;
        long silent = _elapsedMilliseconds() - Interlocked.Read(ref _lastRecvTime);
        if (silent <= ReceiveTimeoutMilliseconds)
            return;
        Log.Warning($"no frame from {Describe(link)} for {silent} ms; closing the connection");
        // The pending read then fails and runs the disconnect path.
        link.Close();
    }

    private void Send(byte[] frame)
    {
        Link link;
        ValueTask pending;
        bool started;
        // The lock covers starting the write, so frames leave in the order their writes started.
        lock (_writeLock)
        {
            link = _link ?? throw new InvalidOperationException("cannot write: the connection has never connected");
            try
            {
                pending = link.Stream.WriteAsync(frame);
                started = true;
            }
            catch (Exception e)
            {
                if (!TellLateWriteFailure(link, e))
                    Log.Warning($"cannot write to {Describe(link)}: {e.GetType().Name}: {e.Message}");
                pending = default;
                started = false;
            }
        }
        // Reported outside the lock: the disconnect path takes the task queue's lock.
        if (!started)
            OnDisconnected(link);
        else if (!pending.IsCompletedSuccessfully)
            _ = WriteCallback(link, pending);
    }

    private async Task WriteCallback(Link link, ValueTask pending)
    {
        try
        {
            await pending.ConfigureAwait(false);
        }
        catch (Exception e)
        {
            if (!TellLateWriteFailure(link, e))
                Log.Error(e.Message);
            OnDisconnected(link);
        }
    }

    // A write that fails once the loss of its connection was told (the reader saw the server close, or this side
    // closed it), such as a heartbeat sent just then, says nothing new: the loss line said how the connection ended.
    // It is information, and true is returned; any other failed write is the reason of a loss, for the caller to tell.
    private bool TellLateWriteFailure(Link link, Exception e)
    {
        if (Volatile.Read(ref link.LossLogged) == 0 && !link.Closed && link == Volatile.Read(ref _link))
            return false;
        Log.Info($"writing to {Describe(link)} failed after the connection ended: {e.GetType().Name}: {e.Message}");
        return true;
    }

    // Any thread: reports the loss of a connection. A failure of an older connection than the current one is ignored.
    // A connection closed in order, by the server or by this side, is no failure: it is logged as information; a read
    // or write error, a frame that cannot be cut and the receive time-out are errors. The loss is logged once, by its
    // first report: a read and a write that fail with one loss each report it.
    private void OnDisconnected(Link link, bool closedByPeer = false)
    {
        if (link != Volatile.Read(ref _link) || _disposed.IsSet)
            return;
        // Counted before it reads as not connected, so that no one sees the loss without knowing it is still to be heard.
        Interlocked.Increment(ref _lossesUnheard);
        Connected = false;
        if (Interlocked.Exchange(ref link.LossLogged, 1) == 0)
        {
            string line = link.RemoteEndPoint is { } endPoint ? $"OnDisconnected from {endPoint}" : "OnDisconnected";
            if (closedByPeer || link.ClosedInOrder)
                Log.Info(line);
            else
                Log.Error(line);
        }
        _taskQeue.Post(() => HandleDisconnect(link));
    }

    private void HandleDisconnect(Link link)
    {
        TellUnknownCount(link);
        if (DisconnectHandlers is { } handlers)
        {
            foreach (var handler in handlers.GetInvocationList())
            {
                try
                {
                    ((Action)handler)();
                }
                catch (Exception e)
                {
                    Log.Error($"disconnect handler failed: {e}");
                }
            }
        }
        Interlocked.Decrement(ref _lossesUnheard);
        if (link != _link || _disposed.IsSet)
            return;
        // The lost socket is closed here so that it does not linger until collected; a read still pending on it
        // ends with this close, which is no new failure.
        link.Close(inOrder: true);
        if (_clientUsed)
        {
            if (_client != link.Socket)
                _client.Dispose();
            _client = NewSocket(link.Socket.AddressFamily);
            _clientUsed = false;
        }
    }

    private void HeartbeatLoop()
    {
        WaitHandle disposed = _disposed.WaitHandle;
        while (!_heartbeatWait(_heartbeatInterval, disposed))
            SendHeartbeat();
    }

    /// <summary>
    /// One interval's work of the heartbeat thread: while connected, a heartbeat stamped with the wall clock. Any
    /// thread (tests send one without waiting for the interval).
    /// </summary>
    internal void SendHeartbeat()
    {
        try
        {
            if (!Connected)
                return;
            long stamp = _wallTicks();
            lock (_heartbeatStamps)
            {
                _heartbeatStamps.Enqueue(stamp);
                if (_heartbeatStamps.Count > HeartbeatsKept)
                    _heartbeatStamps.Dequeue();
            }
            WriteMessage(OpCode.Heartbeat, new HeartBeatMessage { sendTicks = stamp });
        }
        catch (Exception e)
        {
            Log.Error($"Error when send Heartbeat: {e.Message}");
        }
    }

    private static string Describe(Link link) => link.RemoteEndPoint?.ToString() ?? "the server";

    private sealed class Registration
    {
        public readonly Dictionary<OpCode, MessageHandler> Table = [];
    }

    // One successful connect: its socket, stream and receive state.
    private sealed class Link(Socket socket, NetworkStream stream, byte[] buffer)
    {
        public readonly Socket Socket = socket;
        public readonly NetworkStream Stream = stream;
        public readonly byte[] Buffer = buffer;

        // Whom the connection went to, read while it was up: a socket closed or shut down may no longer say.
        public readonly EndPoint? RemoteEndPoint = RemoteOf(socket);

        // The unknown operation codes this connection sent, and whether their count was told; main thread only.
        public readonly HashSet<ushort> UnknownCodes = [];
        public bool UnknownCodesTold;

        // 1 once the loss of this connection is logged.
        public int LossLogged;

        public int TotalBytesRead;
        public volatile bool ReceiveFinished;
        public volatile bool Closed;

        // Closed by this side on purpose (not for a time-out or a fault): the loss that follows is no error.
        public volatile bool ClosedInOrder;

        // Set while the receive path waits for room among the unread frames; ended by the dispatch or by a close.
        public TaskCompletionSource? Room;

        public void Close(bool inOrder = false)
        {
            // Set before the stream goes, so that the read it ends already knows.
            if (inOrder && !Closed)
                ClosedInOrder = true;
            Closed = true;
            Stream.Dispose();
            Interlocked.Exchange(ref Room, null)?.TrySetResult();
        }

        private static EndPoint? RemoteOf(Socket socket)
        {
            try
            {
                return socket.RemoteEndPoint;
            }
            // A socket the peer has already shut down may no longer say whom it was connected to.
            catch (Exception e) when (e is ObjectDisposedException or SocketException)
            {
                return null;
            }
        }
    }
}
