using System.Text;
using Kestrel.Matches.Network;
using Kestrel.Tests.Engine;
using Protocol;

namespace Kestrel.Tests.Online;

/// <summary>
/// The replay text: the exact bytes written, reading it back (leaves and Drag included), malformed files and read
/// names, frames the format cannot hold, and recordings that become the last replay only once finished.
/// </summary>
[Collection(EngineCollection.Name)]
public sealed class ReplayFileIOTests : IDisposable
{
    private readonly EngineFixture _engine = new EngineFixture()
        .AllowLog(LogLevel.Error, "replay \"")
        .AllowLog(LogLevel.Warning, "replay frame");
    private readonly ReplayFileIO _replay;

    public ReplayFileIOTests() => _replay = new GameObject("Replay").AddComponent<ReplayFileIO>();

    public void Dispose()
    {
        GameObject.DestroyImmediate(_replay.GameObject);
        _engine.Dispose();
    }

    private static MatchAction Action(MatchAction.Type type, MatchAction.State state) => new() { type = type, state = state };

    private static MatchLockStep Frame12() => new()
    {
        frame = 12,
        joysticks = new() { [0] = new MatchJoystick { Behavior = 1, Direction = 90, AxisX = 65536, AxisY = 0 } },
        actions = new() { [3] = [Action(MatchAction.Type.KeyB, MatchAction.State.Down)] },
    };

    private string Recorded() => File.ReadAllText(ReplayFileIO.WritePath, Encoding.UTF8);

    private void WriteFile(string name, string text) =>
        File.WriteAllText(Path.Combine(_engine.DataPath, name), text, new UTF8Encoding(false));

    [Fact]
    public void Writes_the_header_and_frame_blocks_byte_for_byte()
    {
        _replay.startWrite(6, 2);
        Assert.Equal("6 2\n", File.ReadAllText(_replay.RecordingPath!));

        _replay.writeData(Frame12());
        _replay.writeData(new MatchLockStep { frame = 13 });
        _replay.writeData(new MatchLockStep { frame = 14, leaveIds = [4] });
        _replay.FinishWrite();

        Assert.Equal(
            "6 2\n" +
            "frame 12\n" +
            "  joystick:\n" +
            "    p0 1 65536 0\n" +
            "  btn:\n" +
            "    p3\n" +
            "      KeyB Down\n" +
            "frame 13\n" +
            "frame 14\n" +
            "  left  4\n",
            Recorded());
        Assert.Equal(Path.Combine(_engine.DataPath, "Lastreplay.txt"), Path.GetFullPath(ReplayFileIO.WritePath));
        var bytes = File.ReadAllBytes(ReplayFileIO.WritePath);
        Assert.NotEqual(0xEF, bytes[0]); // no byte-order mark
    }

    [Fact]
    public void A_recording_becomes_the_last_replay_only_when_finished_and_then_replaces_the_one_before()
    {
        _replay.startWrite(6, 2);
        _replay.writeData(Frame12());
        Assert.False(File.Exists(ReplayFileIO.WritePath));
        _replay.FinishWrite();
        Assert.StartsWith("6 2\nframe 12\n", Recorded(), StringComparison.Ordinal);

        // The next one leaves the last replay whole while it records, and replaces it when it ends.
        _replay.startWrite(2, 1);
        _replay.writeData(new MatchLockStep { frame = 0 });
        Assert.StartsWith("6 2\nframe 12\n", Recorded(), StringComparison.Ordinal);
        _replay.FinishWrite();
        Assert.Equal("2 1\nframe 0\n", Recorded());
        Assert.Equal([ReplayFileIO.FileName], Directory.GetFiles(_engine.DataPath).Select(Path.GetFileName));
    }

    [Fact]
    public void Two_recorders_at_once_leave_one_whole_replay()
    {
        // Two clients on one account record into one data folder at the same time, frame by frame in turn.
        var other = new GameObject("Other").AddComponent<ReplayFileIO>();
        _replay.startWrite(6, 2);
        other.startWrite(2, 1);
        var mine = new List<MatchLockStep>();
        var theirs = new List<MatchLockStep>();
        for (int f = 0; f < 300; f++)
        {
            var step = f % 7 == 0 ? Frame12() : new MatchLockStep { frame = f };
            step.frame = f;
            mine.Add(step);
            _replay.writeData(step);
            if (f < 120)
            {
                var their = new MatchLockStep { frame = f, joysticks = new() { [1] = new MatchJoystick { Behavior = 1, AxisX = f, AxisY = -f } } };
                theirs.Add(their);
                other.writeData(their);
            }
        }
        other.FinishWrite();
        Assert.True(_replay.readReplay(ReplayFileIO.FileName, out var first, out int players, out _));
        Assert.Equal(2, players);
        Assert.Equal(theirs.Select(Text), first.Select(Text));

        // The longer one ends later and is the last replay, whole, without a byte of the other.
        _replay.FinishWrite();
        Assert.True(_replay.readReplay(ReplayFileIO.FileName, out var last, out players, out int humans));
        Assert.Equal((6, 2), (players, humans));
        Assert.Equal(mine.Select(Text), last.Select(Text));
        Assert.DoesNotContain((byte)0, File.ReadAllBytes(ReplayFileIO.WritePath));
        GameObject.DestroyImmediate(other.GameObject);
        _engine.AssertNoErrors();
    }

    [Fact]
    public void A_recording_cut_off_by_a_crash_leaves_the_last_replay_as_it_was_and_is_cleared_later()
    {
        _replay.startWrite(6, 2);
        _replay.writeData(Frame12());
        _replay.FinishWrite();
        string before = Recorded();

        // The process dies mid-match: its recording is never finished.
        var crashed = new GameObject("Crashed").AddComponent<ReplayFileIO>();
        crashed.startWrite(2, 1);
        crashed.writeData(new MatchLockStep { frame = 0 });
        string left = crashed.RecordingPath!;
        File.SetLastWriteTimeUtc(left, DateTime.UtcNow - ReplayFileIO.AbandonedAfter - TimeSpan.FromMinutes(1));
        Assert.Equal(before, Recorded());

        // A recording of a live process is kept; the abandoned one goes when the next recording starts.
        var live = new GameObject("Live").AddComponent<ReplayFileIO>();
        live.startWrite(2, 1);
        _replay.startWrite(6, 2);
        Assert.False(File.Exists(left));
        Assert.True(File.Exists(live.RecordingPath));
        live.AbandonWrite();
        _replay.AbandonWrite();
        Assert.Equal(before, Recorded());
        Assert.Equal([ReplayFileIO.FileName], Directory.GetFiles(_engine.DataPath).Select(Path.GetFileName));
    }

    // Each with what the match applies beside the part it ignores: the frame is written with that, once logged.
    public static TheoryData<string, MatchLockStep, string> Unwritable => new()
    {
        { "no joystick for player 1", new MatchLockStep { frame = 5, joysticks = new() { [1] = null!, [2] = new MatchJoystick { Behavior = 1, AxisX = 7 } } },
            "frame 5\n  joystick:\n    p2 1 7 0\n" },
        { "no action list for player 2", new MatchLockStep { frame = 5, actions = new() { [2] = null! } }, "frame 5\n" },
        { "a missing action for player 0", new MatchLockStep { frame = 5, actions = new() { [0] = [null!, Action(MatchAction.Type.KeyB, MatchAction.State.Up)] } },
            "frame 5\n  btn:\n    p0\n      KeyB Up\n" },
        { "key 7 for player 0 is not a button", new MatchLockStep { frame = 5, actions = new() { [0] = [Action((MatchAction.Type)7, MatchAction.State.Down)] } },
            "frame 5\n  btn:\n    p0\n" },
        { "state 9 for player 3 is not a button state", new MatchLockStep { frame = 5, actions = new() { [3] = [Action(MatchAction.Type.KeyA, (MatchAction.State)9)] }, leaveIds = [1] },
            "frame 5\n  btn:\n    p3\n  left  1\n" },
    };

    [Theory]
    [MemberData(nameof(Unwritable))]
    public void What_the_format_cannot_hold_is_left_out_with_one_log_line_and_the_recording_goes_on(string problem, MatchLockStep step, string written)
    {
        _replay.startWrite(6, 2);
        _replay.writeData(new MatchLockStep { frame = 4 });

        Assert.False(_replay.writeData(step));
        Assert.True(_replay.writeData(new MatchLockStep { frame = 6 }));
        _replay.FinishWrite();

        Assert.Equal("6 2\nframe 4\n" + written + "frame 6\n", Recorded());
        var logged = Assert.Single(_engine.Log.Entries, e => e.Level == LogLevel.Warning);
        Assert.Equal("replay frame 5 recorded without what the match ignores: " + problem, logged.Text);
        Assert.True(_replay.readReplay(ReplayFileIO.FileName, out var read, out _, out _));
        Assert.Equal([4, 5, 6], read.Select(s => s.frame));
    }

    [Fact]
    public void Writing_before_the_recording_is_opened_is_refused()
    {
        Assert.Throws<InvalidOperationException>(() => _replay.writeData(Frame12()));
    }

    [Fact]
    public void Reads_back_every_block_including_leaves_after_which_frames_continue()
    {
        var written = new List<MatchLockStep>
        {
            Frame12(),
            new() { frame = 13 },
            new()
            {
                frame = 14,
                joysticks = new()
                {
                    [5] = new MatchJoystick { Behavior = 0, AxisX = -46341, AxisY = 46340 },
                    [1] = new MatchJoystick { Behavior = 1, AxisX = 0, AxisY = -65536 },
                },
                actions = new()
                {
                    [2] = [Action(MatchAction.Type.KeyA, MatchAction.State.Down), Action(MatchAction.Type.KeyA, MatchAction.State.Up)],
                    [0] = [Action(MatchAction.Type.KeyC, MatchAction.State.Drag), Action(MatchAction.Type.KeyB, MatchAction.State.Up)],
                },
                leaveIds = [4, 1],
            },
            new() { frame = 15, leaveIds = [] },
            new() { frame = 16, actions = new() { [3] = [Action(MatchAction.Type.KeyB, MatchAction.State.Drag)] } },
        };
        _replay.startWrite(6, 2);
        foreach (var step in written)
            _replay.writeData(step);
        _replay.FinishWrite();

        Assert.True(_replay.readReplay("Lastreplay.txt", out var read, out int players, out int humans));

        Assert.Equal((6, 2), (players, humans));
        Assert.Equal(written.Select(Text), read.Select(Text));
        Assert.Equal([5, 1], read[2].joysticks!.Keys);
        Assert.Equal(-46341, read[2].joysticks![5].AxisX);
        Assert.Equal(MatchAction.State.Drag, read[2].actions![0][0].state);
        Assert.Equal([4, 1], read[2].leaveIds);
        Assert.NotNull(read[3].leaveIds);
        Assert.Empty(read[3].leaveIds!);
        Assert.Null(read[1].joysticks);
        Assert.Null(read[1].actions);
        Assert.Null(read[1].leaveIds);
        _engine.AssertNoErrors();
    }

    private static string Text(MatchLockStep step)
    {
        var sb = new StringBuilder();
        ReplayFileIO.FormatFrame(step, sb);
        return sb.ToString();
    }

    [Fact]
    public void Reads_the_header_with_extra_spaces_and_the_behaviour_low_byte()
    {
        WriteFile("hand.txt", "6  2\nframe 3\n  joystick:\n    p1 257 10 -10\n");

        Assert.True(_replay.readReplay("hand.txt", out var read, out int players, out int humans));

        Assert.Equal((6, 2), (players, humans));
        var joystick = Assert.Single(read).joysticks![1];
        Assert.Equal((1, 10, -10), (joystick.Behavior, joystick.AxisX, joystick.AxisY));
    }

    [Theory]
    [InlineData("", 1)]
    [InlineData("6\n", 1)]
    [InlineData("six two\n", 1)]
    [InlineData("6 2\nframe\n", 2)]
    [InlineData("6 2\nframe x\n", 2)]
    [InlineData("6 2\nframe 1\n  joystick:\n    p0 1 65536\n", 4)]
    [InlineData("6 2\nframe 1\n  joystick:\n    p0 1 x 0\n", 4)]
    [InlineData("6 2\nframe 1\n  btn:\n    p0\n      KeyA Push\n", 5)]
    [InlineData("6 2\nframe 1\n  btn:\n      KeyA Down\n", 4)]
    [InlineData("6 2\nframe 1\n  left  4 x\n", 3)]
    [InlineData("6 2\nframe 1\nframe 2\n  score 3\nframe 3\n", 4)]
    [InlineData("6 2\nframe 1\n\nframe 2\n", 3)]
    public void A_malformed_file_is_an_error_naming_the_line(string text, int line)
    {
        WriteFile("bad.txt", text);

        Assert.False(_replay.readReplay("bad.txt", out var read, out _, out _));

        Assert.Empty(read);
        Assert.True(_engine.Log.Contains(LogLevel.Error, "line " + line + ":"),
            string.Join("\n", _engine.Log.Entries.Select(e => e.Text)));
    }

    [Fact]
    public void A_broken_line_goes_to_the_log_escaped_and_cut()
    {
        // Terminal escapes, a bell, a direction override and a line of many thousand characters.
        WriteFile("bad.txt", "6 2\nframe 1\n\u001b[2J\u0007\u202e" + new string('x', 20000) + "\n");

        Assert.False(_replay.readReplay("bad.txt", out _, out _, out _));

        string logged = Assert.Single(_engine.Log.Entries, e => e.Level == LogLevel.Error).Text;
        Assert.StartsWith("replay \"bad.txt\" line 3: \"\\u001B[2J\\u0007\\u202Exxx", logged, StringComparison.Ordinal);
        Assert.Contains("(20006 characters) belongs to no block of frame 1", logged, StringComparison.Ordinal);
        Assert.DoesNotContain(logged, c => char.IsControl(c) || c == '\u202e');
        Assert.True(logged.Length < 200, logged.Length + " characters");
    }

    [Theory]
    [InlineData("../outside.txt")]
    [InlineData("sub/../../outside.txt")]
    [InlineData("..\\outside.txt")]
    [InlineData("/etc/passwd")]
    [InlineData("")]
    [InlineData("hand\0.txt")]
    [InlineData("\0")]
    [InlineData("out/outside.txt")]
    [InlineData("linked.txt")]
    public void A_read_name_outside_the_data_folder_is_refused(string name)
    {
        File.WriteAllText(Path.Combine(_engine.Folder, "outside.txt"), "6 2\n");
        WriteFile("hand.txt", "6 2\n");
        // Links inside the data folder that lead out of it: to the folder above, and to a file there.
        Directory.CreateSymbolicLink(Path.Combine(_engine.DataPath, "out"), _engine.Folder);
        File.CreateSymbolicLink(Path.Combine(_engine.DataPath, "linked.txt"), Path.Combine(_engine.Folder, "outside.txt"));

        Assert.False(_replay.readReplay(name, out var read, out _, out _));

        Assert.Empty(read);
        Assert.True(_engine.Log.Contains(LogLevel.Error, "refused"));
    }

    [Fact]
    public void A_name_in_a_subfolder_is_read_and_a_missing_file_is_an_error()
    {
        Directory.CreateDirectory(Path.Combine(_engine.DataPath, "replays"));
        WriteFile("replays/one.txt", "2 1\nframe 0\n");
        Assert.True(_replay.readReplay("replays/one.txt", out var read, out _, out _));
        Assert.Equal(0, Assert.Single(read).frame);

        Assert.False(_replay.readReplay("missing.txt", out _, out _, out _));
        Assert.True(_engine.Log.Contains(LogLevel.Error, "no such file"));
    }

    [Theory]
    [InlineData("p0", 0)]
    [InlineData("p12", 12)]
    [InlineData("p", -1)]
    [InlineData("q1", -1)]
    [InlineData("p-1", -1)]
    [InlineData("p1x", -1)]
    [InlineData("", -1)]
    public void Player_tokens(string token, int index) => Assert.Equal(index, ReplayFileIO.getPlayeridx(token));

    [Theory]
    [InlineData("      KeyA Down", MatchAction.Type.KeyA, MatchAction.State.Down)]
    [InlineData("KeyC   Up", MatchAction.Type.KeyC, MatchAction.State.Up)]
    [InlineData(" KeyB Drag ", MatchAction.Type.KeyB, MatchAction.State.Drag)]
    public void Actions_that_parse(string line, MatchAction.Type type, MatchAction.State state)
    {
        var action = ReplayFileIO.parseAction(line);
        Assert.NotNull(action);
        Assert.Equal((type, state), (action.type, action.state));
    }

    [Theory]
    [InlineData("KeyD Down")]
    [InlineData("KeyA down")]
    [InlineData("KeyA Down now")]
    [InlineData("KeyA")]
    [InlineData("p0")]
    public void Lines_that_are_no_action(string line) => Assert.Null(ReplayFileIO.parseAction(line));
}
