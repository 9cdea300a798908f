using System.Globalization;
using EngineLoop = Kestrel.Engine.Engine;

namespace Kestrel.Tests.Engine;

[Collection(EngineCollection.Name)]
public sealed class ServicesTests : IDisposable
{
    private readonly EngineFixture _engine = new EngineFixture()
        .AllowLog(LogLevel.Warning, "Preferences file")
        .AllowLog(LogLevel.Warning, "Preference \"")
        .AllowLog(LogLevel.Warning, "Stored device id")
        .AllowLog(LogLevel.Warning, "Resource path")
        .AllowLog(LogLevel.Warning, "two")
        .AllowLog(LogLevel.Error, "three")
        .AllowLog(LogLevel.Error, "four");

    public void Dispose() => _engine.Dispose();

    private string PrefsFile => Path.Combine(_engine.DataPath, "prefs.json");

    [Fact]
    public void PreferencesPersistAcrossReload()
    {
        Assert.Equal(7, PlayerPrefs.GetInt("sound", 7));
        Assert.False(PlayerPrefs.HasKey("sound"));
        PlayerPrefs.SetInt("sound", 0);
        PlayerPrefs.SetInt("volume", -3);

        PlayerPrefs.Reload();
        Assert.True(PlayerPrefs.HasKey("sound"));
        Assert.Equal(0, PlayerPrefs.GetInt("sound", 7));
        Assert.Equal(-3, PlayerPrefs.GetInt("volume"));

        PlayerPrefs.DeleteKey("sound");
        PlayerPrefs.Reload();
        Assert.False(PlayerPrefs.HasKey("sound"));
        Assert.Equal(-3, PlayerPrefs.GetInt("volume"));

        PlayerPrefs.DeleteAll();
        PlayerPrefs.Reload();
        Assert.False(PlayerPrefs.HasKey("volume"));
        Assert.Equal(0, _engine.Log.Count(LogLevel.Warning));
    }

    [Theory]
    [InlineData("{ not json")]
    [InlineData("[1, 2]")]
    [InlineData("")]
    [InlineData("{\"sound\": 1}\u0000")]
    public void CorruptPreferencesGiveDefaultsWithOneWarningAndAreKeptAside(string content)
    {
        File.WriteAllText(PrefsFile, content);
        PlayerPrefs.Reload();

        Assert.Equal(5, PlayerPrefs.GetInt("sound", 5));
        Assert.False(PlayerPrefs.HasKey("sound"));
        Assert.Equal(1, _engine.Log.Count(LogLevel.Warning));
        Assert.Equal(content, File.ReadAllText(PrefsFile + ".corrupt"));

        // The next change replaces the corrupt file with a good one.
        PlayerPrefs.SetInt("sound", 1);
        PlayerPrefs.Reload();
        Assert.Equal(1, PlayerPrefs.GetInt("sound"));
        Assert.Equal(1, _engine.Log.Count(LogLevel.Warning));
    }

    // A file far beyond what preferences hold: NUL bytes (a sparse file, so the test stays small on disk) and valid JSON.
    [Theory]
    [InlineData(false, 64L << 20)]
    [InlineData(true, 1L << 20)]
    public void PreferencesBeyondTheirBoundAreRefusedUnreadAndKeptAside(bool json, long length)
    {
        using (var file = new FileStream(PrefsFile, FileMode.Create))
        {
            if (json)
            {
                var text = "{\"sound\":1,\"pad\":" + new string('1', (int)length) + "}";
                file.Write(System.Text.Encoding.UTF8.GetBytes(text));
                length = file.Length;
            }
            else
            {
                file.SetLength(length);
            }
        }

        long before = GC.GetAllocatedBytesForCurrentThread();
        PlayerPrefs.Reload();
        Assert.Equal(5, PlayerPrefs.GetInt("sound", 5));
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.True(allocated < 1 << 20, allocated + " bytes allocated to refuse the file");
        var warning = Assert.Single(_engine.Log.Entries, e => e.Level == LogLevel.Warning);
        Assert.Contains(PrefsFile, warning.Text, StringComparison.Ordinal);
        Assert.Contains("larger than", warning.Text, StringComparison.Ordinal);
        Assert.False(File.Exists(PrefsFile));
        Assert.Equal(length, new FileInfo(PrefsFile + ".corrupt").Length);

        // Kept aside, the file no longer stands in the way: the next start is quiet, and changes are kept again.
        PlayerPrefs.Reload();
        PlayerPrefs.SetInt("sound", 0);
        PlayerPrefs.Reload();
        Assert.Equal(0, PlayerPrefs.GetInt("sound", 5));
        Assert.Equal(1, _engine.Log.Count(LogLevel.Warning));
    }

    [Fact]
    public void APreferencesFileThatIsAFolderIsAWarningAndGivesDefaults()
    {
        Directory.CreateDirectory(PrefsFile);
        PlayerPrefs.Reload();

        Assert.Equal(5, PlayerPrefs.GetInt("sound", 5));
        var warning = Assert.Single(_engine.Log.Entries, e => e.Level == LogLevel.Warning);
        Assert.Contains(PrefsFile, warning.Text, StringComparison.Ordinal);
        Assert.Contains("folder", warning.Text, StringComparison.Ordinal);
        Assert.True(Directory.Exists(PrefsFile));
    }

    // Each file: the keys that stay, and the ones the warning names.
    [Theory]
    [InlineData("{\"music\":1,\"sound\":\"loud\",\"quality\":-2}", "music=1 quality=-2", "sound")]
    [InlineData("{\"music\":1,\"sound\":1.5,\"volume\":null,\"list\":[1],\"quality\":3}", "music=1 quality=3", "sound volume list")]
    [InlineData("{\"\\uD800\":1,\"music\":0}", "music=0", "")]
    [InlineData("{\"a\":1,\"\\uDFFF\\uD800\":2}", "a=1", "")]
    [InlineData("{\"sound\":\"loud\"}", "", "sound")]
    public void OneBadKeyLeavesTheGoodOnesWithOneWarningNamingTheBadOnes(string content, string kept, string named)
    {
        File.WriteAllText(PrefsFile, content);
        PlayerPrefs.Reload();

        string[] keys = ["music", "sound", "quality", "volume", "list", "a"];
        Assert.Equal(kept, string.Join(' ', keys.Where(PlayerPrefs.HasKey).Select(k => k + "=" + PlayerPrefs.GetInt(k))));
        var warning = Assert.Single(_engine.Log.Entries, e => e.Level == LogLevel.Warning);
        Assert.Contains(PrefsFile, warning.Text, StringComparison.Ordinal);
        foreach (var key in named.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            Assert.Contains("\"" + key + "\"", warning.Text, StringComparison.Ordinal);
        Assert.DoesNotContain("\"music\"", warning.Text, StringComparison.Ordinal);

        // The file as it was is kept aside; the good keys stay in use and in the file until the next change.
        Assert.Equal(content, File.ReadAllText(PrefsFile + ".corrupt"));
        Assert.Equal(content, File.ReadAllText(PrefsFile));
    }

    [Theory]
    [InlineData("{\"overlay\":99999}", "overlay", 0, 1, 1)]
    [InlineData("{\"sfx_mute\":-7}", "sfx_mute", 0, 1, 0)]
    [InlineData("{\"sfx_mute\":99999999999}", "sfx_mute", 0, 1, 1)]
    [InlineData("{\"level\":-99999999999}", "level", int.MinValue, int.MaxValue, int.MinValue)]
    public void OutOfRangeValuesReadAsTheNearestValidOneWithAWarningNamingTheKey(string content, string key, int min, int max, int nearest)
    {
        File.WriteAllText(PrefsFile, content);
        PlayerPrefs.Reload();

        Assert.Equal(nearest, PlayerPrefs.GetInt(key, 5, min, max));
        Assert.Equal(nearest, PlayerPrefs.GetInt(key, 5, min, max));
        var warning = Assert.Single(_engine.Log.Entries, e => e.Level == LogLevel.Warning);
        Assert.Contains("\"" + key + "\"", warning.Text, StringComparison.Ordinal);
        Assert.Contains(nearest.ToString(CultureInfo.InvariantCulture), warning.Text, StringComparison.Ordinal);

        // A value in range reads as it is, quietly.
        PlayerPrefs.SetInt(key, min);
        Assert.Equal(min, PlayerPrefs.GetInt(key, 5, min, max));
        Assert.Equal(1, _engine.Log.Count(LogLevel.Warning));
    }

    [Fact]
    public void PreferencesWriteToTheDataFolderAndCreateIt()
    {
        var nested = Path.Combine(_engine.Folder, "fresh", "user");
        Application.persistentDataPath = nested;
        PlayerPrefs.Reload();
        PlayerPrefs.SetInt("a", 1);
        Assert.Equal("{\"a\":1}", File.ReadAllText(Path.Combine(nested, "prefs.json")));
        Assert.False(File.Exists(Path.Combine(nested, "prefs.json.tmp")));
    }

    [Fact]
    public void ResourcesFindFilesWithoutExtension()
    {
        _engine.WriteResource("Settings/AISettings.json", "{\"ai\":1}");
        _engine.WriteResource("Settings/AISettings.txt", "not this one");
        _engine.WriteResource("PlayerInfo.xml", "<players/>");
        _engine.WriteResource("Number/no3.png", "\u0001\u0002");
        _engine.WriteResource("Settings/AISettingsExtra.json", "{}");

        Assert.Equal("{\"ai\":1}", Kestrel.Engine.Resources.LoadText("Settings/AISettings"));
        Assert.Equal("<players/>", Kestrel.Engine.Resources.LoadText("PlayerInfo"));
        Assert.Equal(new byte[] { 1, 2 }, Kestrel.Engine.Resources.LoadBytes("Number/no3"));
        Assert.Equal("<players/>", Kestrel.Engine.Resources.LoadText("PlayerInfo.xml"));
        Assert.True(Kestrel.Engine.Resources.Exists("Settings/AISettings"));
        Assert.Equal(0, _engine.Log.Count(LogLevel.Warning));
    }

    [Theory]
    [InlineData("Settings/Missing")]
    [InlineData("Nowhere/AISettings")]
    [InlineData("Settings")]
    [InlineData("")]
    [InlineData("Settings/")]
    public void MissingResourcesReturnNullQuietly(string path)
    {
        _engine.WriteResource("Settings/AISettings.json", "{}");
        Assert.Null(Kestrel.Engine.Resources.LoadText(path));
        Assert.Null(Kestrel.Engine.Resources.LoadBytes(path));
        Assert.False(Kestrel.Engine.Resources.Exists(path));
        Assert.Equal(0, _engine.Log.Count(LogLevel.Warning));
    }

    [Theory]
    [InlineData("../secret")]
    [InlineData("Settings/../../secret")]
    [InlineData("/etc/passwd")]
    [InlineData("..\\secret")]
    public void PathsLeavingTheResourcesFolderAreRefused(string path)
    {
        File.WriteAllText(Path.Combine(_engine.Folder, "secret.txt"), "do not read");
        Assert.Null(Kestrel.Engine.Resources.LoadText(path));
        Assert.True(_engine.Log.Contains(LogLevel.Warning, "leaves the resources folder"));
    }

    [Theory]
    [InlineData("Settings/AI\0Settings")]
    [InlineData("\0")]
    [InlineData("Settings\0/AISettings")]
    public void PathsWithACharacterNoFileNameHoldsAreRefused(string path)
    {
        _engine.WriteResource("Settings/AISettings.json", "{}");
        Assert.Null(Kestrel.Engine.Resources.LoadText(path));
        Assert.Null(Kestrel.Engine.Resources.LoadBytes(path));
        Assert.False(Kestrel.Engine.Resources.Exists(path));
        Assert.True(_engine.Log.Contains(LogLevel.Warning, "no file name may hold"));
    }

    [Fact]
    public void LogReachesEverySinkUntilRemoved()
    {
        var other = new MemoryLogSink();
        Log.AddSink(other);
        Log.Info("one");
        Log.Warning("two");
        Log.Error("three");
        Log.Exception(new InvalidOperationException("four"));
        Log.RemoveSink(other);
        Log.Info("five");

        Assert.Equal(
            [new LogEntry(LogLevel.Info, "one"), new LogEntry(LogLevel.Warning, "two"), new LogEntry(LogLevel.Error, "three")],
            other.Entries.Take(3));
        Assert.True(other.Contains(LogLevel.Error, "InvalidOperationException: four"));
        Assert.False(other.Contains("five"));
        Assert.True(_engine.Log.Contains("five"));
    }

    [Fact]
    public void LogIsSafeFromManyThreads()
    {
        Parallel.For(0, 8, i =>
        {
            var sink = new MemoryLogSink();
            Log.AddSink(sink);
            for (var n = 0; n < 200; n++)
                Log.Info($"t{i}");
            Log.RemoveSink(sink);
        });
        Assert.Equal(1600, _engine.Log.Count(LogLevel.Info));
    }

    [Fact]
    public void ClockCanBeReplacedAndRestored()
    {
        long ms = 1000, ticks = 5;
        Clock.Override(() => ms, () => ticks);
        Assert.Equal(1000, Clock.ElapsedMilliseconds);
        ms = 1500;
        Assert.Equal(1500, Clock.ElapsedMilliseconds);
        Assert.Equal(5, Clock.WallTicks);

        Clock.Reset();
        var before = Clock.ElapsedMilliseconds;
        Assert.True(Clock.ElapsedMilliseconds >= before);
        Assert.InRange(Clock.WallTicks, DateTime.UtcNow.Ticks - TimeSpan.TicksPerMinute, DateTime.UtcNow.Ticks + TimeSpan.TicksPerMinute);
    }

    [Fact]
    public void TimeFollowsTicksAndScale()
    {
        EngineLoop.Tick(0.5f);
        Time.timeScale = 0.5f;
        EngineLoop.Tick(0.5f);
        EngineLoop.Tick(-1f);
        EngineLoop.Tick(float.NaN);

        Assert.Equal(4, Time.frameCount);
        Assert.Equal(0.75f, Time.time);
        Assert.Equal(1f, Time.realtimeSinceStartup);
        Assert.Equal(0f, Time.deltaTime);

        Time.timeScale = -2f;
        Assert.Equal(0f, Time.timeScale);
    }

    [Fact]
    public void DeviceIdIsStableAndStoredInTheDataFolder()
    {
        var id = SystemInfo.deviceUniqueIdentifier;
        Assert.Matches("^[0-9a-f]{64}$", id);
        Assert.Equal(id, File.ReadAllText(Path.Combine(_engine.DataPath, "device-id")));

        SystemInfo.deviceUniqueIdentifier = null!;
        Assert.Equal(id, SystemInfo.deviceUniqueIdentifier);
        Assert.False(string.IsNullOrWhiteSpace(SystemInfo.deviceModel));
        Assert.False(string.IsNullOrWhiteSpace(SystemInfo.operatingSystem));
        Assert.True(SystemInfo.systemMemorySize > 0);
    }

    [Fact]
    public void AHugeDeviceIdFileIsRefusedUnreadKeptAsideAndReplaced()
    {
        var path = Path.Combine(_engine.DataPath, "device-id");
        using (var file = new FileStream(path, FileMode.Create))
        {
            file.Write(System.Text.Encoding.ASCII.GetBytes(new string('a', 64)));
            file.SetLength(64L << 20);
        }

        long before = GC.GetAllocatedBytesForCurrentThread();
        var id = SystemInfo.deviceUniqueIdentifier;
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.True(allocated < 1 << 20, allocated + " bytes allocated to refuse the file");
        Assert.Matches("^[0-9a-f]{64}$", id);
        Assert.NotEqual(new string('a', 64), id);
        Assert.Equal(id, File.ReadAllText(path));
        Assert.Equal(64L << 20, new FileInfo(path + ".corrupt").Length);
        var warning = Assert.Single(_engine.Log.Entries, e => e.Level == LogLevel.Warning);
        Assert.Contains(path, warning.Text, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("en-US", "English")]
    [InlineData("de-DE", "German")]
    [InlineData("fr", "French")]
    [InlineData("zh-CN", "ChineseSimplified")]
    [InlineData("zh-TW", "ChineseTraditional")]
    [InlineData("pt-BR", "Portuguese")]
    [InlineData("", "English")]
    public void LanguageNamesAreEnglishNames(string culture, string expected) =>
        Assert.Equal(expected, Application.LanguageName(CultureInfo.GetCultureInfo(culture)));
}
