using Kestrel.Engine.UI;
using Kestrel.Matches.Display;
using Kestrel.Matches.Network;
using Kestrel.Matches.Simulation;
using Kestrel.Tests.Engine;

namespace Kestrel.Tests.MatchView;

/// <summary>
/// The signal bars of the whole match screen where there is no connection to measure: after the match-server
/// connection was lost, and while a replay plays.
/// </summary>
[Collection(EngineCollection.Name)]
public sealed class SignalBarsTests : IDisposable
{
    private MatchViewScene? _scene;

    public void Dispose() => _scene?.Dispose();

    private static void AssertNoBars(MatchViewScene scene)
    {
        PingIcon icon = scene.Objects.Ping;
        Assert.Equal(PingIcon.NoSignal, icon._pingAnimator!.GetCurrentAnimatorStateInfo(0).Name);
        Image?[] bars = icon.GetComponent<PingIconView>()!.bars;
        Assert.Equal(3, bars.Length);
        Assert.All(bars, bar => Assert.False(bar!.GameObject.ActiveSelf));
    }

    [Fact]
    public void After_a_lost_match_server_connection_no_bars_show()
    {
        _scene = new MatchViewScene();
        _scene.Harness.Engine.AllowLog(LogLevel.Warning, "match server connection lost");
        MatchNetwork network = _scene.Match.GameObject.AddComponent<MatchNetwork>();
        try
        {
            // Before the component finds the match server not connected (at match ready).
            _scene.Steps();
            _scene.Objects.Ping.DisplayPing();
            Assert.Equal(PingIcon.Good, _scene.Objects.Ping._pingAnimator!.GetCurrentAnimatorStateInfo(0).Name);
            Assert.All(_scene.Objects.Ping.GetComponent<PingIconView>()!.bars, bar => Assert.True(bar!.GameObject.ActiveSelf));

            network.OnDisconnected();
            _scene.Steps(30);
            AssertNoBars(_scene);
        }
        finally
        {
            // Its handlers on the process-wide match connection go with it.
            GameObject.DestroyImmediate(network);
        }
    }

    [Fact]
    public void A_replay_shows_no_bars_and_plays_the_frame_numbers_its_file_leaves_out_as_frames_without_input()
    {
        // Frame 0 pushes player 0's stick to the right; the next frame in the file is 120.
        _scene = new MatchViewScene(configure: () =>
        {
            Consts.OnlineMode = Consts.MatchPlayType.Replay;
            Directory.CreateDirectory(Application.persistentDataPath);
            File.WriteAllText(Path.Combine(Application.persistentDataPath, "gaps.txt"),
                "6 1\nframe 0\n  joystick:\n    p0 1 65536 0\nframe 120\n");
            Consts.ReplayFileName = "gaps.txt";
        });
        // A hand-written file has no match set-up beside it.
        _scene.Harness.Engine.AllowLog(LogLevel.Warning, "no match set-up lies beside it");
        _scene.Steps();
        AssertNoBars(_scene);
        // Every frame up to 120 runs, with the stick as frame 0 left it; the file ends with frame 120.
        for (int i = 0; _scene.Match.FrameCounter < 121; i++)
        {
            Assert.True(i < 400, "the replay stopped at frame " + _scene.Match.FrameCounter);
            Assert.Equal(FixedPoint.One, _scene.Match.Inputs[0].Axis.x);
            _scene.Steps();
        }
        _scene.Steps(40);
        Assert.Equal(121, _scene.Match.FrameCounter);
        AssertNoBars(_scene);
    }
}
