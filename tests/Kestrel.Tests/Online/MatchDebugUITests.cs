/*
 * Drives a match harness with hand-fed frame times and checks what the debug component records
 * from them, then uses a real loopback peer to see whether its report is sent when a match ends.
 * Each test builds its harness through one helper, which keeps it in a field for disposal. The
 * report test also uses the static game client, so it has to bring that connection down before it
 * finishes.
 */
using Kestrel.Matches.Display;
using Kestrel.Matches.Simulation;
using Kestrel.Net;
using Kestrel.Tests.Engine;
using Kestrel.Tests.Matches;
using Kestrel.Tests.Support;
using Protocol;

namespace Kestrel.Tests.Online;

/// <summary>The frame-rate and ping sampling and the environment report.</summary>
[Collection(EngineCollection.Name)]
public sealed class MatchDebugUITests : IDisposable
{
    private MatchHarness? _h;

    public void Dispose() => _h?.Dispose();

    private MatchHarness Harness(Consts.MatchPlayType mode) =>
        _h = new MatchHarness(mode, beforeStart: match =>
        {
            // Added only when missing, so each match has a component for the tests to fetch.
            if (match.GetComponent<MatchDebugUI>() == null)
                match.GameObject.AddComponent<MatchDebugUI>();
        });

    [Fact]
    public void Half_a_second_of_thirty_frames_with_four_empty_samples_a_rate_of_52()
    {
        var h = Harness(Consts.MatchPlayType.Online);
        var ui = h.Match.GetComponent<MatchDebugUI>()!;
        h.Match.StartMatch(0);
        h.Feed(0, 1000);
        // Drops empty frames counted so far, leaving only those of the measured half second.
        h.Match.getAndResetEmptyFrame();

        for (int i = 0; i < 26; i++)
            h.Tick(1f / 60);
        // With nothing buffered during the countdown no step runs: these frames are empty.
        h.Match.LockSteps.Clear();
        // These bring the total to 30 frames in 0.5 s; 4 were empty, so the rate is (30 - 4) / 0.5
        // = 52.
        for (int i = 0; i < 4; i++)
            h.Tick(1f / 60);

        Assert.Equal(1, ui.RecordCount);
        Assert.Equal(52f, ui.TotalFPS, 1e-3f);
        Assert.Equal(0, ui.TotalPing);
        Assert.Equal(52, ui.MeanEnvironment().fps);
        // Zero because taking the sample already read and reset the count of four.
        Assert.Equal(0, h.Match.getAndResetEmptyFrame());
    }

    [Fact]
    public void Without_samples_the_means_are_zero_and_a_paused_clock_takes_none()
    {
        var h = Harness(Consts.MatchPlayType.Online);
        var ui = h.Match.GetComponent<MatchDebugUI>()!;
        Assert.Equal((0, 0), (ui.MeanEnvironment().fps, ui.MeanEnvironment().ping));

        Time.timeScale = 0;
        // Longer than the half second that yields a sample above, so only the stopped clock holds
        // it back.
        h.Tick(0.6f);
        ui.DisplayFPS();
        Assert.Equal(0, ui.RecordCount);
    }

    [Fact]
    public void After_a_solo_match_no_environment_goes_to_the_game_server()
    {
        // Heartbeats answered, so that the connection stays up however long the test takes.
        using var peer = new ScriptedPeer { EchoHeartbeats = true };
        Assert.True(Client.GameInstance.Connect(peer.Config));
        var server = peer.Accept();
        try
        {
            var h = Harness(Consts.MatchPlayType.SOLO);
            // The peer closes the connection when the test ends.
            h.Engine.AllowLog(LogLevel.Error, "OnDisconnected from");
            h.Match.GetComponent<MatchDebugUI>()!.OnMatchOver();
            // Logout serves as a marker: messages on one connection arrive in order, so an
            // environment sent earlier would already be among the frames.
            Client.GameInstance.WriteMessage(OpCode.Logout);
            server.Receive(OpCode.Logout);
            Assert.DoesNotContain(server.Frames, f => f.OpCode == OpCode.MatchEnvironment);

            // Same component and connection with only the mode changed, which ties the silence
            // above to solo play.
            Consts.OnlineMode = Consts.MatchPlayType.Online;
            h.Match.GetComponent<MatchDebugUI>()!.OnMatchOver();
            server.Receive(OpCode.MatchEnvironment);
        }
        finally
        {
            // Closed before the wait, since the static client's connection goes down when the peer
            // closes it.
            peer.Dispose();
            OnlineSupport.AwaitStaticConnectionsDown();
        }
    }
}
