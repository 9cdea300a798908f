using Kestrel.Matches.Controls;
using Kestrel.Matches.Display;
using Kestrel.Matches.Driver;
using Kestrel.Matches.Network;
using Kestrel.Matches.SceneAssembly;
using Kestrel.Matches.Simulation;
using Kestrel.PlayerStates;
using Kestrel.Tests.Engine;
using Kestrel.Tests.Support;
using Protocol;

namespace Kestrel.Tests.Online;

/// <summary>
/// A match-server connection lost during an online match, on the whole screen: the cut-off client's match ends at
/// its last confirmed frame, its end view comes on and offers the way back without waiting for a reward that cannot
/// come, while the client that stays hands the leaving player to automatic control on the frame whose leave list
/// names him, plays on and waits for its reward as usual.
/// </summary>
[Collection(EngineCollection.Name)]
public sealed class LostConnectionTests : IDisposable
{
    private const float FrameSeconds = TwoClientMatch.FrameSeconds;
    private const int FrameLimit = 20000;

    // Engine frames of the end view's wait, and a little more.
    private static readonly int EndViewFrames = (int)(EndView.ShowSeconds / FrameSeconds) + 4;

    private TwoClientMatch? _match;
    private OnlineMatchSession? _session;

    public void Dispose()
    {
        try
        {
            _match?.Dispose();
        }
        finally
        {
            _session?.Dispose();
        }
    }

    [Fact]
    public void The_cut_off_client_offers_the_way_back_and_the_other_plays_on_with_the_leaver_on_automatic_control()
    {
        // Both clients with the whole screen, and the game server's side kept to send A its reward.
        var match = _match = new TwoClientMatch(sceneContent: true, acceptGameServer: true);
        match.Begin();
        var peer = match.Peer;
        var (a, b) = (match.Clients[0], match.Clients[1]);
        // B gets its frames unevenly, so it is likely predicting when it is cut off.
        peer.Seats[1].Jitter = 2;
        bool cut = false;
        int leaveFrame = -1;
        bool lossSeen = false;

        for (int frame = 0; a.State != "MS_GAMEOVER"; frame++)
        {
            Assert.True(frame < FrameLimit, "client A did not end: " + a.State + " at " + a.Frame + " " + a.Scores);
            if (!cut && a.State == "MS_RUNNING" && a.Frame > 300)
            {
                cut = true;
                peer.Disconnect(1);
            }
            MatchLockStep? step = peer.Tick();
            if (step?.leaveIds is { } left)
            {
                Assert.Equal([1], left);
                Assert.Equal(-1, leaveFrame);
                leaveFrame = step.frame;
                // Not yet at A: B's player still plays by B's input.
                Assert.Equal(nameof(FSMPlayerManual), a.StateMachineOf(1));
                a.ProbeStateMachine(1, leaveFrame + 1);
            }
            for (int i = 0; i < match.Clients.Length; i++)
                match.Deliver(i);
            if (!lossSeen && b.ConnectionLost)
            {
                // The engine frame that saw the loss ended the match and brought the end view on.
                lossSeen = true;
                Assert.Equal("MS_GAMEOVER", b.State);
                Assert.True(b.EndViewShown, "the cut-off client's end view is not on");
                Assert.False(b.WayBackOffered);
            }
        }

        // B: ended where its confirmed frames ended, logged it, and offers the way back after the end view's 3 s.
        Wait.Until(() =>
        {
            b.Tick(FrameSeconds);
            return b.ConnectionLost;
        }, "client B to see the lost connection");
        Assert.Equal("MS_GAMEOVER", b.State);
        Assert.Equal(-1, b.BackupFrame);
        Assert.True(b.Frame <= peer.Seats[1].FramesSent, "the cut-off client ran past the frames it got");
        Assert.True(b.Logged("the match ends for this client"));
        Assert.True(b.EndViewShown);
        for (int i = 0; i < EndViewFrames; i++)
            b.Tick(FrameSeconds);
        Assert.True(b.WayBackOffered, "the cut-off client waits for a reward that cannot come");
        Assert.Null(peer.Seats[1].Report);

        // A: the leave frame handed B's player to automatic control on that very confirmed step, and A played on.
        Assert.True(leaveFrame > 0, "no frame named the cut-off client as left");
        Assert.Equal(nameof(FSMPlayerAuto), a.Probe(leaveFrame + 1));
        Assert.Equal(nameof(FSMPlayerAuto), a.StateMachineOf(1));
        Assert.Equal(nameof(FSMPlayerManual), a.StateMachineOf(0));
        Assert.False(a.ConnectionLost);
        Assert.True(a.Frame > leaveFrame + 1);
        Wait.Until(() => peer.Seats[0].Report != null, "the report of the client that stayed");
        Assert.Equal([501, 502, 1, 2, 3, 4], peer.Seats[0].Report!.PlayerStatistics!.Keys);

        // A's end view waits for its reward past the 3 s; the reward opens the ladder result, the first window after the match.
        Assert.True(a.EndViewShown);
        for (int i = 0; i < EndViewFrames; i++)
            a.Tick(FrameSeconds);
        Assert.False(a.WayBackOffered);
        match.GameServer[0].Send(OpCode.MatchReward, new EndMatchResponseToClient { NewLevel = 2 });
        // Frames only once A holds the reward, so that however long it takes to come they cannot add up to the
        // end view's wait for it.
        Wait.Until(() => a.GameBytesReceived >= match.GameServer[0].BytesSent, "the reward at client A");
        Wait.Until(() =>
        {
            a.Tick(FrameSeconds);
            return a.LadderResultOpen;
        }, "the ladder result after the reward");
        Assert.False(a.EndViewShown);

        // The cut-off client's writes that were under way when its socket closed fail, each with its error.
        match.AssertNoErrors(b.Name, "OnDisconnected", "Unable to write data to the transport connection");
    }

    [Theory]
    // the game server gone too, the match server keeping the connection but sending no more frames
    [InlineData(false, false, EndView.MainMenuScene, "Main Menu")]
    [InlineData(true, false, EndView.LoginScene, "Log In")]
    [InlineData(false, true, EndView.MainMenuScene, "Main Menu")]
    public void A_match_server_lost_mid_match_says_so_and_leads_to_the_menus_never_to_a_solo_match(bool gameServerGone, bool serverSilent, string scene, string caption)
    {
        _session = new OnlineMatchSession(sceneContent: true);
        var s = _session;
        if (serverSilent)
            s.Harness.Engine.ExpectLog(LogLevel.Warning, "no lock-step frame from the match server").ExpectLog(LogLevel.Warning, "closing the connection to");
        MatchSceneObjects screen = s.Objects!;
        foreach (string menu in new[] { EndView.MainMenuScene, EndView.LoginScene })
            SceneManager.RegisterScene(menu, loaded => { _ = new GameObject(menu + " screen"); });
        s.RunUntilStarted();
        for (int i = 0; s.Match.State != Match.MatchState.MS_RUNNING || s.Match.FrameCounter < 300; i++)
        {
            Assert.True(i < FrameLimit, "the match did not run");
            s.Step(FrameSeconds);
        }
        // The other side scored: a defeat on the board, which the loss must not read as.
        s.Match.Teams[1].Score = 2;

        // A silent server's frames just stop: the match gives it up after its bound. A lost connection is awaited
        // before frames with time run, so that however long it takes to be seen they cannot add up to that bound.
        if (!serverSilent)
        {
            s.Peer.Disconnect(0);
            Wait.Until(() => !Kestrel.Net.Client.MatchInstance.Connected, "the client to see the match server's close");
        }
        if (gameServerGone)
        {
            s.GameServer.Close();
            Wait.Until(() => !Kestrel.Net.Client.GameInstance.Connected, "the client to see the game server's close");
        }
        Wait.Until(() =>
        {
            s.Harness.Tick(serverSilent ? 0.25f : FrameSeconds);
            return s.Network.ConnectionLost && (!gameServerGone || !Kestrel.Net.Client.GameInstance.Connected);
        }, "the lost connections");

        Assert.Equal(Match.MatchState.MS_GAMEOVER, s.Match.State);
        Assert.True(screen.EndView.GameObject.ActiveSelf);
        Assert.Equal(MatchUI.Disconnected, screen.Banner.ResultState());
        Assert.Equal("DISCONNECTED", MatchBanner.TextFor(screen.Banner.ResultState(), 0f));
        Assert.True(screen.EndNote.GameObject.ActiveSelf);
        Assert.Equal(MatchPresentation.ConnectionLostText, screen.EndNote.text);
        Assert.Equal("0 : 2", screen.FinalScore.text);

        for (int i = 0; i < EndViewFrames; i++)
            s.Harness.Tick(FrameSeconds);
        Assert.True(screen.WayBack.ActiveSelf);
        // Nothing left to measure: no signal bars.
        Assert.Equal(PingIcon.NoSignal, screen.Ping._pingAnimator!.GetCurrentAnimatorStateInfo(0).Name);
        Assert.All(screen.Ping.GetComponent<PingIconView>()!.bars, bar => Assert.False(bar!.GameObject.ActiveSelf));
        Transform wayBack = screen.WayBack.Transform;
        Assert.False(wayBack.Find("PlayAgain")!.GameObject.ActiveSelf);
        Assert.Equal(caption, wayBack.Find("Leave/Label")!.GameObject.GetComponent<Kestrel.Engine.UI.Text>()!.text);
        // No solo match from here, not even by the play-again path.
        EndView.PlayAgain();
        Assert.Equal(Consts.MatchPlayType.Online, Consts.OnlineMode);

        wayBack.Find("Leave")!.GameObject.GetComponent<Kestrel.Engine.UI.Button>()!.Click();
        Wait.Until(() =>
        {
            s.Harness.Tick(FrameSeconds);
            return GameObject.Find(scene + " screen") != null;
        }, scene);
        Assert.Null(GameObject.FindObjectOfType<Match>());
    }

    [Fact]
    public void A_connection_lost_while_waiting_for_the_others_ends_the_match_and_offers_the_way_back()
    {
        _session = new OnlineMatchSession(sceneContent: true);
        var s = _session;
        MatchSceneObjects screen = s.Objects!;
        Assert.Equal(Match.MatchState.MS_WAITFOR_OTHER, s.Match.State);

        s.Peer.Disconnect(0);
        Wait.Until(() =>
        {
            s.Harness.Tick(0f);
            return s.Network.ConnectionLost;
        }, "the lost connection");

        Assert.Equal(Match.MatchState.MS_GAMEOVER, s.Match.State);
        Assert.Equal(0, s.Match.FrameCounter);
        Assert.True(s.Harness.Engine.Log.Contains(LogLevel.Warning, "the match ends for this client"));
        Assert.True(screen.EndView.GameObject.ActiveSelf);
        Assert.True(screen.EndView.RewardLost);
        Assert.Equal("0 : 0", screen.FinalScore.text);

        // The controls still write to the closed connection, which drops it.
        CKeyButton button = screen.Buttons[0];
        Kestrel.Engine.UI.EventSystem.PointerDown(5, button.GetComponent<Kestrel.Engine.UI.RectTransform>()!.ScreenRect.Center);
        for (int i = 0; i < 28; i++)
            s.Harness.Tick(0.1f);
        Assert.False(screen.WayBack.ActiveSelf);
        s.Harness.Tick(0.3f);
        Assert.True(screen.WayBack.ActiveSelf);
        Assert.Equal(Match.MatchState.MS_GAMEOVER, s.Match.State);
    }
}
