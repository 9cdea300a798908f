using System.Net.Sockets;
using Protocol;
using Protocol.MatchServer;

namespace Kestrel.Tests.Support;

/// <summary>
/// One client of a <see cref="MatchServerPeer"/> room: its connection, lock-step index and user, its input since the
/// last frame, its end-of-match report, and the frames held back for it. Changed under the peer's lock.
/// </summary>
public sealed class MatchServerPeerSeat
{
    private readonly Queue<(byte[] Body, int Due)> _outbox = new();
    private System.Random _jitterRandom;
    private int _lastDue;
    private int _inputsReceived;
    private volatile EndMatchRequest? _report;
    private int _framesSent;

    internal MatchServerPeerSeat(PeerConnection connection, int index, int userId, MatchRequest request)
    {
        Connection = connection;
        Index = index;
        UserId = userId;
        Request = request;
        _jitterRandom = new System.Random(index + 1);
    }

    public PeerConnection Connection { get; }

    /// <summary>Lock-step index: the join order.</summary>
    public int Index { get; internal set; }

    public int UserId { get; }

    /// <summary>The request that took the seat.</summary>
    public MatchRequest Request { get; }

    public bool Ready { get; internal set; }

    /// <summary>Named in a frame's leaveIds; nothing more is sent to it.</summary>
    public bool Left { get; internal set; }

    internal bool Dropped { get; set; }

    /// <summary>Frames a lock-step frame waits before it goes to this client.</summary>
    public int Delay { get; set; }

    /// <summary>Frames go out only in groups of this many (1: one by one).</summary>
    public int Burst { get; set; } = 1;

    /// <summary>Each frame waits a further 0 to this many frames (seeded per seat; order is kept).</summary>
    public int Jitter { get; set; }

    /// <summary>Reseeds the jitter.</summary>
    public int JitterSeed { set => _jitterRandom = new System.Random(value); }

    /// <summary>MatchJoystick and MatchAction frames received.</summary>
    public int InputsReceived => Volatile.Read(ref _inputsReceived);

    /// <summary>Lock-step frames sent so far.</summary>
    public int FramesSent => Volatile.Read(ref _framesSent);

    /// <summary>The client's MatchOver report, once it came.</summary>
    public EndMatchRequest? Report
    {
        get => _report;
        internal set => _report = value;
    }

    internal MatchJoystick? PendingJoystick { get; set; }

    internal List<MatchAction> PendingActions { get; } = [];

    internal void CountInput() => Interlocked.Increment(ref _inputsReceived);

    // Frame f is produced by the tick after which f + 1 frames exist; without hold-back it leaves at once.
    internal void Queue(byte[] body, int frame)
    {
        int due = frame + 1 + Delay + (Jitter > 0 ? _jitterRandom.Next(Jitter + 1) : 0);
        due = Math.Max(due, _lastDue);
        _lastDue = due;
        _outbox.Enqueue((body, due));
    }

    internal void Release(int now, bool flush)
    {
        int due = 0;
        foreach (var (_, at) in _outbox)
        {
            if (!flush && at > now)
                break;
            due++;
        }
        if (!flush && due < Burst)
            return;
        try
        {
            for (int i = 0; i < due; i++)
            {
                Connection.SendFrame(OpCode.MatchLockStep, _outbox.Dequeue().Body);
                Interlocked.Increment(ref _framesSent);
            }
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
            Dropped = true;
        }
    }
}
