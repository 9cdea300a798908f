using Kestrel.Matches.Driver;
using Kestrel.Matches.Network;
using Kestrel.Matches.Simulation;
using Kestrel.Tests.Engine;
using Kestrel.Tests.Matches;
using Protocol;

namespace Kestrel.Tests.Menus;

/// <summary>
/// An online match records its confirmed lock-step frames to the replay file; the replay mode plays that file
/// through the same lock-step path and ends in the very state the recorded match ended in.
/// </summary>
[Collection(EngineCollection.Name)]
public sealed class ReplayPlaybackTests : IDisposable
{
    private MatchHarness? _h;

    public void Dispose() => _h?.Dispose();

    // Two humans, one on each team, moving and pressing all the time; the rest of the configuration is the same for both runs.
    private static void Configure()
    {
        Consts.PlayerIds = [7001, 7002];
        Consts.Profiles = new() { [7001] = MatchHarness.HumanProfile(7001, "Home"), [7002] = MatchHarness.HumanProfile(7002, "Away") };
        Consts.matchSetting.GameTime = 20;
    }

    private static MatchLockStep Frame(int f)
    {
        var step = new MatchLockStep { frame = f };
        if (f % 12 == 0)
        {
            double a = f * 53 % 360 * Math.PI / 180;
            step.joysticks = new()
            {
                [0] = new MatchJoystick { Behavior = 1, AxisX = (int)(Math.Cos(a) * 65536), AxisY = (int)(Math.Sin(a) * 65536) },
                [1] = new MatchJoystick { Behavior = (byte)(f % 96 == 0 ? 0 : 1), AxisX = -40000, AxisY = 20000 },
            };
        }
        if (f % 70 == 20)
            step.actions = new() { [0] = [new MatchAction { type = MatchAction.Type.KeyA, state = MatchAction.State.Down }] };
        else if (f % 70 == 45)
            step.actions = new() { [0] = [new MatchAction { type = MatchAction.Type.KeyA, state = MatchAction.State.Up }], [1] = [new MatchAction { type = MatchAction.Type.KeyB, state = MatchAction.State.Down }, new MatchAction { type = MatchAction.Type.KeyB, state = MatchAction.State.Up }] };
        return step;
    }

    [Fact]
    public void A_recorded_online_match_that_rolled_back_replays_to_the_same_state()
    {
        // The recorded run gets its frames late and in bursts, so it predicts and rolls back; only confirmed frames are written.
        _h = new MatchHarness(Consts.MatchPlayType.Online, configure: Configure);
        _h.Engine.AllowLog(LogLevel.Warning, "match environment not sent");
        Match recorded = _h.Match;
        recorded.StartMatch(2);
        int sent = 0;
        for (int tick = 0; recorded.State != Match.MatchState.MS_GAMEOVER; tick++)
        {
            Assert.True(tick < 20000, "the recorded match stalled at " + recorded.FrameCounter);
            if (tick % 4 == 0)
            {
                for (int made = Math.Max(0, tick * 2 - 6); sent < made;)
                    recorded.LockSteps.Add(Frame(sent++));
            }
            _h.Tick(0.05f);
        }
        Assert.True(recorded.RollbackCount > 20, "only " + recorded.RollbackCount + " rollbacks");
        Assert.True(recorded.Teams[0].Score + recorded.Teams[1].Score > 0, "a match without a goal replays too easily");
        (string hash, string state, int frame) = (_h.Hash(), _h.Describe(), recorded.FrameCounter);
        string file = File.ReadAllText(ReplayFileIO.WritePath);
        Assert.StartsWith("6 2\nframe 0\n", file, StringComparison.Ordinal);
        _h.Dispose();

        _h = new MatchHarness(Consts.MatchPlayType.Replay, configure: () =>
        {
            Configure();
            Directory.CreateDirectory(Application.persistentDataPath);
            File.WriteAllText(Path.Combine(Application.persistentDataPath, "recorded.txt"), file);
            Consts.ReplayFileName = "recorded.txt";
        });
        Match replay = _h.Match;
        for (int tick = 0; replay.State != Match.MatchState.MS_GAMEOVER; tick++)
        {
            Assert.True(tick < 20000, "the replay stalled at " + replay.FrameCounter);
            _h.Tick(0.05f);
        }

        Assert.Equal(0, replay.RollbackCount);
        Assert.Equal(frame, replay.FrameCounter);
        MatchHarness.AssertSameState(state, _h.Describe());
        Assert.Equal(hash, _h.Hash());
        _h.Engine.AssertNoErrors();
    }

    [Fact]
    public void What_the_recorder_cannot_hold_it_leaves_out_as_the_match_does_and_the_replay_plays_as_the_match_did()
    {
        _h = new MatchHarness(Consts.MatchPlayType.Online, configure: Configure);
        _h.Engine.ExpectLog(LogLevel.Warning, "replay frame").AllowLog(LogLevel.Warning, "lock-step action");
        Match recorded = _h.Match;
        recorded.StartMatch(2);
        // What the decoder never lets through, handed to the match directly beside real input: the match applies what it can.
        var steps = Enumerable.Range(0, 400).Select(Frame).ToList();
        (steps[24].actions ??= [])[1] = null!;
        (steps[36].joysticks ??= [])[1] = null!;
        (steps[90].actions ??= [])[0] = [null!, new MatchAction { type = MatchAction.Type.KeyA, state = MatchAction.State.Down }];
        (steps[115].actions ??= [])[1] = [new MatchAction { type = (MatchAction.Type)5 }, new MatchAction { state = (MatchAction.State)9 }];
        recorded.LockSteps.AddRange(steps);

        _h.RunTo(400);
        recorded.State = Match.MatchState.MS_GAMEOVER;
        (string hash, string state) = (_h.Hash(), _h.Describe());
        string file = File.ReadAllText(ReplayFileIO.WritePath);
        var logged = _h.Engine.Log.Entries.Where(e => e.Text.StartsWith("replay frame ", StringComparison.Ordinal)).Select(e => e.Text.Split(' ')[2]);
        Assert.Equal(["24", "36", "90", "115"], logged);
        _h.Dispose();

        _h = new MatchHarness(Consts.MatchPlayType.Replay, configure: () =>
        {
            Configure();
            Directory.CreateDirectory(Application.persistentDataPath);
            File.WriteAllText(Path.Combine(Application.persistentDataPath, "recorded.txt"), file);
            Consts.ReplayFileName = "recorded.txt";
        });
        _h.RunTo(400);
        Assert.Equal(400, _h.Match.FrameCounter);
        MatchHarness.AssertSameState(state, _h.Describe());
        Assert.Equal(hash, _h.Hash());
    }

    [Fact]
    public void A_replay_file_that_cannot_be_read_ends_the_match_at_once_with_the_reason_logged()
    {
        _h = new MatchHarness(Consts.MatchPlayType.Replay, configure: () => Consts.ReplayFileName = "../outside.txt");
        _h.Engine.ExpectLog(LogLevel.Error, "replay \"../outside.txt\" refused");
        Assert.Equal(Match.MatchState.MS_GAMEOVER, _h.Match.State);
        _h.Tick(1f);
        Assert.Equal(0, _h.Match.FrameCounter);
        Assert.Contains(_h.Engine.Log.Entries, e => e.Text.Contains("leaves the data folder", StringComparison.Ordinal));
    }
}
