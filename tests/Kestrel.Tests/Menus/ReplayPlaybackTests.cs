using Kestrel.Matches.Driver;
using Kestrel.Menus;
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

    // Two humans, one on each team, moving and pressing all the time, this client the away one, in a short match
    // with the server's own rules and speeds.
    private static void Configure()
    {
        Consts.PlayerIds = [7001, 7002];
        Consts.Profiles = new() { [7001] = MatchHarness.HumanProfile(7001, "Home"), [7002] = MatchHarness.HumanProfile(7002, "Away") };
        Consts.PlayerActionId = 1;
        Consts.ApplyMatchStart(new MatchStart
        {
            active = 1, ids = [7001, 7002], fps = 40, court = 1,
            setting = new MatchSetting { GameTime = 20, Overtime = 6, AttackTime = 9, PlayerSpeed = 260, DribbleSpeed = 200 },
        });
    }

    private static void WriteReplay(string name, string text, string? setUp)
    {
        Directory.CreateDirectory(Application.persistentDataPath);
        File.WriteAllText(Path.Combine(Application.persistentDataPath, name), text);
        if (setUp != null)
            File.WriteAllText(Path.Combine(Application.persistentDataPath, name + ReplaySetUp.Suffix), setUp);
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

    // The online match to record, started: the server's rules and players, and developer switches that are not the
    // defaults either (automatic players that neither pass nor go for the ball).
    [System.Diagnostics.CodeAnalysis.MemberNotNull(nameof(_h))]
    private Match StartRecordedMatch()
    {
        _h = new MatchHarness(Consts.MatchPlayType.Online, configure: () =>
        {
            Configure();
            TestMode.EnableAIPass = false;
            TestMode.EnableAIGetBall = false;
        });
        _h.Engine.AllowLog(LogLevel.Warning, "match environment not sent");
        _h.Match.StartMatch(2);
        return _h.Match;
    }

    // The recorded match played to its end with every frame at hand: its replay and set-up are then in place.
    [System.Diagnostics.CodeAnalysis.MemberNotNull(nameof(_h))]
    private Match RecordWholeMatch()
    {
        Match recorded = StartRecordedMatch();
        recorded.LockSteps.AddRange(Enumerable.Range(0, 3000).Select(Frame));
        for (int tick = 0; recorded.State != Match.MatchState.MS_GAMEOVER; tick++)
        {
            Assert.True(tick < 20000, "the recorded match stalled at " + recorded.FrameCounter);
            _h.Tick(0.05f);
        }
        return recorded;
    }

    [Fact]
    public void A_recorded_online_match_that_rolled_back_replays_to_the_same_state_from_its_set_up_whatever_this_machine_has()
    {
        // The recorded run gets its frames late and in bursts, so it predicts and rolls back; only confirmed frames are written.
        Match recorded = StartRecordedMatch();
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
        string setUp = File.ReadAllText(ReplayFileIO.WritePath + ReplaySetUp.Suffix);
        Assert.StartsWith("6 2\nframe 0\n", file, StringComparison.Ordinal);
        _h.Dispose();

        // This machine has its defaults: the set-up beside the file gives the match its rules, speeds, index and players.
        _h = new MatchHarness(Consts.MatchPlayType.Replay, configure: () =>
        {
            WriteReplay("recorded.txt", file, setUp);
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
        Assert.False(replay.ReplayRanOut);
        Assert.Empty(replay.ReplayNotes);
        MatchHarness.AssertSameState(state, _h.Describe());
        Assert.Equal(hash, _h.Hash());
        Assert.Equal(["Home", "Away"], replay.PlayerNames.Take(2));
        _h.Engine.AssertNoErrors();
        // The replay's set-up was its own: this machine's is back.
        GameObject.DestroyImmediate(replay.GameObject);
        Assert.Equal((180, 18, 0, 0), (Consts.matchSetting.GameTime, Consts.matchSetting.AttackTime, Consts.PlayerActionId, Consts.PlayerIds.Count));
        Assert.True(TestMode.EnableAIPass && TestMode.EnableAIGetBall, "the recorded switches stayed after the replay");
        _h.Dispose();

        // Without its set-up (an older file) it plays with this machine's, and says so: a 180 s match its frames do not reach.
        _h = new MatchHarness(Consts.MatchPlayType.Replay, configure: () =>
        {
            WriteReplay("older.txt", file, null);
            Consts.ReplayFileName = "older.txt";
        });
        _h.Engine.ExpectLog(LogLevel.Warning, "replay \"older.txt\" plays with this machine's match set-up: no match set-up lies beside it");
        Assert.Equal(["Played with this machine's match set-up: no match set-up lies beside it."], _h.Match.ReplayNotes);
        for (int tick = 0; _h.Match.State != Match.MatchState.MS_GAMEOVER; tick++)
        {
            Assert.True(tick < 20000, "the replay stalled at " + _h.Match.FrameCounter);
            _h.Tick(0.05f);
        }
        Assert.True(_h.Match.ReplayRanOut);
        Assert.NotEqual(hash, _h.Hash());
    }

    [Fact]
    public void The_headless_replay_of_a_recorded_match_prints_that_matchs_score_and_state_and_a_missing_file_is_an_error()
    {
        Match recorded = RecordWholeMatch();
        (string hash, int frame, int home, int away) = (_h.Hash(), recorded.FrameCounter, recorded.Teams[0].Score, recorded.Teams[1].Score);
        string folder = Path.Combine(Path.GetTempPath(), "kestrel-replay-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            string file = Path.Combine(folder, "match.txt");
            File.Copy(ReplayFileIO.WritePath, file);
            File.Copy(ReplayFileIO.WritePath + ReplaySetUp.Suffix, file + ReplaySetUp.Suffix);
            _h.Dispose();

            // A process of this machine's defaults.
            _h = new MatchHarness();
            var output = new StringWriter();
            Assert.Equal(0, Kestrel.Desktop.HeadlessMatch.Run(Kestrel.Desktop.DesktopOptions.Parse(["--headless-replay", file]), output));

            string[] lines = output.ToString().Split('\n');
            Assert.Equal("replay " + file + ": match over after " + frame + " steps (" + frame / 40 + " s of match time)", lines[0]);
            Assert.Equal("score  home " + home + " : " + away + " away", lines[1]);
            Assert.StartsWith("P0 Home", lines[3], StringComparison.Ordinal);
            Assert.Equal("state " + hash, lines[9]);

            Assert.Equal(1, Kestrel.Desktop.HeadlessMatch.Run(Kestrel.Desktop.DesktopOptions.Parse(["--headless-replay", Path.Combine(folder, "none.txt")]), output));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void The_headless_replay_prints_the_names_of_a_hostile_set_up_without_their_control_characters_and_keeps_its_lines()
    {
        RecordWholeMatch();
        string hash = _h.Hash();
        string folder = Path.Combine(Path.GetTempPath(), "kestrel-replay-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            // A file name may hold what a terminal obeys as well (a file is not the user's own).
            string file = Path.Combine(folder, OperatingSystem.IsWindows() ? "match.txt" : "match\u001B[2J\u001B]0;x\u0007.txt");
            File.Copy(ReplayFileIO.WritePath, file);
            // Names a server could hand out: terminal escapes (title, clear, colour, 8-bit CSI), NUL, a bell,
            // carriage returns and line feeds that would forge lines, direction overrides and isolates.
            string[] names =
            [
                "\u001B]0;owned\u0007Kai", "\u001B[2J\u001B[31mBo\u001B[0m", "Cy\0\u202Eelo", "Dee\nstate 0000000000000000",
                "\u009B2JEve\rscore  home 99 : 0 away", "\u2066Fay\u2069\u200B\u2028x",
            ];
            var setUp = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(ReplayFileIO.WritePath + ReplaySetUp.Suffix))!;
            System.Text.Json.Nodes.JsonArray players = setUp["players"]!.AsArray();
            Assert.Equal(names.Length, players.Count);
            for (int i = 0; i < names.Length; i++)
                players[i]!["name"] = names[i];
            File.WriteAllText(file + ReplaySetUp.Suffix, setUp.ToJsonString());
            _h.Dispose();

            _h = new MatchHarness();
            var output = new StringWriter();
            var screen = new StringWriter();
            string logPath;
            using (Kestrel.Desktop.DesktopLog log = Kestrel.Desktop.DesktopLog.Start(folder, screen, verbose: true))
            {
                logPath = log.FilePath!;
                Assert.Equal(0, Kestrel.Desktop.HeadlessMatch.Run(Kestrel.Desktop.DesktopOptions.Parse(["--headless-replay", file]), output));
                // The names logged as text from a file is: the log shows them as the window does.
                foreach (string name in names)
                    Log.Info("player " + name);
            }
            string logged = File.ReadAllText(logPath);

            string printed = output.ToString();
            string[] lines = printed.Split(Environment.NewLine);
            Assert.Equal(11, lines.Length);
            Assert.Equal("", lines[^1]);
            Assert.StartsWith("replay " + Path.Combine(folder, OperatingSystem.IsWindows() ? "match.txt" : "match[2J]0;x.txt") + ": match over", lines[0], StringComparison.Ordinal);
            string[] shown = ["]0;ownedKai", "[2J[31mBo[0m", "Cyelo", "Dee state 0000000000000000", "2JEvescore  home 99 : 0 away", "Fay x"];
            for (int i = 0; i < shown.Length; i++)
                Assert.StartsWith("P" + i + " " + shown[i], lines[3 + i], StringComparison.Ordinal);
            Assert.Equal("state " + hash, lines[9]);
            foreach (string text in new[] { printed, screen.ToString(), logged })
            {
                Assert.DoesNotContain(text, c => c is < ' ' and not '\n' and not '\r' or >= '\u007F' and <= '\u009F'
                    or >= '\u202A' and <= '\u202E' or >= '\u2066' and <= '\u2069' or '\u200B' or '\u2028');
                Assert.DoesNotContain("\r", text.Replace(Environment.NewLine, "\n", StringComparison.Ordinal), StringComparison.Ordinal);
            }
            foreach (string text in new[] { screen.ToString(), logged })
            {
                Assert.Contains("player [2J[31mBo[0m" + Environment.NewLine, text, StringComparison.Ordinal);
                Assert.Contains("player Dee" + Environment.NewLine + "    state 0000000000000000", text, StringComparison.Ordinal);
            }
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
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
        string file = File.ReadAllText(recorded.GetComponent<ReplayFileIO>()!.RecordingPath!);
        recorded.State = Match.MatchState.MS_GAMEOVER;
        (string hash, string state) = (_h.Hash(), _h.Describe());
        var logged = _h.Engine.Log.Entries.Where(e => e.Text.StartsWith("replay frame ", StringComparison.Ordinal)).Select(e => e.Text.Split(' ')[2]);
        Assert.Equal(["24", "36", "90", "115"], logged);
        _h.Dispose();

        // The machine set up as the match was, the file alone (read from the recording under way).
        _h = new MatchHarness(Consts.MatchPlayType.Replay, configure: () =>
        {
            Configure();
            WriteReplay("recorded.txt", file, null);
            Consts.ReplayFileName = "recorded.txt";
        });
        _h.Engine.AllowLog(LogLevel.Warning, "plays with this machine's match set-up");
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
