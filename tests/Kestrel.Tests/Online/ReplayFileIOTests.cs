/*
 * Runs ReplayFileIO against real files in the data folder of an engine fixture. A recorder goes
 * through startWrite, then writeData frame by frame, then either FinishWrite, which puts the
 * result at WritePath, or AbandonWrite, which drops it. Reading back goes through readReplay,
 * which reports a problem to the engine log, or through the static TryReadReplay, which returns it
 * as text. The tests compare files literally, compare frames through their formatted text, or
 * write a file by hand and check what the parser makes of it. Many of them end by listing the data
 * folder, so a leftover working file fails them.
 */
using System.Text;
using Kestrel.Matches.Network;
using Kestrel.Matches.Simulation;
using Kestrel.Menus;
using Kestrel.Tests.Engine;
using Kestrel.Tests.Support;
using Protocol;

namespace Kestrel.Tests.Online;

/// <summary>
/// The replay text: the exact bytes written, reading it back (leaves and Drag included), malformed files and read
/// names, frames the format cannot hold, and recordings that become the last replay only once finished.
/// </summary>
[Collection(EngineCollection.Name)]
public sealed class ReplayFileIOTests : IDisposable
{
    /// <summary>
    /// The failures under test are logged on purpose: read errors contain texts such as replay
    /// "bad.txt", and skipped content is warned about as "replay frame 5 recorded without". Both
    /// texts are let through here.
    /// </summary>
    private readonly EngineFixture _engine = new EngineFixture()
        .AllowLog(LogLevel.Error, "replay \"")
        .AllowLog(LogLevel.Warning, "replay frame");
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so the recorder and its data
    /// folder are not shared between cases.
    /// </summary>
    private readonly ReplayFileIO _replay;

    /// <summary>
    /// Field initialisers run before the constructor body, so the engine fixture already stands
    /// when the recorder's GameObject is made.
    /// </summary>
    public ReplayFileIOTests() => _replay = new GameObject("Replay").AddComponent<ReplayFileIO>();

    public void Dispose()
    {
        // The recorder goes first, while the engine and its folder still exist: destroying it in
        // the middle of a recording removes the file, as the "Left" object below shows.
        GameObject.DestroyImmediate(_replay.GameObject);
        _engine.Dispose();
    }

    private static MatchAction Action(MatchAction.Type type, MatchAction.State state) => new() { type = type, state = state };

    /// <summary>
    /// Returns a new object on each call, so a caller may renumber its frame without touching
    /// another. Direction is set to 90 although the text has no place for it: the joystick line is
    /// the player, Behavior, AxisX and AxisY.
    /// </summary>
    private static MatchLockStep Frame12() => new()
    {
        frame = 12,
        joysticks = new() { [0] = new MatchJoystick { Behavior = 1, Direction = 90, AxisX = 65536, AxisY = 0 } },
        actions = new() { [3] = [Action(MatchAction.Type.KeyB, MatchAction.State.Down)] },
    };

    private string Recorded() => File.ReadAllText(ReplayFileIO.WritePath, Encoding.UTF8);

    /// <summary>
    /// Writes without a byte-order mark, like the recorder. A name with a folder in it needs that
    /// folder to exist already.
    /// </summary>
    private void WriteFile(string name, string text) =>
        File.WriteAllText(Path.Combine(_engine.DataPath, name), text, new UTF8Encoding(false));

    [Fact]
    public void Writes_the_header_and_frame_blocks_byte_for_byte()
    {
        // The arguments are the players and then the humans, the order in which readReplay hands
        // them back.
        _replay.startWrite(6, 2);
        // The header reaches the disk before startWrite returns and can be read while the
        // recording is still open.
        Assert.Equal("6 2\n", File.ReadAllText(_replay.RecordingPath!));

        _replay.writeData(Frame12());
        // A frame with no joysticks, actions or leaves is written as its header line alone, so the
        // frame numbers in the file have no gap.
        _replay.writeData(new MatchLockStep { frame = 13 });
        _replay.writeData(new MatchLockStep { frame = 14, leaveIds = [4] });
        _replay.FinishWrite();

        // The expected text is spelled out instead of built by the formatter, so a change in
        // indent, spacing (two spaces after "left") or line ending shows here. Blocks are indented
        // by 2, players by 4 and actions by 6.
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
        // ReadAllText drops a byte-order mark while decoding, so the comparison above cannot see
        // one; the raw first byte can.
        var bytes = File.ReadAllBytes(ReplayFileIO.WritePath);
        Assert.NotEqual(0xEF, bytes[0]); // no byte-order mark
    }

    [Fact]
    public void A_recording_becomes_the_last_replay_only_when_finished_and_then_replaces_the_one_before()
    {
        _replay.startWrite(6, 2);
        _replay.writeData(Frame12());
        // Until FinishWrite the frames lie under RecordingPath, so a reader of WritePath does not
        // meet half a match.
        Assert.False(File.Exists(ReplayFileIO.WritePath));
        _replay.FinishWrite();
        Assert.StartsWith("6 2\nframe 12\n", Recorded(), StringComparison.Ordinal);

        // The next one leaves the last replay whole while it records, and replaces it when it ends.
        _replay.startWrite(2, 1);
        _replay.writeData(new MatchLockStep { frame = 0 });
        Assert.StartsWith("6 2\nframe 12\n", Recorded(), StringComparison.Ordinal);
        _replay.FinishWrite();
        // The shorter recording replaces the longer one completely; nothing of the old frames may
        // remain behind it.
        Assert.Equal("2 1\nframe 0\n", Recorded());
        // The working file must be gone as well: one file name is left in the folder.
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
            // Every seventh frame carries a joystick and a button block, so block sizes vary; the
            // next line gives it the number of this turn.
            var step = f % 7 == 0 ? Frame12() : new MatchLockStep { frame = f };
            step.frame = f;
            mine.Add(step);
            _replay.writeData(step);
            if (f < 120)
            {
                // The axes follow the frame number, which makes each of these blocks different, so
                // a lost, repeated or swapped frame would show in the comparison.
                var their = new MatchLockStep { frame = f, joysticks = new() { [1] = new MatchJoystick { Behavior = 1, AxisX = f, AxisY = -f } } };
                theirs.Add(their);
                other.writeData(their);
            }
        }
        other.FinishWrite();
        // The recorder reads while its own recording is still open, and its later frames must not
        // suffer from that.
        Assert.True(_replay.readReplay(ReplayFileIO.FileName, out var first, out int players, out _));
        Assert.Equal(2, players);
        // Both sides are turned into text, which compares the content of the frames and not the
        // identity of the objects.
        Assert.Equal(theirs.Select(Text), first.Select(Text));

        // The longer one ends later and is the last replay, whole, without a byte of the other.
        _replay.FinishWrite();
        Assert.True(_replay.readReplay(ReplayFileIO.FileName, out var last, out players, out int humans));
        Assert.Equal((6, 2), (players, humans));
        Assert.Equal(mine.Select(Text), last.Select(Text));
        // A NUL byte would be the trace of two writers in one file, where one writes beyond the
        // end the other left and the gap is filled with zeros.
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
        // The sweep goes by the time of the last write, so the file is dated one minute further
        // back than AbandonedAfter instead of waiting that long.
        File.SetLastWriteTimeUtc(left, DateTime.UtcNow - ReplayFileIO.AbandonedAfter - TimeSpan.FromMinutes(1));
        Assert.Equal(before, Recorded());

        // A recording of a live process is kept; the abandoned one goes when the next recording starts.
        var live = new GameObject("Live").AddComponent<ReplayFileIO>();
        // This recording has just been written, so it is younger than AbandonedAfter and the start
        // on the next line has to spare it, though it belongs to another recorder.
        live.startWrite(2, 1);
        _replay.startWrite(6, 2);
        Assert.False(File.Exists(left));
        Assert.True(File.Exists(live.RecordingPath));
        // Both open recordings are given up so that the listing below holds just the finished
        // replay.
        live.AbandonWrite();
        _replay.AbandonWrite();
        Assert.Equal(before, Recorded());
        Assert.Equal([ReplayFileIO.FileName], Directory.GetFiles(_engine.DataPath).Select(Path.GetFileName));
    }

    [Fact]
    public void Only_a_finished_recording_replaces_the_last_replay_one_given_up_or_left_goes_and_the_sweep_runs_at_start_up()
    {
        _replay.startWrite(6, 2);
        _replay.writeData(Frame12());
        _replay.FinishWrite();
        string before = Recorded();

        // A match that ended without match over (a lost connection) gives its recording up.
        _replay.startWrite(2, 1);
        _replay.writeData(new MatchLockStep { frame = 0 });
        _replay.AbandonWrite();
        // One whose match scene was left, and one the next match's recording starts over.
        var left = new GameObject("Left").AddComponent<ReplayFileIO>();
        left.startWrite(2, 1);
        // Destroying the object without FinishWrite or AbandonWrite has to remove its recording,
        // as leaving the match scene would.
        GameObject.DestroyImmediate(left.GameObject);
        _replay.startWrite(2, 1);
        // Starting again on the same recorder drops the recording begun on the line before;
        // otherwise its file would still be in the listing below.
        _replay.startWrite(2, 1);
        _replay.AbandonWrite();
        Assert.Equal(before, Recorded());
        Assert.Equal([ReplayFileIO.FileName], Directory.GetFiles(_engine.DataPath).Select(Path.GetFileName));

        // A process that died mid-match left a recording and a set-up: the start of the next process clears them, not a live one.
        string stale = ReplayFileIO.WritePath + ".1234-dead.recording", staleSetUp = ReplayFileIO.WritePath + ".1234-dead.setup.recording";
        foreach (string path in new[] { stale, staleSetUp })
        {
            File.WriteAllText(path, "6 2\n");
            File.SetLastWriteTimeUtc(path, DateTime.UtcNow - ReplayFileIO.AbandonedAfter - TimeSpan.FromMinutes(1));
        }
        _replay.startWrite(6, 2);
        // With the last replay gone, the final listing can hold one name only: the live recording,
        // which the sweep must leave alone.
        File.Delete(ReplayFileIO.WritePath);
        foreach (string path in new[] { stale, staleSetUp })
        {
            File.WriteAllText(path, "6 2\n");
            File.SetLastWriteTimeUtc(path, DateTime.UtcNow - ReplayFileIO.AbandonedAfter - TimeSpan.FromMinutes(1));
        }
        // The sweep is static and needs no recorder, so it can run at start-up before any match
        // exists.
        ReplayFileIO.RemoveAbandonedRecordings();
        Assert.Equal([Path.GetFileName(_replay.RecordingPath)], Directory.GetFiles(_engine.DataPath).Select(Path.GetFileName));
        _replay.AbandonWrite();
        _engine.AssertNoErrors();
    }

    /// <summary>
    /// The header "6 2" with its line end takes 4 bytes and each empty frame block here 8, so the
    /// whole recording needs 84. A room of 0 or 2 bytes ends inside the header; 20 bytes hold the
    /// header and two frames.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(2)]
    [InlineData(20)]
    public void A_recording_the_disk_cannot_take_is_removed_and_the_last_replay_stays(int room)
    {
        _replay.startWrite(6, 2);
        _replay.writeData(Frame12());
        _replay.FinishWrite();
        string before = Recorded();

        // The stream factory is swapped only after a good replay has been finished, so there is
        // something that the failed recording could spoil.
        _replay.OpenRecording = path => FullDisk.CreateNew(path, room);
        // startWrite stands inside the lambda with the frames because the room decides which of
        // them throws.
        Assert.Throws<IOException>(() =>
        {
            _replay.startWrite(6, 2);
            for (int f = 0; f < 10; f++)
                _replay.writeData(new MatchLockStep { frame = f });
        });

        // The recorder cleans up by itself as the error passes through: the path is cleared and
        // the partial file removed without a call to AbandonWrite.
        Assert.Null(_replay.RecordingPath);
        Assert.Equal(before, Recorded());
        Assert.Equal([ReplayFileIO.FileName], Directory.GetFiles(_engine.DataPath).Select(Path.GetFileName));
    }

    // A whole recording with its set-up, as a match finishes it.
    private ReplaySetUp RecordWithSetUp()
    {
        // The values differ from seat to seat and from field to field, so a mixed-up field would
        // be noticed: the heights are 201 and 202. shoot3 is given as a raw fixed-point value, so
        // a loss on the way through JSON and back would show.
        var setUp = new ReplaySetUp
        {
            Start = new() { Ids = [501], Active = 1, Fps = 30, Court = 2 },
            Setting = new() { GameTime = 60, Overtime = 10, AttackTime = 12, PlayerSpeed = 240, DribbleSpeed = 220 },
            Seed = 0,
            Switches = new() { AIPass = false, Practice = true },
            Players = [.. Enumerable.Range(0, 2).Select(i => ReplaySetUp.SeatRecord.From(i, i == 0, "player" + i,
                new Kestrel.Court.PlayerInfo { height = 201 + i, speed = 640, shoot3 = FixedPoint.FromRaw(0x2_8000), Position = PlayerPosition.PointGuard }))],
        };
        // The set-up is handed over at the start, but like the frames it appears beside WritePath
        // only through FinishWrite.
        _replay.startWrite(2, 1, setUp);
        _replay.writeData(Frame12());
        _replay.FinishWrite();
        return setUp;
    }

    [Fact]
    public void A_finished_recording_keeps_its_set_up_beside_it_and_reads_it_back_exactly()
    {
        RecordWithSetUp();

        string json = File.ReadAllText(ReplayFileIO.WritePath + ReplaySetUp.Suffix);
        // This fixes the spelling of the JSON, including the space after the colon. The damage
        // cases below replace such text literally and would change nothing if the spelling were
        // different.
        Assert.Contains("\"version\": 1", json, StringComparison.Ordinal);
        Assert.Contains("\"gameTime\": 60", json, StringComparison.Ordinal);
        Assert.True(ReplayFileIO.TryReadReplay(ReplayFileIO.FileName, out var replay, out string? problem), problem);
        Assert.Null(replay.SetUpProblem);
        ReplaySetUp read = replay.SetUp!;
        Assert.Equal((1, 30, 2, 60, 12, 240, 220), (read.Start!.Active, read.Start.Fps, read.Start.Court, read.Setting!.GameTime,
            read.Setting.AttackTime, read.Setting.PlayerSpeed, read.Setting.DribbleSpeed));
        // RecordWithSetUp sets AIPass and Practice only; the other values expected here are what
        // the record gives for switches left unset.
        Assert.Equal(new Consts.SimulationSwitches(true, GameType.Practice, true, false, true, true), read.Switches!.ToSwitches());
        var info = read.Players![1].ToPlayerInfo();
        Assert.Equal((202, (FixedPoint)640, FixedPoint.FromRaw(0x2_8000), PlayerPosition.PointGuard), (info.height, info.speed, info.shoot3, info.Position));
        // GetFiles promises no order, so the names are sorted before they are compared.
        Assert.Equal(["Lastreplay.txt", "Lastreplay.txt" + ReplaySetUp.Suffix], Directory.GetFiles(_engine.DataPath).Select(Path.GetFileName).Order());

        // A later recording without one takes the old one away with it.
        _replay.startWrite(2, 1);
        // Finishing without a set-up also deletes the one lying there, which would otherwise be
        // taken for part of a recording it does not describe.
        _replay.FinishWrite();
        Assert.Equal(["Lastreplay.txt"], Directory.GetFiles(_engine.DataPath).Select(Path.GetFileName));
        // A missing set-up does not fail the read: the replay is returned and SetUpProblem says
        // why it has none.
        Assert.True(ReplayFileIO.TryReadReplay(ReplayFileIO.FileName, out replay, out _));
        Assert.Equal("no match set-up lies beside it", replay.SetUpProblem);
    }

    /// <summary>
    /// Each case holds the start of the expected message and the damage done to the good JSON. The
    /// length case puts a 1 before the stored number, so 72 would become 172 and no longer fit the
    /// recording. A replacement may hit both player records, and the message then names record 0,
    /// the first. The spaces added in the last case leave valid JSON, so only the size limit can
    /// refuse it.
    /// </summary>
    public static TheoryData<string, Func<string, string>> DamagedSetUps => new()
    {
        { "is damaged: it is not a set-up document", json => json[..(json.Length / 2)] },
        { "is damaged: it is not a set-up document", _ => "\0\0\0\0" },
        { "is damaged: version 2 is not 1", json => json.Replace("\"version\": 1", "\"version\": 2", StringComparison.Ordinal) },
        { "is damaged: it belongs to another recording", json => json.Replace("\"length\": ", "\"length\": 1", StringComparison.Ordinal) },
        { "is damaged: its rate of 0 frames per second", json => json.Replace("\"fps\": 30", "\"fps\": 0", StringComparison.Ordinal) },
        { "is damaged: its lock-step index 7 is not one of the 2 players", json => json.Replace("\"active\": 1", "\"active\": 7", StringComparison.Ordinal) },
        { "is damaged: player record 1 is not lock-step index 1", json => json.Replace("\"index\": 1", "\"index\": 0", StringComparison.Ordinal) },
        { "is damaged: player record 0 has no position", json => json.Replace("\"PointGuard\"", "\"7\"", StringComparison.Ordinal) },
        { "is damaged: it has no developer switches", json => json.Replace("\"switches\": {", "\"unknown\": {", StringComparison.Ordinal) },
        { "is damaged: player record 0 has Speed out of range", json => json.Replace("\"speed\": 640", "\"speed\": 1e300", StringComparison.Ordinal) },
        { "is larger than 256 KB", json => json + new string(' ', ReplaySetUp.MaxBytes) },
    };

    [Theory]
    [MemberData(nameof(DamagedSetUps))]
    public void A_damaged_set_up_leaves_the_replay_playable_and_says_what_is_wrong_with_it(string said, Func<string, string> damage)
    {
        RecordWithSetUp();
        string path = ReplayFileIO.WritePath + ReplaySetUp.Suffix;
        File.WriteAllText(path, damage(File.ReadAllText(path)));

        Assert.True(ReplayFileIO.TryReadReplay(ReplayFileIO.FileName, out var replay, out string? problem), problem);

        // Damage drops the whole set-up: no partly filled one is returned, while the frames are
        // still read.
        Assert.Null(replay.SetUp);
        Assert.StartsWith("its match set-up \"Lastreplay.txt.setup.json\" " + said, replay.SetUpProblem, StringComparison.Ordinal);
        Assert.Equal(12, Assert.Single(replay.Steps).frame);
    }

    [Theory]
    // Cut in a frame header, in a joystick line, after a block line, and NUL bytes a crash left at the end.
    [InlineData("frame 0\nframe 1\n  joystick:\n    p0 1 65536 0\nframe", 6, 2)]
    [InlineData("frame 0\nframe 1\nframe 2\n  joystick:\n    p0 1 655", 6, 2)]
    [InlineData("frame 0\nframe 1\nfra", 4, 2)]
    [InlineData("frame 0\nframe 1\nframe 2\n  btn:\n    p3", 6, 2)]
    [InlineData("frame 0\nframe 1\nframe 1", 4, 2)]
    [InlineData("frame 0\nframe 1\nframe 2\n\0\0\0\0\0\0", 5, 2)]
    public void A_file_cut_at_its_end_reads_up_to_its_last_whole_frame_and_says_where_the_cut_is(string frames, int cutLine, int whole)
    {
        WriteFile("cut.txt", "6 2\n" + frames);

        Assert.True(ReplayFileIO.TryReadReplay("cut.txt", out var replay, out string? problem), problem);

        Assert.Equal(cutLine, replay.CutAtLine);
        // The frames are numbered from 0 in the rows, so the numbers kept must be 0 up to whole -
        // 1.
        Assert.Equal(Enumerable.Range(0, whole), replay.Steps.Select(s => s.frame));
    }

    [Theory]
    // Damage followed by more frames is no cut: the file is refused.
    [InlineData("6 2\nframe 0\n\0\0\0\0frame 3709\nframe 3710", "line 3:")]
    [InlineData("6 2\nframe 0\nframe\nframe 2\n", "line 3:")]
    public void Damage_before_the_last_line_is_still_refused(string text, string said)
    {
        WriteFile("bad.txt", text);
        Assert.False(ReplayFileIO.TryReadReplay("bad.txt", out _, out string? problem));
        Assert.StartsWith(said, problem, StringComparison.Ordinal);
    }

    [Fact]
    public void A_whole_file_is_not_cut_and_a_file_beyond_the_bound_is_refused_unread()
    {
        WriteFile("whole.txt", "6 2\nframe 0\nframe 1\n");
        Assert.True(ReplayFileIO.TryReadReplay("whole.txt", out var replay, out _));
        // A file that ends with a line end after its last frame has no cut, which is told by null
        // and not by a line number.
        Assert.Null(replay.CutAtLine);
        Assert.Equal(2, replay.Steps.Count);

        // SetLength makes the file one byte too large without writing its content. The using block
        // closes it before the read.
        using (var big = File.Create(Path.Combine(_engine.DataPath, "big.txt")))
            big.SetLength(ReplayFileIO.MaxBytes + 1L);
        Assert.False(ReplayFileIO.TryReadReplay("big.txt", out _, out string? problem));
        // The message names no line, because the size is checked before the text is parsed.
        Assert.Equal("is larger than 64 MB", problem);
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

    /// <summary>
    /// An entry is dropped but the lines around it stay: key 7 leaves "btn:" and "p0" with no
    /// action below, while a player whose whole list is null leaves just the frame header.
    /// </summary>
    [Theory]
    [MemberData(nameof(Unwritable))]
    public void What_the_format_cannot_hold_is_left_out_with_one_log_line_and_the_recording_goes_on(string problem, MatchLockStep step, string written)
    {
        _replay.startWrite(6, 2);
        _replay.writeData(new MatchLockStep { frame = 4 });

        // False means that something was left out, not that the frame is missing; the frame is in
        // the file, and the recorder takes the next one.
        Assert.False(_replay.writeData(step));
        Assert.True(_replay.writeData(new MatchLockStep { frame = 6 }));
        _replay.FinishWrite();

        Assert.Equal("6 2\nframe 4\n" + written + "frame 6\n", Recorded());
        var logged = Assert.Single(_engine.Log.Entries, e => e.Level == LogLevel.Warning);
        Assert.Equal("replay frame 5 recorded without what the match ignores: " + problem, logged.Text);
        // The file must also parse, including a player line with no action below it, and no frame
        // number may be lost.
        Assert.True(_replay.readReplay(ReplayFileIO.FileName, out var read, out _, out _));
        Assert.Equal([4, 5, 6], read.Select(s => s.frame));
    }

    [Fact]
    public void Writing_before_the_recording_is_opened_is_refused()
    {
        // No startWrite has run on this recorder, so there is no file to append to, and the call
        // throws instead of losing the frame silently.
        Assert.Throws<InvalidOperationException>(() => _replay.writeData(Frame12()));
    }

    [Fact]
    public void Reads_back_every_block_including_leaves_after_which_frames_continue()
    {
        // Player 5 stands before 1, player 2 before 0 and leave 4 before 1, so a reader or writer
        // that sorted them would fail. An empty leave list is a case apart from none at all, and
        // frames 15 and 16 follow a leave line to show that parsing goes on after it.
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
        // Compares the order of the keys as well: it has to be the order in which they were
        // written.
        Assert.Equal([5, 1], read[2].joysticks!.Keys);
        Assert.Equal(-46341, read[2].joysticks![5].AxisX);
        Assert.Equal(MatchAction.State.Drag, read[2].actions![0][0].state);
        Assert.Equal([4, 1], read[2].leaveIds);
        // An empty leave list comes back empty and not null, so the file keeps the two apart;
        // frame 13 below shows the null case.
        Assert.NotNull(read[3].leaveIds);
        Assert.Empty(read[3].leaveIds!);
        Assert.Null(read[1].joysticks);
        Assert.Null(read[1].actions);
        Assert.Null(read[1].leaveIds);
        _engine.AssertNoErrors();
    }

    /// <summary>
    /// Formats a frame so that two can be compared by content. What the text does not hold, such as
    /// Direction, is not compared.
    /// </summary>
    private static string Text(MatchLockStep step)
    {
        var sb = new StringBuilder();
        ReplayText.FormatFrame(step, sb);
        return sb.ToString();
    }

    [Fact]
    public void Reads_the_header_with_extra_spaces_and_the_behaviour_low_byte()
    {
        // Behavior is cut to its low byte: 257 is 256 + 1, so it reads as 1. The axes keep their
        // full value and sign.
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

        // On failure the list is empty and not null, and the frames parsed before the bad line are
        // not handed out.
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
        // The length is that of the raw line: four characters of the first escape, the bell, the
        // override and 20000 times x make 20006.
        Assert.Contains("(20006 characters) belongs to no block of frame 1", logged, StringComparison.Ordinal);
        // U+202E is a format character, for which char.IsControl returns false, so it is checked
        // by itself.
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
    public void A_read_name_outside_the_data_folder_is_refused(string name)
    {
        // A readable replay waits where the dotted names lead, so the refusal cannot come from a
        // missing file.
        File.WriteAllText(Path.Combine(_engine.Folder, "outside.txt"), "6 2\n");
        // This file exists so that "hand\0.txt" would find a replay if the NUL were simply dropped
        // from the name.
        WriteFile("hand.txt", "6 2\n");

        Assert.False(_replay.readReplay(name, out var read, out _, out _));

        Assert.Empty(read);
        Assert.True(_engine.Log.Contains(LogLevel.Error, "refused"));
    }

    public static TheoryData<string, string?> Links => new()
    {
        // What the last replay's name is a link to, and what reading it says (null: it is read).
        { "a replay in the data folder", null },
        { "a replay outside the data folder", null },
        { "a folder that holds the replay", null },
        { "a named pipe", "is a named pipe, not a file" },
        { "a folder", "is a folder, not a file" },
        { "nothing", "no such file" },
    };

    [Theory]
    [MemberData(nameof(Links))]
    public void A_link_counts_as_what_it_leads_to_for_the_developer_scene_and_the_headless_replay_alike(string leadsTo, string? said)
    {
        // Where the special files cannot be made, the case ends here and passes without checking
        // anything.
        if (!SpecialFiles.Available)
            return;
        string In(string name) => Path.Combine(_engine.DataPath, name);
        // Inside this method Replay is this text where a value is expected and the type of the
        // read result where a type is expected.
        const string Replay = "2 1\nframe 0\n";
        // It has the file name of the last replay because the folder case reaches it under that
        // name through the linked folder.
        string outside = Path.Combine(_engine.Folder, ReplayFileIO.FileName);
        File.WriteAllText(outside, Replay);
        string name = ReplayFileIO.FileName;
        // The cases must match the texts in Links; "nothing" falls to the default, a link whose
        // target does not exist.
        switch (leadsTo)
        {
            case "a replay in the data folder":
                WriteFile("kept.txt", Replay);
                File.CreateSymbolicLink(In(name), In("kept.txt"));
                break;
            case "a replay outside the data folder":
                File.CreateSymbolicLink(In(name), outside);
                break;
            case "a folder that holds the replay":
                // Here the link is the folder and not the file, so the name to read changes with
                // it.
                Directory.CreateSymbolicLink(In("replays"), _engine.Folder);
                name = "replays/" + ReplayFileIO.FileName;
                break;
            case "a named pipe":
                // Opening a pipe that has no writer can block, so the reads below run through
                // SpecialFiles.Unblocked, which is given the path of the pipe.
                SpecialFiles.Pipe(In("pipe"));
                File.CreateSymbolicLink(In(name), In("pipe"));
                break;
            case "a folder":
                Directory.CreateDirectory(In("folder"));
                File.CreateSymbolicLink(In(name), In("folder"));
                break;
            default:
                File.CreateSymbolicLink(In(name), In("gone.txt"));
                break;
        }

        // REPLAY of the developer scene reads the name in the data folder; --headless-replay the file it is given.
        (Replay? Read, string? Problem) named = SpecialFiles.Unblocked(
            () => (ReplayFileIO.TryReadReplay(name, out Replay? r, out string? p) ? r : null, p), In("pipe"));
        (Replay? Read, string? Problem) given = SpecialFiles.Unblocked(
            () => (ReplayFileIO.TryReadReplayFile(In(name), out Replay? r, out string? p) ? r : null, p), In("pipe"));

        if (said is null)
        {
            Assert.Null(named.Problem);
            Assert.Null(given.Problem);
            Assert.Equal(0, Assert.Single(named.Read!.Steps).frame);
            Assert.Equal(0, Assert.Single(given.Read!.Steps).frame);
        }
        else
        {
            // Both ways of reading must report the target of the link in the same words.
            Assert.StartsWith(said, named.Problem, StringComparison.Ordinal);
            Assert.StartsWith(said, given.Problem, StringComparison.Ordinal);
        }
    }

    [Fact]
    public void A_name_in_a_subfolder_is_read_and_a_missing_file_is_an_error()
    {
        // A forward slash in a name is accepted as long as the path stays inside the data folder.
        Directory.CreateDirectory(Path.Combine(_engine.DataPath, "replays"));
        WriteFile("replays/one.txt", "2 1\nframe 0\n");
        Assert.True(_replay.readReplay("replays/one.txt", out var read, out _, out _));
        Assert.Equal(0, Assert.Single(read).frame);

        Assert.False(_replay.readReplay("missing.txt", out _, out _, out _));
        // A missing file is told apart from a refused name, which is logged as "refused".
        Assert.True(_engine.Log.Contains(LogLevel.Error, "no such file"));
    }

    /// <summary>
    /// The token is "p" followed by digits only; anything else gives -1, which no player can have,
    /// instead of an exception.
    /// </summary>
    [Theory]
    [InlineData("p0", 0)]
    [InlineData("p12", 12)]
    [InlineData("p", -1)]
    [InlineData("q1", -1)]
    [InlineData("p-1", -1)]
    [InlineData("p1x", -1)]
    [InlineData("", -1)]
    public void Player_tokens(string token, int index) => Assert.Equal(index, ReplayFileIO.getPlayeridx(token));

    /// <summary>
    /// Spaces before, between and after the two words do not matter, so the reader does not depend
    /// on the indent of 6 that the writer uses.
    /// </summary>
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

    /// <summary>
    /// The names are matched with their case and there must be exactly two words. The result for
    /// other lines is null and not an exception, also for a player line such as "p0", which stands
    /// in the same block as the actions.
    /// </summary>
    [Theory]
    [InlineData("KeyD Down")]
    [InlineData("KeyA down")]
    [InlineData("KeyA Down now")]
    [InlineData("KeyA")]
    [InlineData("p0")]
    public void Lines_that_are_no_action(string line) => Assert.Null(ReplayFileIO.parseAction(line));
}
