using Kestrel.AIGame;
using Kestrel.Tests.Engine;
using Kestrel.Tests.Matches;
using Kestrel.Tests.Online;
using Kestrel.Tests.Support;
using Protocol;

namespace Kestrel.Tests.AIGame.Scene;

/// <summary>
/// Two whole clients play an AI-model match through the scripted match server, each in a load context of its own,
/// driven from the test thread in a fixed order. The driver never rolls back: a client whose lock-step frames are
/// late waits, and one that received a burst catches up faster than real time, so both run the same frames with
/// the same inputs and reach the same state.
/// </summary>
[Collection(EngineCollection.Name)]
public sealed class AIOnlineMatchTests : IDisposable
{
    private const float FrameSeconds = 1f / MatchServerPeer.FramesPerSecond;
    private const int Frames = 400;

    private readonly MatchServerPeer _peer = new(roomSize: 2)
    {
        Start = new MatchStart { fps = MatchServerPeer.FramesPerSecond, court = 1 },
    };

    private readonly IsolatedAIClient[] _clients = [new("AI client A"), new("AI client B")];

    public void Dispose()
    {
        foreach (IsolatedAIClient client in _clients)
            client.Dispose();
        _peer.Dispose();
    }

    /// <summary>Both clients through the lobby into the match; returns once each holds the start.</summary>
    private void Begin()
    {
        int[] users = [601, 602];
        for (int i = 0; i < _clients.Length; i++)
        {
            IsolatedAIClient client = _clients[i];
            client.Start(_peer.GameServer.Host, _peer.GameServer.Port, users[i], inputSeed: 7 * (i + 1));
            int seats = i + 1;
            Wait.Until(() =>
            {
                client.Tick(0f);
                return _peer.Seats.Count == seats;
            }, "the seat of " + client.Name);
        }
        Wait.Until(() =>
        {
            foreach (IsolatedAIClient client in _clients)
                client.Tick(FrameSeconds);
            return _peer.Started;
        }, "both clients ready");
        for (int i = 0; i < _clients.Length; i++)
        {
            AwaitFrames(i);
            _clients[i].Tick(0f);
        }
    }

    /// <summary>One engine frame of the seat's client once it holds every byte sent to it, then until the server holds the input it sent.</summary>
    private void Deliver(int seat)
    {
        MatchServerPeerSeat s = _peer.Seats[seat];
        IsolatedAIClient client = _clients[seat];
        AwaitFrames(seat);
        client.Tick(FrameSeconds);
        if (s.Left)
            return;
        int sent = client.InputsSent;
        OnlineSupport.Spin(() => s.Left || s.InputsReceived >= sent, "the input of " + client.Name);
    }

    private void AwaitFrames(int seat)
    {
        MatchServerPeerSeat s = _peer.Seats[seat];
        IsolatedAIClient client = _clients[seat];
        OnlineSupport.Spin(() => s.Left || s.Dropped || client.BytesReceived >= s.Connection.BytesSent, "the frames at " + client.Name);
    }

    /// <summary>Relays <paramref name="frames"/> lock-step frames, each client ticking once per frame; <paramref name="after"/> runs after each.</summary>
    private void Play(int frames, Action<int>? after = null)
    {
        for (int f = 0; f < frames; f++)
        {
            _peer.Tick();
            for (int seat = 0; seat < _clients.Length; seat++)
                Deliver(seat);
            after?.Invoke(f);
        }
    }

    /// <summary>Sends what is held back and ticks the clients still in the match until each has run the last frame; the ticks it took each.</summary>
    private int[] Finish(params int[] seats)
    {
        _peer.Flush();
        int last = _peer.LastFrame;
        var ticks = new int[_clients.Length];
        foreach (int seat in seats)
        {
            AwaitFrames(seat);
            while (_clients[seat].Frame < last)
            {
                Assert.True(++ticks[seat] <= Frames, _clients[seat].Name + " stopped at frame " + _clients[seat].Frame + ":\n" + _clients[seat].Problems());
                _clients[seat].Tick(FrameSeconds);
            }
            Assert.Equal(last, _clients[seat].Frame);
        }
        return ticks;
    }

    private void AssertNoErrors(params int[] seats)
    {
        foreach (int seat in seats)
            Assert.True(_clients[seat].Errors().Length == 0, _clients[seat].Name + " logged:\n" + _clients[seat].Errors());
    }

    [Fact]
    public void Two_clients_with_late_and_bursty_frames_run_the_same_frames_to_the_same_state()
    {
        Begin();
        _peer.Seats[0].Delay = 6;
        _peer.Seats[0].Jitter = 3;
        _peer.Seats[1].Burst = 8;
        int lastA = -1;
        bool aBehind = false, bBuffered = false;
        Play(Frames, _ =>
        {
            // Never ahead of what it received, never back: the late client only waits.
            int a = _clients[0].Frame;
            Assert.True(a >= lastA, "client A went back from frame " + lastA + " to " + a);
            // Frames are numbered from 0 (the set-up frame, before any arrives): the last one A holds is one below the count sent to it.
            Assert.True(a <= Math.Max(0, _peer.Seats[0].FramesSent - 1), "client A ran ahead of its frames to " + a);
            aBehind |= a < _peer.Frame - 1;
            bBuffered |= _clients[1].BufferedLockSteps > 1;
            lastA = a;
        });
        Assert.True(aBehind && bBuffered);
        int behind = _peer.Frame - 1 - _clients[0].Frame;
        int[] ticks = Finish(0, 1);
        // The client behind catches up faster than one frame a tick.
        Assert.True(ticks[0] < behind, "client A took " + ticks[0] + " ticks to catch up " + behind + " frames");

        MatchHarness.AssertSameState(_clients[0].DescribeState(), _clients[1].DescribeState());
        Assert.Equal(_clients[0].Digest(), _clients[1].Digest());
        Assert.Equal(_clients[0].Scores, _clients[1].Scores);
        // Both humans' inputs reached both models: each drives his own player.
        Assert.True(_clients[0].IsControlled(0) && _clients[0].IsControlled(1));
        AssertNoErrors(0, 1);
    }

    [Fact]
    public void Against_a_server_that_sends_every_third_frame_number_both_clients_play_to_time_up_alike()
    {
        foreach (IsolatedAIClient client in _clients)
            client.SetGameTime(20, 4);
        _peer.Cadence = 3;
        Begin();
        _peer.Seats[1].Jitter = 2;
        for (int played = 0; _clients.Any(c => c.BannerState == MainGame.BannerPlaying); played += 40)
        {
            Assert.True(played < 40 * 60, "no time up: " + string.Join(", ", _clients.Select(c => c.Name + " at " + c.Frame + " " + c.Scores)));
            Play(40);
        }
        Finish(0, 1);

        // Twenty seconds of play: well within the default game's minute.
        Assert.True(_clients[0].Frame < 40 * 30, "time up only at frame " + _clients[0].Frame);
        AssertBothClientsEndedAlikeWithAWinner();
    }

    /// <summary>
    /// A game short enough to end level goes to overtime (the clock set again to the overtime's length, the ball to
    /// the other side) and both clients play it on to a result, with a frame every lock-step or every third. The
    /// humans' profiles carry no abilities, as the scripted server's do not: their players have no height, and a
    /// rebound jump of theirs must still come down, or no restart could ever begin.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    public void A_game_level_at_time_up_goes_to_overtime_and_both_clients_play_it_to_a_result(int cadence)
    {
        foreach (IsolatedAIClient client in _clients)
            client.SetGameTime(8, 4);
        _peer.Cadence = cadence;
        Begin();
        _peer.Seats[1].Jitter = 2;
        bool overtime = false;
        for (int played = 0; _clients.Any(c => c.BannerState == MainGame.BannerPlaying); played += 40)
        {
            Assert.True(played < 40 * 60, "no result: " + string.Join(", ", _clients.Select(c =>
                c.Name + " at frame " + c.Frame + ", " + c.Scores + ", " + c.StanzaRemain + " ms of " + c.StanzaLength + " left")));
            Play(40);
            overtime |= _clients[0].StanzaLength == 4000f;
        }
        Finish(0, 1);

        Assert.True(overtime, "the game was decided in its eight seconds: " + _clients[0].Scores);
        AssertBothClientsEndedAlikeWithAWinner();
    }

    // Both clients at one result that is no draw, in one state, and their end-of-match reports the same to the byte.
    private void AssertBothClientsEndedAlikeWithAWinner()
    {
        Assert.Equal(_clients[0].Scores, _clients[1].Scores);
        Assert.NotEqual(MainGame.BannerDraw, _clients[0].BannerState);
        MatchHarness.AssertSameState(_clients[0].DescribeState(), _clients[1].DescribeState());
        Assert.Equal(_clients[0].Digest(), _clients[1].Digest());
        Wait.Until(() => _peer.Seats.All(s => s.Report != null), "both end-of-match reports");
        Assert.Equal(Kestrel.Net.MessageCodec.Encode(_peer.Seats[0].Report!), Kestrel.Net.MessageCodec.Encode(_peer.Seats[1].Report!));
        AssertNoErrors(0, 1);
    }

    [Fact]
    public void A_client_dropped_mid_match_is_played_by_the_computer_and_the_other_finishes()
    {
        Begin();
        _peer.Seats[1].Burst = 4;
        Play(Frames / 2);
        _peer.Disconnect(1);
        Play(Frames / 2);
        Finish(0);
        Assert.Equal(_peer.Frame - 1, _clients[0].Frame);
        Assert.True(_clients[0].IsControlled(0));
        Assert.False(_clients[0].IsControlled(1));
        AssertNoErrors(0);
    }
}
