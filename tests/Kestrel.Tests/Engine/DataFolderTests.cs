using Kestrel.Tests.Support;

namespace Kestrel.Tests.Engine;

/// <summary>
/// A data folder that cannot take a write (read-only, or a full disk): the device id is used for the run all the
/// same and is kept whole or not at all, no empty or partial file is left behind, and the folder's state is told in
/// a few words.
/// </summary>
[Collection(EngineCollection.Name)]
public sealed class DataFolderTests : IDisposable
{
    private readonly EngineFixture _engine = new EngineFixture()
        .AllowLog(LogLevel.Warning, "Could not store the device id")
        .AllowLog(LogLevel.Warning, "Preferences could not be saved")
        .AllowLog(LogLevel.Warning, " not removed: ");

    public void Dispose() => _engine.Dispose();

    private string DeviceIdFile => Path.Combine(_engine.DataPath, "device-id");

    private string[] FilesInDataFolder() => [.. Directory.GetFiles(_engine.DataPath).Select(Path.GetFileName).Order()!];

    // A new run: the id is looked up again from the folder.
    private static string NextRun()
    {
        SystemInfo.deviceUniqueIdentifier = null!;
        return SystemInfo.deviceUniqueIdentifier;
    }

    [Theory]
    [InlineData(0)]
    [InlineData(20)]
    public void On_a_full_disk_the_device_id_is_used_for_the_run_and_no_empty_or_partial_file_is_left(int room)
    {
        DataFile.CreateNew = path => FullDisk.CreateNew(path, room);

        string id = SystemInfo.deviceUniqueIdentifier;

        Assert.Matches("^[0-9a-f]{64}$", id);
        Assert.Equal(id, SystemInfo.deviceUniqueIdentifier);
        Assert.Empty(FilesInDataFolder());
        var warning = Assert.Single(_engine.Log.Entries, e => e.Level == LogLevel.Warning);
        // The file it is about, not the one of the write's own, which is gone.
        Assert.Equal("Could not store the device id: No space left on device : '" + DeviceIdFile + "'", warning.Text);

        // Room again: the next run keeps the id it makes.
        DataFile.CreateNew = path => new FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.None);
        string next = NextRun();
        Assert.Equal(["device-id"], FilesInDataFolder());
        Assert.Equal(next, File.ReadAllText(DeviceIdFile));
        Assert.Equal(next, NextRun());
    }

    [Fact]
    public void In_a_read_only_folder_the_device_id_is_used_for_the_run_and_nothing_is_written()
    {
        using var folder = new ReadOnlyFolder(_engine.DataPath);

        string id = SystemInfo.deviceUniqueIdentifier;

        Assert.Matches("^[0-9a-f]{64}$", id);
        Assert.Equal(id, SystemInfo.deviceUniqueIdentifier);
        PlayerPrefs.SetInt("sound", 1);
        Assert.Equal(1, PlayerPrefs.GetInt("sound"));

        Assert.Empty(FilesInDataFolder());
        string prefs = Path.Combine(_engine.DataPath, PlayerPrefs.FileName);
        Assert.Equal(
            ["Could not store the device id: Access to the path '" + DeviceIdFile + "' is denied.",
                "Preferences could not be saved (Access to the path '" + prefs + "' is denied.)."],
            _engine.Log.Entries.Where(e => e.Level == LogLevel.Warning).Select(e => e.Text));
        Assert.Equal("access denied", DataFile.FolderWriteProblem(_engine.DataPath));
    }

    [Theory]
    [InlineData("")]
    [InlineData("\n")]
    public void An_empty_device_id_file_left_by_a_failed_write_is_taken_as_no_id_and_replaced(string left)
    {
        File.WriteAllText(DeviceIdFile, left);

        string id = SystemInfo.deviceUniqueIdentifier;

        Assert.Matches("^[0-9a-f]{64}$", id);
        Assert.Equal(id, File.ReadAllText(DeviceIdFile));
        // Nothing in it was worth keeping aside, and nothing is wrong to warn of.
        Assert.Equal(["device-id"], FilesInDataFolder());
        Assert.DoesNotContain(_engine.Log.Entries, e => e.Level == LogLevel.Warning);
        Assert.Equal(id, NextRun());
    }

    [Fact]
    public void A_failed_replacement_leaves_the_old_file_whole_and_no_other_file()
    {
        PlayerPrefs.SetInt("sound", 1);
        string before = File.ReadAllText(Path.Combine(_engine.DataPath, PlayerPrefs.FileName));

        DataFile.CreateNew = path => FullDisk.CreateNew(path, room: 4);
        PlayerPrefs.SetInt("sound", 0);
        string other = Path.Combine(_engine.DataPath, "other");
        IOException failed = Assert.Throws<IOException>(() => DataFile.WriteAtomic(other, new byte[10]));

        Assert.Equal([PlayerPrefs.FileName], FilesInDataFolder());
        Assert.Equal(before, File.ReadAllText(Path.Combine(_engine.DataPath, PlayerPrefs.FileName)));
        // Both name the file they are about, not the file of the write's own, which is gone.
        Assert.Equal("No space left on device : '" + other + "'", failed.Message);
        var warning = Assert.Single(_engine.Log.Entries, e => e.Level == LogLevel.Warning);
        Assert.Equal("Preferences could not be saved (No space left on device : '" + Path.Combine(_engine.DataPath, PlayerPrefs.FileName) + "').", warning.Text);
    }

    [Fact]
    public void The_folder_check_says_why_a_folder_cannot_be_written_and_leaves_nothing_there()
    {
        Assert.Null(DataFile.FolderWriteProblem(_engine.DataPath));
        // A folder not there yet is one the writers make.
        Assert.Null(DataFile.FolderWriteProblem(Path.Combine(_engine.DataPath, "new")));

        DataFile.CreateNew = path => FullDisk.CreateNew(path);
        Assert.Equal("No space left on device", DataFile.FolderWriteProblem(_engine.DataPath));
        DataFile.CreateNew = path => new FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.None);

        File.WriteAllText(Path.Combine(_engine.DataPath, "file"), "");
        Assert.NotNull(DataFile.FolderWriteProblem(Path.Combine(_engine.DataPath, "file")));
        Assert.Equal(["file"], FilesInDataFolder());
        Assert.Equal(["new"], Directory.GetDirectories(_engine.DataPath).Select(Path.GetFileName));
        Assert.Empty(Directory.GetFileSystemEntries(Path.Combine(_engine.DataPath, "new")));
    }

    // A writer killed mid-write: its temporary file is made, and then nothing more happens to it. Its name.
    private static string Killed(Action write)
    {
        string? made = null;
        DataFile.CreateNew = path =>
        {
            made = path;
            new FileStream(path, FileMode.CreateNew, FileAccess.Write).Dispose();
            throw new OperationCanceledException("killed");
        };
        try
        {
            Assert.Throws<OperationCanceledException>(write);
        }
        finally
        {
            DataFile.Reset();
        }
        return Path.GetFileName(made)!;
    }

    private void Age(string name) =>
        File.SetLastWriteTimeUtc(Path.Combine(_engine.DataPath, name), DateTime.UtcNow - DataFile.AbandonedAfter - TimeSpan.FromMinutes(1));

    [Fact]
    public void The_start_removes_what_killed_writers_of_the_programs_files_left_and_keeps_a_write_under_way_and_every_other_file()
    {
        PlayerPrefs.SetInt("sound", 1);
        string prefs = Path.Combine(_engine.DataPath, PlayerPrefs.FileName);
        // The saved account is read from this folder (it has none yet) before it is written.
        _engine.AllowLog(LogLevel.Warning, "No saved account");
        Kestrel.ClientModels.Save.ResetInstance();
        // Each of the program's writers of a whole file, killed mid-write.
        string[] left =
        [
            Killed(PlayerPrefs.Save),
            Killed(() => DataFile.CopyAside(prefs, [1, 2, 3])),
            Killed(() => NextRun()),
            Killed(Kestrel.ClientModels.Save.SaveData),
            Killed(() => DataFile.FolderWriteProblem(_engine.DataPath)),
        ];
        // Another process's write, begun just now.
        string underWay = Killed(() => DataFile.WriteAtomic(prefs, [4, 5, 6]));
        // Files of the folder that are no temporary of the program's, however old: its own names in other forms, and
        // temporaries of the same form of files it never writes.
        const string Digits = "0123456789abcdef0123456789abcdef";
        string[] others =
        [
            "notes.tmp", PlayerPrefs.FileName + ".draft.tmp", PlayerPrefs.FileName + "." + new string('A', 32) + ".tmp",
            "device-id." + Digits, "notes.txt." + Digits + ".tmp", Kestrel.ClientModels.Save.FileName + ".old." + Digits + ".tmp",
            "x" + PlayerPrefs.FileName + "." + Digits + ".tmp",
        ];
        foreach (string name in others)
            File.WriteAllText(Path.Combine(_engine.DataPath, name), "mine");
        foreach (string name in (string[])[.. left, .. others, PlayerPrefs.FileName])
            Age(name);

        int logged = _engine.Log.Entries.Count;
        DataFile.RemoveAbandonedTemporaries(_engine.DataPath, Kestrel.Desktop.Program.WrittenWhole);
        Kestrel.ClientModels.Save.ResetInstance();

        string[] kept = [.. others, PlayerPrefs.FileName, underWay];
        Assert.Equal(kept.Order(StringComparer.Ordinal), FilesInDataFolder().Order(StringComparer.Ordinal));
        Assert.Equal(left.Length, left.Distinct().Count());
        Assert.DoesNotContain(_engine.Log.Entries.Skip(logged), e => e.Level >= LogLevel.Warning);
        // A folder not made yet has nothing to clear.
        DataFile.RemoveAbandonedTemporaries(Path.Combine(_engine.DataPath, "none"), Kestrel.Desktop.Program.WrittenWhole);
    }

    [Fact]
    public void In_a_read_only_folder_an_old_temporary_file_stays_with_one_warning()
    {
        string left = Killed(() => DataFile.WriteAtomic(DeviceIdFile, [1]));
        Age(left);
        using (new ReadOnlyFolder(_engine.DataPath))
            DataFile.RemoveAbandonedTemporaries(_engine.DataPath, Kestrel.Desktop.Program.WrittenWhole);

        Assert.Equal([left], FilesInDataFolder());
        var warning = Assert.Single(_engine.Log.Entries, e => e.Level == LogLevel.Warning);
        Assert.StartsWith("temporary file " + Path.Combine(_engine.DataPath, left) + " not removed: ", warning.Text, StringComparison.Ordinal);
    }
}
