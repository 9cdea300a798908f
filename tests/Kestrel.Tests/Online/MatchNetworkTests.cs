using Kestrel.Court;
using Kestrel.Matches.Driver;
using Kestrel.Matches.Network;
using Kestrel.Net;
using Kestrel.Matches.Simulation;
using Kestrel.Tests.Engine;
using Kestrel.Tests.Matches;
using Kestrel.Tests.Support;
using Protocol.MatchServer;
using Protocol;

namespace Kestrel.Tests.Online;

/// <summary>
/// The match's network and measurement components with one client over loopback: the ready handshake, lock-step
/// frames, heartbeats, the end-of-match report and environment, and a connection lost in the middle of play.
/// </summary>
[Collection(EngineCollection.Name)]
public sealed class MatchNetworkTests : IDisposable
{
    private OnlineMatchSession? _session;
    private MatchHarness? _harness;

    public void Dispose()
    {
        try
        {
            _session?.Dispose();
        }
        finally
        {
            try
            {
                _harness?.Dispose();
            }
            finally
            {
                Clock.Reset();
            }
        }
    }

    private OnlineMatchSession Session(Action<MatchServerPeer>? configure = null) => _session = new OnlineMatchSession(configure);

    [Fact]
    public void Sends_match_ready_a_tenth_of_a_second_after_start_and_starts_on_the_servers_word()
    {
        var s = Session();
        s.Harness.Tick(0.05f);
        s.Harness.Tick(0.04f);
        Assert.False(s.Seat.Ready);
        Assert.Equal(Match.MatchState.MS_WAITFOR_OTHER, s.Match.State);

        // The server's answer can land within the frame that sent the ready, so the match is not asked to wait here.
        s.Harness.Tick(0.02f);
        Wait.Until(() => s.Peer.Started, "MatchStart");

        // MatchStart is on its way: dispatch (frames of no time) until it lands.
        Wait.Until(() =>
        {
            s.Harness.Tick(0f);
            return s.Match.State == Match.MatchState.MS_321GO;
        }, "the match to start on the server's word");
    }

    [Fact]
    public void Server_frames_reach_the_buffer_and_drive_the_match_until_the_end_report()
    {
        var s = Session(peer => peer.Start = new MatchStart
        {
            fps = 40,
            court = 1,
            setting = new MatchSetting { GameTime = 2, Overtime = 1, AttackTime = 18 },
        });
        s.RunUntilStarted();

        Assert.True(s.Peer.Started);
        Assert.Equal(Match.MatchState.MS_321GO, s.Match.State);
        s.Step(0f);
        Assert.Single(s.Match.LockSteps);
        Assert.Equal(0, s.Match.LockSteps[0].frame);

        int guard = 0;
        while (s.Match.State != Match.MatchState.MS_RUNNING)
            s.Step(Consts.SECONDS_PER_FRAME);
        // Team 0 leads, so the match ends when the clock runs out.
        s.Match.Teams[0].Score = 2;
        while (s.Match.State != Match.MatchState.MS_GAMEOVER && ++guard < 400)
            s.Step(Consts.SECONDS_PER_FRAME);

        Assert.Equal(Match.MatchState.MS_GAMEOVER, s.Match.State);
        // Four seconds of countdown, then the two-second game clock.
        Assert.Equal(6 * 40, s.Match.FrameCounter);
        Wait.Until(() => s.Seat.Report != null, "the end-of-match report");
        var report = s.Seat.Report!;
        Assert.Equal(0, report.MatchId);
        Assert.Equal([2, 0], report.TeamStatistics!.Select(t => t.Score));
        Assert.Equal([OnlineMatchSession.UserId, 1, 2, 3, 4, 5], report.PlayerStatistics!.Keys);
        Assert.False(report.PlayerStatistics[OnlineMatchSession.UserId].IsRobot);
        Assert.Equal(1, report.PlayerStatistics[OnlineMatchSession.UserId].PlayerId);

        var environment = s.GameServer.Receive<MatchEnvironment>(OpCode.MatchEnvironment);
        Assert.Equal(s.DebugUI.MeanEnvironment().fps, environment.fps);
        Assert.InRange(environment.fps, 1, 1000);
    }

    [Fact]
    public void Keeps_the_last_three_round_trips_and_their_mean_is_the_ping()
    {
        // Only the echoes sent here: an echo of the client's own heartbeat (every 3 s) would be a fifth round trip.
        var s = Session(peer => peer.MatchServer.EchoHeartbeats = false);
        // Both clocks stand where the test sets them: the wall clock far ahead, the receive clock where it was, so
        // that the connection's receive time-out cannot close it however long the test takes.
        long now = 5_000_000_000, received = Clock.ElapsedMilliseconds;
        Clock.Override(() => received, () => now);
        Assert.Equal(0, s.Network.getNetworkPing());

        foreach (int ms in new[] { 40, 60, 80, 100 })
            s.Seat.Connection.Send(OpCode.HeartbeatBack, new HeartBeatMessage { sendTicks = now - ms * 10000L });
        s.Sync();
        s.Harness.Tick(0f);

        Assert.Equal([60, 80, 100], s.Network.NetworkPings);
        Assert.Equal(80, s.Network.getNetworkPing());
    }

    [Theory]
    // kept round trips, age of the heartbeat without an echo (none: -1) → ping
    [InlineData(new[] { 40 }, -1, 40)]
    [InlineData(new[] { 40 }, 30, 40)]
    [InlineData(new[] { 40 }, 40, 40)]
    [InlineData(new[] { 40 }, 41, 41)]
    [InlineData(new[] { 40 }, 10_000, 10_000)]
    [InlineData(new[] { 300, 300, 60 }, 100, 220)]
    [InlineData(new int[0], 0, 0)]
    [InlineData(new int[0], 5, 5)]
    public void A_heartbeat_without_an_echo_counts_its_age_as_the_ping_once_longer_than_the_last_round_trip(int[] roundTrips, int age, int ping)
    {
        long now = 5_000_000_000;
        var pings = new HeartbeatPing(MatchNetwork.PingSamples);
        foreach (int ms in roundTrips)
            pings.Record(new HeartBeatMessage { sendTicks = now - ms * 10000L }, now);
        Assert.Equal(ping, pings.Current(now, age < 0 ? null : now - age * 10000L));
    }

    [Fact]
    public void While_the_server_leaves_a_heartbeat_unanswered_the_ping_grows_with_its_age()
    {
        var s = Session(peer => peer.MatchServer.EchoHeartbeats = false);
        // The wall clock stands still but where the test moves it; the receive clock stands still, so that the
        // connection's receive time-out cannot close it however long the test takes.
        long now = Clock.WallTicks + 10_000_000, ms = Clock.ElapsedMilliseconds;
        Clock.Override(() => ms, () => Interlocked.Read(ref now));
        s.Seat.Connection.Send(OpCode.HeartbeatBack, new HeartBeatMessage { sendTicks = now - 40 * 10000L });
        s.Sync();
        s.Harness.Tick(0f);
        Assert.Equal(40, s.Network.getNetworkPing());

        // The client's next heartbeat is stamped with the standing clock (sent here rather than waited for: the
        // thread's own, every 3 s, carries the same stamp); the server says nothing.
        long stamp = now;
        Kestrel.Net.Client.MatchInstance.SendHeartbeat();
        Assert.Equal(stamp, Kestrel.Net.Client.MatchInstance.FirstHeartbeatSentAfter(stamp - 1));
        Interlocked.Add(ref now, 30 * 10000L);
        Assert.Equal(40, s.Network.getNetworkPing());
        Interlocked.Add(ref now, 10_000 * 10000L);
        Assert.Equal(10_030, s.Network.getNetworkPing());

        // Its echo comes at last: a measured round trip like any other.
        s.Seat.Connection.Send(OpCode.HeartbeatBack, new HeartBeatMessage { sendTicks = stamp });
        s.Sync();
        s.Harness.Tick(0f);
        Assert.Equal([40, 10_030], s.Network.NetworkPings);
        Assert.Equal((40 + 10_030) / 2, s.Network.getNetworkPing());
    }

    [Theory]
    // the state the server's frames stop in; what it sends from then on, at its rate of 40 a second: nothing, frame 0
    // again and again, or again and again the last frame it sent (both already run, so the buffer refuses them)
    [InlineData(Match.MatchState.MS_321GO, null)]
    [InlineData(Match.MatchState.MS_RUNNING, null)]
    [InlineData(Match.MatchState.MS_OVERTIME, null)]
    [InlineData(Match.MatchState.MS_321GO, "frame 0")]
    [InlineData(Match.MatchState.MS_RUNNING, "frame 0")]
    [InlineData(Match.MatchState.MS_RUNNING, "the last frame")]
    [InlineData(Match.MatchState.MS_OVERTIME, "the last frame")]
    public void A_server_that_keeps_the_connection_but_sends_no_lock_step_ends_the_match_as_a_lost_connection(Match.MatchState stopIn, string? repeats)
    {
        // A short game that ends level, so that overtime comes.
        var s = Session(peer => peer.Start = new MatchStart { fps = 40, court = 1, setting = new MatchSetting { GameTime = 2, Overtime = 2, AttackTime = 18 } });
        s.Harness.Engine.ExpectLog(LogLevel.Warning, "no lock-step frame from the match server for 15 s")
            .ExpectLog(LogLevel.Warning, "the match ends for this client").ExpectLog(LogLevel.Warning, "closing the connection to");
        if (repeats != null)
            s.Harness.Engine.ExpectLog(LogLevel.Warning, "was confirmed; dropped").ExpectLog(LogLevel.Warning, "lock-step frames dropped that arrived after their frame was confirmed");
        s.RunUntilStarted();
        // At least one frame, so that frame 0 has run when its repeats come.
        for (int i = 0; i == 0 || s.Match.State != stopIn; i++)
        {
            Assert.True(i < 1000, "no " + stopIn + ": " + s.Match.State);
            s.Step(Consts.SECONDS_PER_FRAME);
        }
        bool ended = false;
        s.Network.MatchEndedByLostConnection += () => ended = true;
        var repeat = new MatchLockStep { frame = repeats == "frame 0" ? 0 : s.Peer.LastFrame };

        // The server's frames stop, or only repeats come; its heartbeat echoes do not stop.
        float waited = 0f;
        int sent = 0;
        while (!ended)
        {
            Assert.True(waited < MatchNetwork.LockStepSilenceSeconds + 1, "the silence did not end the match");
            Assert.Equal(stopIn, s.Match.State);
            if (repeats != null && !s.Seat.Connection.ClosedByClient)
            {
                for (int i = 0; i < 10; i++, sent++)
                    s.Seat.Connection.Send(OpCode.MatchLockStep, repeat);
                s.Sync();
            }
            s.Harness.Tick(0.25f);
            waited += 0.25f;
        }
        if (repeats != null)
        {
            // The first refusal with its frame and at the end how many there were: two lines, not one a frame.
            string[] lines = [.. s.Harness.Engine.Log.Entries.Select(e => e.Text).Where(t => t.Contains("dropped", StringComparison.Ordinal))];
            Assert.True(lines.Length == 2, string.Join("\n", lines));
            Assert.Single(lines, l => l.StartsWith("lock-step frame " + repeat.frame + " arrived after frame ", StringComparison.Ordinal) && l.EndsWith("; dropped", StringComparison.Ordinal));
            const string counted = " lock-step frames dropped that arrived after their frame was confirmed";
            string total = Assert.Single(lines, l => l.EndsWith(counted, StringComparison.Ordinal));
            Assert.InRange(int.Parse(total[..^counted.Length], System.Globalization.CultureInfo.InvariantCulture),
                (int)(40 * MatchNetwork.LockStepSilenceSeconds), sent);
        }

        Assert.True(waited > MatchNetwork.LockStepSilenceSeconds, "ended after " + waited + " s");
        Assert.True(s.Network.ConnectionLost);
        // Every frame that came was confirmed; the predicted ones are undone.
        Assert.Equal((Match.MatchState.MS_GAMEOVER, s.Seat.FramesSent, -1), (s.Match.State, s.Match.FrameCounter, s.Match.BackupFrame));
        // Once the server has read the client's close, it has read everything the client sent before it: no report.
        Wait.Until(() => s.Seat.Connection.ClosedByClient, "the client to close the match-server connection");
        Assert.Null(s.Seat.Report);
    }

    [Fact]
    public void A_client_waiting_for_the_others_is_not_ended_by_the_servers_silence()
    {
        // The server never starts the match, as when another client takes long to load.
        var s = Session(peer => peer.MatchServer.On(OpCode.MatchReady, (_, _) => { }));
        for (int i = 0; i < 80; i++)
            s.Harness.Tick(0.25f);
        Assert.Equal(Match.MatchState.MS_WAITFOR_OTHER, s.Match.State);
        Assert.False(s.Network.ConnectionLost);
    }

    [Fact]
    public void A_lost_connection_in_play_ends_the_match_at_the_last_confirmed_frame()
    {
        var s = Session(peer => peer.Start = new MatchStart { fps = 40, court = 1, setting = new MatchSetting { GameTime = 60, Overtime = 5, AttackTime = 18 } });
        s.RunUntilStarted();
        while (s.Match.State != Match.MatchState.MS_RUNNING)
            s.Step(Consts.SECONDS_PER_FRAME);
        s.Seat.Delay = 5;
        for (int i = 0; i < 8; i++)
            s.Step(Consts.SECONDS_PER_FRAME);
        Assert.True(s.Match.BackupFrame >= 0, "the client should be predicting");
        bool ended = false;
        s.Network.MatchEndedByLostConnection += () => ended = true;

        s.Peer.Disconnect(0);
        // The connection reads as lost before its handlers are queued for the main thread: frames until they ran,
        // from the moment the loss is seen, so that however long it takes to come the frames cannot add up to the
        // match's own silence bound.
        Wait.Until(() => !Kestrel.Net.Client.MatchInstance.Connected, "the client to see the lost connection");
        Wait.Until(() =>
        {
            s.Harness.Tick(Consts.SECONDS_PER_FRAME);
            return ended;
        }, "the match to hear of the lost connection");

        Assert.True(s.Network.ConnectionLost);
        Assert.Equal(Match.MatchState.MS_GAMEOVER, s.Match.State);
        // Every frame that came was applied; the predicted ones are undone.
        int confirmed = s.Seat.FramesSent;
        Assert.Equal((confirmed, -1), (s.Match.FrameCounter, s.Match.BackupFrame));
        Assert.True(s.Harness.Engine.Log.Contains(LogLevel.Warning, "the match ends for this client"));
        for (int i = 0; i < 10; i++)
            s.Harness.Tick(Consts.SECONDS_PER_FRAME);
        Assert.Equal(confirmed, s.Match.FrameCounter);
        Assert.Null(s.Seat.Report);
    }

    [Fact]
    public void Frame_numbers_the_server_leaves_out_run_as_confirmed_steps_and_the_match_plays_on()
    {
        var s = Session(peer => peer.Start = new MatchStart { fps = 40, court = 1, setting = new MatchSetting { GameTime = 60, Overtime = 5, AttackTime = 18 } });
        s.RunUntilStarted();
        while (s.Match.State != Match.MatchState.MS_RUNNING)
            s.Step(Consts.SECONDS_PER_FRAME);
        bool ended = false;
        s.Network.MatchEndedByLostConnection += () => ended = true;
        // From here the server sends a lock-step for every fourth number only.
        s.Peer.Cadence = 4;
        int from = s.Match.Simulation.ConfirmedFrame;
        for (int i = 0; i < 400; i++)
            s.Step(Consts.SECONDS_PER_FRAME);

        Assert.False(ended);
        Assert.False(s.Network.ConnectionLost);
        Assert.Equal(Match.MatchState.MS_RUNNING, s.Match.State);
        // Once the frames in hand are used up, confirmed up to the last frame sent.
        for (int guard = 0; s.Match.LockSteps.Count > 0; guard++)
        {
            Assert.True(guard < 20, "the buffered frames were not used up");
            s.Harness.Tick(Consts.SECONDS_PER_FRAME);
        }
        Assert.Equal(s.Peer.LastFrame + 1, s.Match.Simulation.ConfirmedFrame);
        Assert.True(s.Match.Simulation.ConfirmedFrame > from + 390, "confirmed only up to " + s.Match.Simulation.ConfirmedFrame);
        Assert.DoesNotContain(s.Harness.Engine.Log.Entries, e => e.Level >= LogLevel.Warning && e.Text.Contains("lock-step"));
    }

    [Fact]
    public void End_report_keys_humans_by_user_id_and_robots_by_their_count()
    {
        _harness = new MatchHarness(Consts.MatchPlayType.Online, configure: () =>
        {
            Consts.PlayerIds = [501, 502];
            Consts.Profiles = new()
            {
                [501] = MatchHarness.HumanProfile(501, "a"),
                [502] = MatchHarness.HumanProfile(502, "b"),
            };
            Consts.Profiles[502].Player!.PlayerId = 9;
        });
        var players = _harness.Players.ToList();
        _harness.Match.Teams[1].Score = 3;
        players[1].addStatistics(Statistics.StatType.ST_Score, 3);
        players[1].addStatistics(Statistics.StatType.ST_Steal, 2);
        players[4].addStatistics(Statistics.StatType.ST_Rebound, 1);
        players[4].addStatistics(Statistics.StatType.ST_Block, 4);
        players[4].addStatistics(Statistics.StatType.ST_Assist, 5);

        var report = MatchNetwork.BuildEndMatchRequest(_harness.Match);

        Assert.Equal([0, 3], report.TeamStatistics!.Select(t => t.Score));
        Assert.Equal([501, 502, 1, 2, 3, 4], report.PlayerStatistics!.Keys);
        Assert.Equal([false, false, true, true, true, true], report.PlayerStatistics.Values.Select(p => p.IsRobot));
        Assert.Equal([1, 9, 2, 2, 3, 3], report.PlayerStatistics.Values.Select(p => p.PlayerId));
        var b = report.PlayerStatistics[502];
        Assert.Equal((3, 2), (b.Score, b.Tackles));
        var robot = report.PlayerStatistics[3];
        Assert.Equal((1, 4, 5), (robot.Rebounds, robot.Blocks, robot.Assists));
    }
}
