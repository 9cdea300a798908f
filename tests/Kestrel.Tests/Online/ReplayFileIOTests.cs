using System.Text;
using Kestrel.Matches.Network;
using Kestrel.Tests.Engine;
using Protocol;

namespace Kestrel.Tests.Online;

/// <summary>The replay text: the exact bytes written, reading it back (leaves and Drag included), malformed files and read names.</summary>
[Collection(EngineCollection.Name)]
public sealed class ReplayFileIOTests : IDisposable
{
    private readonly EngineFixture _engine = new EngineFixture()
        .AllowLog(LogLevel.Error, "replay \"");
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
        Assert.Equal("6 2\n", Recorded());

        _replay.writeData(Frame12());
        _replay.writeData(new MatchLockStep { frame = 13 });
        _replay.writeData(new MatchLockStep { frame = 14, leaveIds = [4] });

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
    public void A_new_recording_overwrites_the_last_one()
    {
        _replay.startWrite(6, 2);
        _replay.writeData(Frame12());
        _replay.startWrite(2, 1);
        Assert.Equal("2 1\n", Recorded());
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
        Assert.True(_engine.Log.Contains(LogLevel.Error, "cannot be read"));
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
