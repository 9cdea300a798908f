using Kestrel.Net;
using Protocol;
using Protocol.MatchServer;

namespace Kestrel.Tests.Support;

/// <summary>
/// A scripted game server and match server on loopback, built on <see cref="ScriptedPeer"/>. The game server
/// answers QueryMatchServers with the match server last in the list. The match server runs one room: every
/// MatchRequest takes a seat (lock-step index = join order) and every seat hears every join; a full room gets
/// MatchReady with each client's own <c>active</c> index; once every seat has answered MatchReady, MatchStart
/// goes out and each <see cref="Tick"/> is one frame number, for which it relays one MatchLockStep with every seat's
/// input received since the last one (with a <see cref="Cadence"/> above 1, only every so many numbers). Per seat,
/// frames can be held back (<see cref="MatchServerPeerSeat.Delay"/>, <see cref="MatchServerPeerSeat.Burst"/>,
/// <see cref="MatchServerPeerSeat.Jitter"/>) so that the client must predict and roll back; a seat that drops is
/// named in the next frame's <c>leaveIds</c>. Heartbeats are echoed.
/// </summary>
/// <remarks>
/// Scripts run on the peer's reader threads and <see cref="Tick"/> on the caller's thread, which drives the frames in
/// the order the test chooses (no clock ticks them); one lock covers the room.
/// </remarks>
public sealed class MatchServerPeer : IDisposable
{
    public const int FramesPerSecond = 40;

    private readonly object _gate = new();
    private readonly List<MatchServerPeerSeat> _seats = [];
    private readonly List<MatchServerInfo> _decoys = [];
    private int _frame;
    private int _lastFrame = -1;
    private int _queries;

    /// <param name="roomSize">Seats that fill the room and trigger MatchReady; a larger number leaves the start to <see cref="SendMatchReady"/>.</param>
    public MatchServerPeer(int roomSize = 2)
    {
        RoomSize = roomSize;
        MatchServer.EchoHeartbeats = true;
        GameServer.EchoHeartbeats = true;
        GameServer.On(OpCode.QueryMatchServers, (connection, _) =>
        {
            Interlocked.Increment(ref _queries);
            connection.Send(OpCode.QueryMatchServers, ServerList());
        });
        MatchServer.On(OpCode.MatchRequest, (connection, frame) => Join(connection, frame.Decode<MatchRequest>()));
        MatchServer.On(OpCode.MatchLeave, (connection, _) => LeaveRoom(connection));
        MatchServer.On(OpCode.MatchReady, (connection, _) => Ready(connection));
        MatchServer.On(OpCode.MatchJoystick, (connection, frame) => Input(connection, frame.Decode<MatchJoystick>(), null));
        MatchServer.On(OpCode.MatchAction, (connection, frame) => Input(connection, null, frame.Decode<MatchAction>()));
        MatchServer.On(OpCode.MatchOver, (connection, frame) => Report(connection, frame.Decode<EndMatchRequest>()));
    }

    public ScriptedPeer GameServer { get; } = new();

    public ScriptedPeer MatchServer { get; } = new();

    /// <summary>Seats that fill the room.</summary>
    public int RoomSize { get; set; }

    /// <summary>Players per team announced with the server list.</summary>
    public int TeamMemberCount { get; set; } = 3;

    /// <summary>When true the match server closes the connection of every match request instead of seating its user.</summary>
    public bool RefuseRequests { get; set; }

    /// <summary>When false the game server lists no match server.</summary>
    public bool ListMatchServer { get; set; } = true;

    /// <summary>Rate, court and rules sent with MatchReady (ids and active are filled per seat).</summary>
    public MatchStart Start { get; set; } = new()
    {
        fps = FramesPerSecond,
        court = 1,
        setting = new MatchSetting { PlayerSpeed = 240, DribbleSpeed = 220, GameTime = 180, Overtime = 30, AttackTime = 18 },
    };

    /// <summary>The join report sent for a user; by default nickname "user{id}" and catalogue player 1.</summary>
    public Func<int, QueryUserProfileResponse> Profile { get; set; } = DefaultProfile;

    /// <summary>QueryMatchServers requests answered so far.</summary>
    public int QueryCount => Volatile.Read(ref _queries);

    /// <summary>
    /// A lock-step goes out only for every this many frame numbers (those divisible by it, frame 0 first), carrying
    /// the input and the leaves gathered since the last one; the numbers between are left out. 1: every frame.
    /// </summary>
    public int Cadence { get; set; } = 1;

    /// <summary>Number of the next lock-step frame.</summary>
    public int Frame
    {
        get
        {
            lock (_gate)
                return _frame;
        }
    }

    /// <summary>Number of the last lock-step frame relayed; −1 before the first.</summary>
    public int LastFrame
    {
        get
        {
            lock (_gate)
                return _lastFrame;
        }
    }

    /// <summary>True once MatchStart went out to every seat (it is counted in each seat's bytes sent).</summary>
    public bool Started { get; private set; }

    /// <summary>The seats in join order (index = lock-step index).</summary>
    public IReadOnlyList<MatchServerPeerSeat> Seats
    {
        get
        {
            lock (_gate)
                return _seats.ToArray();
        }
    }

    /// <summary>Lists an unreachable server before the real one (the client must take the last).</summary>
    public void AddDecoyServer(string ip, int port)
    {
        lock (_gate)
            _decoys.Add(new MatchServerInfo { IP = ip, Port = port });
    }

    public static QueryUserProfileResponse DefaultProfile(int userId) => new()
    {
        User = new UserProfileMessage { UserId = userId, Nickname = "user" + userId },
        Player = new PlayerProfileMessage { PlayerId = 1, Active = true },
    };

    /// <summary>Sends MatchReady to every seat now, full room or not.</summary>
    public void SendMatchReady()
    {
        lock (_gate)
            SendMatchReadyLocked();
    }

    /// <summary>
    /// One frame number: on the <see cref="Cadence"/>, the lock-step frame with the input every seat sent since the
    /// last one and the seats that dropped since, queued to every connected seat; then what is due goes out as each
    /// seat's hold-back rules allow. Does nothing before MatchStart.
    /// </summary>
    /// <returns>The frame relayed, or null before the start and for a number the cadence leaves out.</returns>
    public MatchLockStep? Tick()
    {
        lock (_gate)
        {
            if (!Started)
                return null;
            MatchLockStep? step = _frame % Math.Max(1, Cadence) == 0 ? Gather() : null;
            if (step != null)
            {
                _lastFrame = _frame;
                byte[] body = MessageCodec.Encode(step);
                foreach (var seat in _seats)
                {
                    if (!seat.Left)
                        seat.Queue(body, _frame);
                }
            }
            _frame++;
            foreach (var seat in _seats)
            {
                if (!seat.Left)
                    seat.Release(_frame, flush: false);
            }
            return step;
        }
    }

    // The lock-step of the current number: every seat's input since the last one, and the seats that dropped since.
    private MatchLockStep Gather()
    {
        var step = new MatchLockStep { frame = _frame };
        foreach (var seat in _seats)
        {
            if (seat.Left)
                continue;
            if (seat.Dropped || seat.Connection.ClosedByClient)
            {
                seat.Left = true;
                (step.leaveIds ??= []).Add(seat.Index);
                continue;
            }
            if (seat.PendingJoystick is { } joystick)
                (step.joysticks ??= [])[seat.Index] = joystick;
            if (seat.PendingActions.Count > 0)
                (step.actions ??= [])[seat.Index] = [.. seat.PendingActions];
            seat.PendingJoystick = null;
            seat.PendingActions.Clear();
        }
        return step;
    }

    /// <summary>Sends every frame still held back, to every connected seat.</summary>
    public void Flush()
    {
        lock (_gate)
        {
            foreach (var seat in _seats)
            {
                if (!seat.Left)
                    seat.Release(_frame, flush: true);
            }
        }
    }

    /// <summary>Cuts a seat off as a lost network would: its connection is closed and the next frame names it as left.</summary>
    public void Disconnect(int seat)
    {
        MatchServerPeerSeat s;
        lock (_gate)
        {
            s = _seats[seat];
            s.Dropped = true;
        }
        s.Connection.Close();
    }

    /// <summary>Waits until the seat's client has sent at least <paramref name="count"/> input frames (stick or button).</summary>
    public void WaitForInputs(int seat, int count) =>
        Wait.Until(() => Seats[seat].InputsReceived >= count, $"{count} input frames from seat {seat}");

    public void Dispose()
    {
        MatchServer.Dispose();
        GameServer.Dispose();
    }

    private QueryMatchServersResponse ServerList()
    {
        lock (_gate)
        {
            var servers = new List<MatchServerInfo>(_decoys);
            if (ListMatchServer)
                servers.Add(new MatchServerInfo { IP = MatchServer.Host, Port = MatchServer.Port });
            return new QueryMatchServersResponse { Servers = servers, TeamMemberCount = TeamMemberCount };
        }
    }

    // A lock-step server sends each small frame at once; with the default coalescing a frame can wait for the
    // client's delayed acknowledgement. The scripted peer has no option for it, so the accepted socket is set here.
    private static void SendWithoutDelay(PeerConnection connection)
    {
        var field = typeof(PeerConnection).GetField("_socket", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance);
        if (field?.GetValue(connection) is System.Net.Sockets.Socket socket)
            socket.NoDelay = true;
    }

    private MatchServerPeerSeat? SeatOf(PeerConnection connection) => _seats.Find(s => s.Connection == connection);

    private void Join(PeerConnection connection, MatchRequest request)
    {
        if (RefuseRequests)
        {
            connection.Close();
            return;
        }
        lock (_gate)
        {
            if (Started || SeatOf(connection) != null)
                return;
            SendWithoutDelay(connection);
            var seat = new MatchServerPeerSeat(connection, _seats.Count, request.UserId, request);
            foreach (var other in _seats)
                connection.Send(OpCode.MatchResponse, Profile(other.UserId));
            _seats.Add(seat);
            var report = Profile(seat.UserId);
            foreach (var s in _seats)
                s.Connection.Send(OpCode.MatchResponse, report);
            if (_seats.Count == RoomSize)
                SendMatchReadyLocked();
        }
    }

    private void LeaveRoom(PeerConnection connection)
    {
        lock (_gate)
        {
            var seat = SeatOf(connection);
            if (seat == null || Started)
                return;
            _seats.Remove(seat);
            for (int i = 0; i < _seats.Count; i++)
                _seats[i].Index = i;
            foreach (var s in _seats)
                s.Connection.Send(OpCode.MatchLeave, new MatchLeave { id = seat.UserId });
        }
    }

    private void SendMatchReadyLocked()
    {
        var ids = _seats.Select(s => s.UserId).ToList();
        foreach (var seat in _seats)
        {
            seat.Connection.Send(OpCode.MatchReady, new MatchStart
            {
                ids = ids,
                active = seat.Index,
                fps = Start.fps,
                court = Start.court,
                setting = Start.setting,
            });
        }
    }

    private void Ready(PeerConnection connection)
    {
        lock (_gate)
        {
            var seat = SeatOf(connection);
            if (seat == null || Started)
                return;
            seat.Ready = true;
            if (_seats.Count < RoomSize || !_seats.TrueForAll(s => s.Ready))
                return;
            foreach (var s in _seats)
                s.Connection.Send(OpCode.MatchStart);
            // Only now: a test that sees the start and then waits for the bytes sent must find MatchStart among them.
            Started = true;
        }
    }

    private void Input(PeerConnection connection, MatchJoystick? joystick, MatchAction? action)
    {
        lock (_gate)
        {
            var seat = SeatOf(connection);
            if (seat == null)
                return;
            if (joystick != null)
                seat.PendingJoystick = joystick;
            if (action != null)
                seat.PendingActions.Add(action);
            seat.CountInput();
        }
    }

    private void Report(PeerConnection connection, EndMatchRequest report)
    {
        lock (_gate)
        {
            var seat = SeatOf(connection);
            if (seat != null)
                seat.Report = report;
        }
    }
}
