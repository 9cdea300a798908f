using Kestrel.Matches.Network;
using Kestrel.Net;
using Kestrel.Tests.Engine;
using Kestrel.Tests.Matches;
using Kestrel.Tests.Support;
using Protocol.MatchServer;

namespace Kestrel.Tests.Online;

/// <summary>
/// Two whole clients, each in a load context of its own, find each other through the lobby, play a match through
/// the scripted match server with scripted input and must agree on every confirmed frame: one of them gets its
/// frames late and in bursts, so it predicts and rolls back. A second run cuts one client off in the middle.
/// </summary>
/// <remarks>
/// The test thread drives everything in a fixed order (server frame, then each client once it holds the frame and
/// once the server holds its input), so a run is the same every time and a failure repeats.
/// </remarks>
[Collection(EngineCollection.Name)]
public sealed class LockStepMatchTests : IDisposable
{
    private const int FrameLimit = 20000;

    private TwoClientMatch? _built;

    // The clients without the match screen, unless a test built them with it first.
    private TwoClientMatch _match => _built ??= new();

    public void Dispose() => _built?.Dispose();

    // Server frames and client frames in turn until both clients are over; returns the server frames relayed.
    private int Play(Action<int>? afterServerFrame = null)
    {
        var clients = _match.Clients;
        for (int frame = 0; frame < FrameLimit; frame++)
        {
            if (clients.All(c => c.State == "MS_GAMEOVER"))
                return frame;
            _match.Peer.Tick();
            afterServerFrame?.Invoke(frame);
            for (int i = 0; i < clients.Length; i++)
            {
                if (_match.Peer.Seats[i].Left && clients[i].State == "MS_GAMEOVER")
                    continue;
                _match.Deliver(i);
            }
        }
        throw new InvalidOperationException("no end after " + FrameLimit + " frames: " +
            string.Join(", ", clients.Select(c => c.Name + " " + c.State + " at " + c.Frame + " " + c.Scores)));
    }

    // Both clients ended at game over on the same frame with the same score and state, and both reported alike.
    private void AssertBothPlayedTheSameMatchToTheEnd()
    {
        var (a, b) = (_match.Clients[0], _match.Clients[1]);
        Wait.Until(() => _match.Peer.Seats.All(s => s.Report != null), "both end-of-match reports");
        EndMatchRequest reportA = _match.Peer.Seats[0].Report!, reportB = _match.Peer.Seats[1].Report!;
        Assert.Equal(MessageCodec.Encode(reportA), MessageCodec.Encode(reportB));
        Assert.Equal([501, 502, 1, 2, 3, 4], reportA.PlayerStatistics!.Keys);
        Assert.NotEqual(reportA.TeamStatistics![0].Score, reportA.TeamStatistics[1].Score);
        Assert.False(a.ConnectionLost || b.ConnectionLost);
        Assert.Equal(a.Frame, b.Frame);
        Assert.Equal(a.Scores, b.Scores);
        MatchHarness.AssertSameState(a.DescribeState(), b.DescribeState());
        Assert.Equal(a.Digest(), b.Digest());
        Assert.True(_match.Peer.Seats.All(s => s.InputsReceived > 20), "the scripted input did not flow");
        _match.AssertNoErrors();
    }

    [Fact]
    public void Two_clients_agree_on_the_whole_match_while_one_predicts_and_rolls_back()
    {
        _match.Begin();
        var late = _match.Peer.Seats[1];
        late.Delay = 2;
        late.Burst = 4;
        late.Jitter = 3;

        Play();

        AssertBothPlayedTheSameMatchToTheEnd();
        Assert.True(_match.Clients[1].Rollbacks > 10, "the late client rolled back only " + _match.Clients[1].Rollbacks + " times");
    }

    [Theory]
    // a lock-step for every so many frame numbers, carrying the input since the last; jitter of client B's frames
    [InlineData(2, 3)]
    [InlineData(5, 0)]
    public void Two_clients_agree_on_the_whole_match_when_the_server_leaves_frame_numbers_out(int cadence, int jitter)
    {
        // The whole screen, to see what each replay's end view shows.
        _built = new TwoClientMatch(sceneContent: true);
        _match.Peer.Cadence = cadence;
        _match.Begin();
        _match.Peer.Seats[1].Jitter = jitter;

        int relayed = Play();

        AssertBothPlayedTheSameMatchToTheEnd();
        // The numbers left out ran as confirmed steps: the match went well past the first one left out.
        int frame = _match.Clients[0].Frame;
        Assert.True(frame > 40 * TwoClientMatch.ShortStart().setting!.GameTime, "ended at frame " + frame);
        Assert.True(relayed >= frame, "the clients ran past the frame numbers the server reached");
        // Match over came on a step the server sent no frame for, run because a later one was buffered.
        Assert.NotEqual(0, (frame - 1) % cadence);

        // That step, run without input, closes each recording as an empty frame; each client's replay, on the whole
        // screen of a fresh client, ends where its match did, with its result.
        foreach (IsolatedClient client in _match.Clients)
        {
            Assert.EndsWith("\nframe " + (frame - 1) + "\n", File.ReadAllText(Path.Combine(client.DataPath, ReplayFileIO.FileName)));
            using var viewer = PlayInAFreshClient(client, sceneContent: true);
            Assert.True(viewer.EndViewShown, "the replay of " + client.Name + " shows no end view");
            Assert.Equal("", viewer.EndNote);
            Assert.Matches("^[0-9]+ : [0-9]+$", client.FinalScore);
            Assert.Equal(client.FinalScore, viewer.FinalScore);
        }
        _match.AssertNoErrors();
    }

    // The client's last replay and its set-up, copied to a fresh client that plays it to its end; the replay must end
    // at the client's frame, score and state.
    private static IsolatedClient PlayInAFreshClient(IsolatedClient client, bool sceneContent = false)
    {
        (int frame, string scores, string digest, string state) = (client.Frame, client.Scores, client.Digest(), client.DescribeState());
        var viewer = new IsolatedClient("viewer of " + client.Name);
        try
        {
            foreach (string name in new[] { ReplayFileIO.FileName, ReplayFileIO.FileName + ReplaySetUp.Suffix })
                File.Copy(Path.Combine(client.DataPath, name), Path.Combine(viewer.DataPath, name));
            viewer.StartViewer(TwoClientMatch.Goals, sceneContent);
            viewer.PlayReplay();
            for (int tick = 0; !(viewer.PlayingReplay && viewer.State == "MS_GAMEOVER"); tick++)
            {
                Assert.True(tick < FrameLimit, "the replay of " + client.Name + " did not end: " + viewer.State + " at " + viewer.Frame);
                viewer.Tick(TwoClientMatch.FrameSeconds);
            }

            Assert.False(viewer.Logged("before match over"), "the replay of " + client.Name + " ran out at frame " + viewer.Frame);
            Assert.Equal(frame, viewer.Frame);
            Assert.Equal(scores, viewer.Scores);
            MatchHarness.AssertSameState(state, viewer.DescribeState());
            Assert.Equal(digest, viewer.Digest());
            Assert.False(viewer.Logged("this machine's match set-up"), viewer.Problems());
            return viewer;
        }
        catch
        {
            viewer.Dispose();
            throw;
        }
    }

    [Theory]
    // a lock-step for every frame number, or only for every third: the numbers left out are not in the file either
    [InlineData(1)]
    [InlineData(3)]
    public void The_replay_of_a_whole_online_match_that_rolled_back_plays_back_to_the_matchs_final_state(int cadence)
    {
        _match.Peer.Cadence = cadence;
        _match.Begin();
        var late = _match.Peer.Seats[0];
        late.Delay = 2;
        late.Burst = 4;
        late.Jitter = 3;
        Play();
        var a = _match.Clients[0];
        Assert.True(a.Rollbacks > 10, "client A rolled back only " + a.Rollbacks + " times");
        (string digest, string state, int frame) = (a.Digest(), a.DescribeState(), a.Frame);
        string file = File.ReadAllText(Path.Combine(a.DataPath, Kestrel.Matches.Network.ReplayFileIO.FileName));
        Assert.StartsWith("6 2\n", file, StringComparison.Ordinal);
        Assert.Equal(cadence == 1, file.Contains("\nframe 1\n", StringComparison.Ordinal));
        Assert.Empty(Directory.GetFiles(a.DataPath, "*.recording"));

        // In the same client, as its developer scene would play it.
        a.PlayReplay();
        for (int tick = 0; !(a.PlayingReplay && a.State == "MS_GAMEOVER"); tick++)
        {
            Assert.True(tick < FrameLimit, "the replay did not end: " + a.State + " at " + a.Frame);
            a.Tick(TwoClientMatch.FrameSeconds);
        }

        Assert.Equal(0, a.Rollbacks);
        Assert.Equal(frame, a.Frame);
        MatchHarness.AssertSameState(state, a.DescribeState());
        Assert.Equal(digest, a.Digest());
        _match.AssertNoErrors();
    }

    [Fact]
    public void Each_clients_replay_plays_in_a_fresh_client_as_that_clients_match_on_the_servers_own_settings_and_players()
    {
        // The server's own rate, rules and speeds, and the users' own players, none of them this machine's.
        _match.Peer.Start = new global::Protocol.MatchStart
        {
            fps = 30,
            court = 1,
            setting = new global::Protocol.MatchSetting { PlayerSpeed = 260, DribbleSpeed = 180, GameTime = 14, Overtime = 5, AttackTime = 7 },
        };
        _match.Peer.Profile = userId =>
        {
            var profile = MatchHarness.HumanProfile(userId, "user" + userId);
            profile.Player!.Abilities![global::Protocol.PlayerAbilityType.Height] = new global::Protocol.PlayerProfileAbilityMessage { Value = 180 + userId % 50 };
            profile.Player.Abilities[global::Protocol.PlayerAbilityType.Speed] = new global::Protocol.PlayerProfileAbilityMessage { Value = 720 };
            profile.Player.Abilities[global::Protocol.PlayerAbilityType.LongShot] = new global::Protocol.PlayerProfileAbilityMessage { Value = 310 };
            return profile;
        };
        _match.Begin();
        var late = _match.Peer.Seats[1];
        late.Delay = 2;
        late.Burst = 3;
        late.Jitter = 2;
        Play();

        foreach (IsolatedClient client in _match.Clients)
            PlayInAFreshClient(client).Dispose();
        _match.AssertNoErrors();
    }

    [Fact]
    public void A_client_cut_off_in_the_middle_ends_its_match_and_the_other_plays_on_without_it()
    {
        _match.Begin();
        _match.Peer.Seats[1].Jitter = 2;
        int cutAt = -1;

        Play(frame =>
        {
            if (cutAt < 0 && _match.Clients[0].State == "MS_RUNNING" && _match.Clients[0].Frame > 300)
            {
                cutAt = frame;
                _match.Peer.Disconnect(1);
            }
        });

        var (a, b) = (_match.Clients[0], _match.Clients[1]);
        Assert.True(cutAt > 0);
        Assert.True(b.ConnectionLost);
        Assert.Equal("MS_GAMEOVER", b.State);
        Assert.Equal(-1, b.BackupFrame);
        Assert.True(b.Logged("the match ends for this client"));
        Assert.True(b.Frame <= cutAt + 1, "the cut-off client ran past the last frame it got");
        // Its match did not reach match over: no replay of it, and no recording left behind.
        Assert.Empty(Directory.GetFiles(b.DataPath, ReplayFileIO.FileName + "*"));

        Assert.Equal("MS_GAMEOVER", a.State);
        Assert.False(a.ConnectionLost);
        Assert.True(a.Frame > b.Frame);
        Wait.Until(() => _match.Peer.Seats[0].Report != null, "the report of the client that stayed");
        Assert.Null(_match.Peer.Seats[1].Report);
        Assert.Equal([501, 502, 1, 2, 3, 4], _match.Peer.Seats[0].Report!.PlayerStatistics!.Keys);
        Assert.Equal([ReplayFileIO.FileName, ReplayFileIO.FileName + ReplaySetUp.Suffix],
            Directory.GetFiles(a.DataPath, ReplayFileIO.FileName + "*").Select(Path.GetFileName).Order());
        _match.AssertNoErrors(b.Name, "OnDisconnected");
    }
}
