using Kestrel.ClientModels;
using Kestrel.Matches.Network;
using Kestrel.Tests.Support;
using Protocol;

namespace Kestrel.Tests.Engine;

/// <summary>
/// A named pipe, a socket, a device or a folder where a file of the data folder belongs: it is refused at once, never
/// waited on, named in one warning, left where it is, and the run goes on as without the file. A link is judged by
/// what it leads to. Each case is bounded against a real hang: a plain open of a pipe waits for good.
/// </summary>
[Collection(EngineCollection.Name)]
public sealed class SpecialDataFileTests : IDisposable
{
    private readonly EngineFixture _engine = new EngineFixture()
        .AllowLog(LogLevel.Warning, ", not a file")
        // A new device id cannot take the place of a folder.
        .AllowLog(LogLevel.Warning, "Could not store the device id");

    public SpecialDataFileTests() => Save.ResetInstance();

    public void Dispose()
    {
        Save.ResetInstance();
        ModelSession.Instance.Save.AccountType = AccountType.Unknown;
        _engine.Dispose();
    }

    public static TheoryData<string, string> Kinds => SpecialFiles.Kinds;

    // The pipes a kind's file waits on when opened.
    private static string[] Pipes(string kind, string path) => kind switch
    {
        "pipe" => [path],
        "link to a pipe" => [path + ".target"],
        _ => [],
    };

    private string[] Warnings() => [.. _engine.Log.Entries.Where(e => e.Level >= LogLevel.Warning).Select(e => e.Text)];

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Both_ways_of_opening_refuse_anything_but_a_regular_file_at_once_and_leave_it_as_it_is(string kind, string said)
    {
        if (!SpecialFiles.Available)
            return;
        string path = Path.Combine(_engine.DataPath, "file");
        SpecialFiles.Make(kind, path);

        foreach (Func<string, FileStream> open in new Func<string, FileStream>[] { DataFile.OpenRead, DataFile.CreateAlone })
        {
            NotAFileException e = SpecialFiles.Unblocked(() => Assert.Throws<NotAFileException>(() => open(path)), Pipes(kind, path));
            Assert.Equal(said, e.Kind);
            Assert.Equal(path + " is " + said + ", not a file", e.Message);
            Assert.Equal("is " + said + ", not a file", e.Problem);
        }
        Assert.Equal(said, RegularFile.KindAt(path));
        // Refused twice, kept once: what the developer scene lists.
        Assert.Equal([path], DataFile.Refused.Select(r => r.FilePath));
    }

    [Fact]
    public void A_link_to_a_regular_file_is_that_file_and_a_missing_file_is_missing_or_made()
    {
        if (!SpecialFiles.Available)
            return;
        string target = Path.Combine(_engine.Folder, "elsewhere.json");
        File.WriteAllText(target, "{\"sfx_mute\":0}");
        File.CreateSymbolicLink(Path.Combine(_engine.DataPath, PlayerPrefs.FileName), target);
        Assert.Equal(0, PlayerPrefs.GetInt("sfx_mute", 1));

        string log = Path.Combine(_engine.DataPath, "log");
        File.CreateSymbolicLink(log, target);
        using (FileStream written = DataFile.CreateAlone(log))
            written.Write("new"u8);
        Assert.Equal("new", File.ReadAllText(target));

        string missing = Path.Combine(_engine.DataPath, "missing");
        Assert.Throws<FileNotFoundException>(() => DataFile.OpenRead(missing));
        using (DataFile.CreateAlone(missing))
            Assert.True(File.Exists(missing));
        Assert.Empty(DataFile.Refused);
        Assert.Empty(Warnings());
    }

    [Fact]
    public void A_file_another_process_holds_alone_is_refused_as_in_use_and_left_whole()
    {
        if (!OperatingSystem.IsLinux())
            return;
        string path = Path.Combine(_engine.DataPath, "held");
        File.WriteAllText(path, "another run's lines");
        using (new FileStream(path, FileMode.Open, FileAccess.Write, FileShare.None))
        {
            IOException e = Assert.Throws<IOException>(() => DataFile.CreateAlone(path));
            // The system's "would block", by which the log tells a file in use from a broken one.
            Assert.Equal(11, e.HResult);
        }
        Assert.Equal("another run's lines", File.ReadAllText(path));
        using (FileStream mine = DataFile.CreateAlone(path))
            Assert.Equal(0, mine.Length);
    }

    public static TheoryData<string, string, string> FilesAndKinds()
    {
        var data = new TheoryData<string, string, string>();
        foreach (string file in new[] { PlayerPrefs.FileName, "device-id", Save.FileName })
        {
            foreach (var row in SpecialFiles.Kinds)
                data.Add(file, (string)row[0], (string)row[1]);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(FilesAndKinds))]
    public void Each_file_of_the_data_folder_with_something_else_in_its_place_reads_as_missing_with_one_warning_naming_it(string file, string kind, string said)
    {
        if (!SpecialFiles.Available)
            return;
        string path = Path.Combine(_engine.DataPath, file);
        SpecialFiles.Make(kind, path);

        string warning = SpecialFiles.Unblocked(() =>
        {
            switch (file)
            {
                case PlayerPrefs.FileName:
                    Assert.Equal(7, PlayerPrefs.GetInt("sfx_mute", 7));
                    return "Preferences file \"" + path + "\" is " + said + ", not a file; using defaults.";
                case "device-id":
                    Assert.Matches("^[0-9a-f]{64}$", SystemInfo.deviceUniqueIdentifier);
                    return "Stored device id \"" + path + "\" is " + said + ", not a file; making a new one.";
                default:
                    Assert.Equal(AccountType.Unknown, Save.Instance.AccountType);
                    return "No saved account: " + path + " is " + said + ", not a file.";
            }
        }, Pipes(kind, path));

        Assert.Single(Warnings(), w => w.Contains(path, StringComparison.Ordinal) && !w.StartsWith("Could not store", StringComparison.Ordinal));
        Assert.Contains(warning, Warnings());
        Assert.Equal([path], DataFile.Refused.Select(r => r.FilePath));
        // Nothing moved aside: it holds nothing to keep.
        Assert.False(Path.Exists(path + ".corrupt"));
    }

    [Fact]
    public void A_new_device_id_takes_the_place_of_a_pipe_and_the_next_run_reads_it()
    {
        if (!SpecialFiles.Available)
            return;
        string path = Path.Combine(_engine.DataPath, "device-id");
        SpecialFiles.Pipe(path);

        string id = SpecialFiles.Unblocked(() => SystemInfo.deviceUniqueIdentifier, path);

        Assert.Null(RegularFile.KindAt(path));
        Assert.Equal(id, File.ReadAllText(path));
        SystemInfo.deviceUniqueIdentifier = null!;
        Assert.Equal(id, SystemInfo.deviceUniqueIdentifier);
        Assert.Single(Warnings());
    }

    [Theory]
    [InlineData("pipe", "a named pipe")]
    [InlineData("socket", "a socket")]
    [InlineData("folder", "a folder")]
    public void A_replay_or_its_set_up_with_something_else_in_its_place_is_refused_by_name_without_waiting(string kind, string said)
    {
        if (!SpecialFiles.Available)
            return;
        string replay = ReplayFileIO.WritePath;
        SpecialFiles.Make(kind, replay);
        string? problem = SpecialFiles.Unblocked(() => ReplayFileIO.TryReadReplay(ReplayFileIO.FileName, out _, out string? p) ? null : p, Pipes(kind, replay));
        Assert.Equal("is " + said + ", not a file", problem);
        Assert.False(ReplayFileIO.TryReadReplayFile(replay, out _, out string? fromCommandLine));
        Assert.Equal("is " + said + ", not a file", fromCommandLine);

        // A replay whose set-up beside it is no file plays without it, and says why.
        string other = Path.Combine(_engine.DataPath, "other.txt");
        File.WriteAllText(other, "6 0\nframe 1\n");
        SpecialFiles.Make(kind, other + ReplaySetUp.Suffix);
        Replay? read = SpecialFiles.Unblocked(() => ReplayFileIO.TryReadReplay("other.txt", out Replay? r, out _) ? r : null, Pipes(kind, other + ReplaySetUp.Suffix));
        Assert.NotNull(read);
        Assert.Null(read.SetUp);
        Assert.Equal("its match set-up \"other.txt.setup.json\" is " + said + ", not a file", read.SetUpProblem);
    }
}
