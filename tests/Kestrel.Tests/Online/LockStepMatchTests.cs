using Kestrel.Net;
using Kestrel.Tests.Engine;
using Kestrel.Tests.Matches;
using Kestrel.Tests.Support;
using Protocol;
using Protocol.MatchServer;

namespace Kestrel.Tests.Online;

/// <summary>
/// Two whole clients, each in a load context of its own, find each other through the lobby, play a match through
/// the scripted match server with scripted input and must agree on every confirmed frame: one of them gets its
/// frames late and in bursts, so it predicts and rolls back. A third run cuts one client off in the middle.
/// </summary>
/// <remarks>
/// The test thread drives everything in a fixed order (server frame, then each client once it holds the frame and
/// once the server holds its input), so a run is the same every time and a failure repeats.
/// </remarks>
[Collection(EngineCollection.Name)]
public sealed class LockStepMatchTests : IDisposable
{
    private const float FrameSeconds = 1f / MatchServerPeer.FramesPerSecond;
    private const int FrameLimit = 20000;

    // Nobody is sure to score, so the clients credit team 0 the same goals on the same confirmed frames.
    private const string Goals = "200:300";

    private readonly MatchServerPeer _peer = new(roomSize: 2);
    private readonly IsolatedClient[] _clients = [new("client A"), new("client B")];

    public LockStepMatchTests()
    {
        _peer.Start = new MatchStart
        {
            fps = MatchServerPeer.FramesPerSecond,
            court = 1,
            setting = new MatchSetting { PlayerSpeed = 240, DribbleSpeed = 220, GameTime = 12, Overtime = 4, AttackTime = 8 },
        };
    }

    public void Dispose()
    {
        foreach (var client in _clients)
            client.Dispose();
        _peer.Dispose();
    }

    // Both clients through the lobby into the match; returns once the server has started it.
    private void Begin()
    {
        int[] users = [501, 502];
        for (int i = 0; i < _clients.Length; i++)
        {
            _clients[i].Start(_peer.GameServer.Host, _peer.GameServer.Port, users[i], inputSeed: 11 * (i + 1), Goals);
            int seats = i + 1;
            var client = _clients[i];
            Wait.Until(() =>
            {
                client.Tick(0f);
                return _peer.Seats.Count == seats;
            }, "the seat of " + client.Name);
        }
        Wait.Until(() =>
        {
            foreach (var client in _clients)
                client.Tick(FrameSeconds);
            return _peer.Started;
        }, "both clients ready");
        for (int i = 0; i < _clients.Length; i++)
            Deliver(i);
    }

    // Waits until the client has read everything the server sent it (nothing more arrives for a seat that left).
    private void Deliver(int seat)
    {
        var s = _peer.Seats[seat];
        var client = _clients[seat];
        Spin(() => s.Left || s.Dropped || client.BytesReceived >= s.Connection.BytesSent, "the frames at " + client.Name);
    }

    // Server frames and client frames in turn until both clients are over; returns the server frames relayed.
    private int Play(Action<int>? afterServerFrame = null)
    {
        for (int frame = 0; frame < FrameLimit; frame++)
        {
            if (_clients.All(c => c.State == "MS_GAMEOVER"))
                return frame;
            _peer.Tick();
            afterServerFrame?.Invoke(frame);
            for (int i = 0; i < _clients.Length; i++)
            {
                var seat = _peer.Seats[i];
                if (seat.Left && _clients[i].State == "MS_GAMEOVER")
                    continue;
                Deliver(i);
                _clients[i].Tick(FrameSeconds);
                if (!seat.Left)
                {
                    int sent = _clients[i].InputsSent;
                    Spin(() => seat.Left || seat.InputsReceived >= sent, "the input of " + _clients[i].Name);
                }
            }
        }
        throw new InvalidOperationException("no end after " + FrameLimit + " frames: " +
            string.Join(", ", _clients.Select(c => c.Name + " " + c.State + " at " + c.Frame + " " + c.Scores)));
    }

    private static void Spin(Func<bool> condition, string what) => OnlineSupport.Spin(condition, what);

    private void AssertNoErrors(string? allowedFor = null, string allowed = "")
    {
        foreach (var client in _clients)
        {
            var errors = client.Problems().Split('\n')
                .Where(l => l.StartsWith("Error", StringComparison.Ordinal))
                .Where(l => client.Name != allowedFor || !l.Contains(allowed, StringComparison.Ordinal))
                .ToArray();
            Assert.True(errors.Length == 0, client.Name + " logged:\n" + string.Join("\n", errors));
        }
    }

    [Fact]
    public void Two_clients_agree_on_the_whole_match_while_one_predicts_and_rolls_back()
    {
        Begin();
        var late = _peer.Seats[1];
        late.Delay = 2;
        late.Burst = 4;
        late.Jitter = 3;

        Play();

        var (a, b) = (_clients[0], _clients[1]);
        Wait.Until(() => _peer.Seats.All(s => s.Report != null), "both end-of-match reports");
        EndMatchRequest reportA = _peer.Seats[0].Report!, reportB = _peer.Seats[1].Report!;
        Assert.Equal(MessageCodec.Encode(reportA), MessageCodec.Encode(reportB));
        Assert.Equal([501, 502, 1, 2, 3, 4], reportA.PlayerStatistics!.Keys);
        Assert.NotEqual(reportA.TeamStatistics![0].Score, reportA.TeamStatistics[1].Score);
        Assert.Equal(a.Frame, b.Frame);
        Assert.Equal(a.Scores, b.Scores);
        MatchHarness.AssertSameState(a.DescribeState(), b.DescribeState());
        Assert.Equal(a.Digest(), b.Digest());
        Assert.True(b.Rollbacks > 10, "the late client rolled back only " + b.Rollbacks + " times");
        Assert.True(_peer.Seats.All(s => s.InputsReceived > 20), "the scripted input did not flow");
        AssertNoErrors();
    }

    [Fact]
    public void A_client_cut_off_in_the_middle_ends_its_match_and_the_other_plays_on_without_it()
    {
        Begin();
        _peer.Seats[1].Jitter = 2;
        int cutAt = -1;

        Play(frame =>
        {
            if (cutAt < 0 && _clients[0].State == "MS_RUNNING" && _clients[0].Frame > 300)
            {
                cutAt = frame;
                _peer.Disconnect(1);
            }
        });

        var (a, b) = (_clients[0], _clients[1]);
        Assert.True(cutAt > 0);
        Assert.True(b.ConnectionLost);
        Assert.Equal("MS_GAMEOVER", b.State);
        Assert.Equal(-1, b.BackupFrame);
        Assert.True(b.Logged("the match ends for this client"));
        Assert.True(b.Frame <= cutAt + 1, "the cut-off client ran past the last frame it got");

        Assert.Equal("MS_GAMEOVER", a.State);
        Assert.False(a.ConnectionLost);
        Assert.True(a.Frame > b.Frame);
        Wait.Until(() => _peer.Seats[0].Report != null, "the report of the client that stayed");
        Assert.Null(_peer.Seats[1].Report);
        Assert.Equal([501, 502, 1, 2, 3, 4], _peer.Seats[0].Report!.PlayerStatistics!.Keys);
        AssertNoErrors(allowedFor: b.Name, allowed: "OnDisconnected");
    }
}
