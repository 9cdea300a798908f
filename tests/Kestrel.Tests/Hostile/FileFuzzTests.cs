/*
 * Feeds the client's file readers seeded damage from Fuzz and checks what they hand back and what
 * they log. A test breaks valid content, puts it where the reader looks (the roster text goes
 * straight to the parser), has it read, and asserts. Preferences, settings and the saved account
 * live in static state, so those loops force a fresh read after writing, and Dispose resets the
 * settings and the account. The log grows through a whole test, so warnings and errors are counted
 * before a step and compared after it.
 */
using System.Text;
using Kestrel.ClientModels;
using Kestrel.Court;
using Kestrel.Configuration;
using Kestrel.Matches.Network;
using Kestrel.Matches.PlayerModels;
using Kestrel.Tests.Engine;
using Protocol;
using Xunit.Abstractions;

namespace Kestrel.Tests.Hostile;

/// <summary>
/// Broken files of every kind the client reads: preferences, the saved account, replays, the settings assets and
/// the roster. Each gives its defaults or what it validly holds, with a log line, and never throws.
/// </summary>
[Collection(EngineCollection.Name)]
public sealed class FileFuzzTests(ITestOutputHelper output) : IDisposable
{
    private readonly EngineFixture _engine = new EngineFixture()
        .AllowLog(LogLevel.Warning, "settings asset")
        .AllowLog(LogLevel.Warning, "Text table")
        .AllowLog(LogLevel.Error, "roster")
        .AllowLog(LogLevel.Warning, "roster")
        .AllowLog(LogLevel.Warning, "Preferences file")
        .AllowLog(LogLevel.Warning, "Preference \"sound\"")
        .AllowLog(LogLevel.Warning, "No saved account")
        .AllowLog(LogLevel.Error, "replay");

    public void Dispose()
    {
        // Settings and the save are static, so what a broken file gave would otherwise reach the
        // next test. The engine fixture goes last, after they are reset.
        Kestrel.Configuration.Settings.Unload();
        Save.ResetInstance();
        ModelSession.Instance.Save.AccountType = AccountType.Unknown;
        _engine.Dispose();
    }

    private static string Hex(byte[] bytes) => Convert.ToHexString(bytes.AsSpan(0, Math.Min(bytes.Length, 200)));

    [Fact]
    public void Broken_preferences_give_the_defaults_once_and_every_call_keeps_working()
    {
        var fuzz = new Fuzz(output, defaultSeed: 2306, defaultCount: 150);
        string path = Path.Combine(_engine.DataPath, PlayerPrefs.FileName);
        const string Good = "{\"music\":1,\"sound\":5,\"quality\":-2}";
        for (int i = 0; i < fuzz.Count; i++)
        {
            byte[] file = fuzz.MutateText(Good);
            File.WriteAllBytes(path, file);
            // A copy left by the case before could stand in for one this case failed to keep.
            // File.Delete does nothing when there is no such file.
            File.Delete(path + ".corrupt");
            int warnings = _engine.Log.Count(LogLevel.Warning);
            string at = fuzz.At(i, Hex(file));

            PlayerPrefs.Reload();
            LogEntry[] said = [.. _engine.Log.Entries.Where(e => e.Level == LogLevel.Warning).Skip(warnings)];
            Assert.True(said.Length <= 1, at);
            if (said.Length == 1)
            {
                // Refused whole or only some keys left out: either way the file as it was is kept aside.
                Assert.Equal(file, File.ReadAllBytes(path + ".corrupt"));
                // A file refused whole must leave no key behind. When only single keys are dropped
                // the others may remain, so nothing is asserted about them.
                if (said[0].Text.Contains("is corrupt", StringComparison.Ordinal))
                    Assert.False(PlayerPrefs.HasKey("sound") || PlayerPrefs.HasKey("music"), at);
            }
            // A value beyond an int reads as the nearest int, with one warning of its own.
            PlayerPrefs.GetInt("sound", 3);
            // The second read must stay silent: a damaged file may warn once and an out-of-range
            // value once, and a warning per read would bring that to three, over the limit of two
            // below.
            PlayerPrefs.GetInt("sound", 3);
            PlayerPrefs.SetInt("probe", i);
            // The probe has to survive a reload, so the store must be writable again after a
            // broken file. Its value is the case number, so one left from an earlier case would
            // not pass.
            PlayerPrefs.Reload();
            Assert.True(PlayerPrefs.GetInt("probe") == i, at);
            Assert.True(_engine.Log.Count(LogLevel.Warning) - warnings <= 2, at);
        }
    }

    /// <summary>
    /// A valid record of 13 bytes: four letters, a byte 1, the id at 5 to 8 and the account type at
    /// 9 to 12. The integers are in the machine's byte order, as is the BitConverter read in the
    /// test; on a little-endian machine id 7 is 07 00 00 00.
    /// </summary>
    private static byte[] Record(int id, int accountType)
    {
        var bytes = new byte[13];
        "KSAV"u8.CopyTo(bytes);
        bytes[4] = 1;
        BitConverter.TryWriteBytes(bytes.AsSpan(5), id);
        BitConverter.TryWriteBytes(bytes.AsSpan(9), accountType);
        return bytes;
    }

    [Fact]
    public void A_broken_save_file_means_no_account()
    {
        var fuzz = new Fuzz(output, defaultSeed: 2307, defaultCount: 300);
        string path = Path.Combine(_engine.DataPath, Save.FileName);
        for (int i = 0; i < fuzz.Count; i++)
        {
            // Every fourth case is 0 to 40 random bytes, the rest a damaged record. Damage can
            // leave a record valid, for instance a flipped bit in the id, so the expected result
            // is worked out from the bytes below.
            byte[] file = i % 4 == 0 ? fuzz.Bytes(40) : fuzz.Mutate(Record(fuzz.Int(), fuzz.Random.Next(4)));
            File.WriteAllBytes(path, file);
            Save.ResetInstance();
            Save record = Save.Instance;
            // Only a whole record of the right kind is taken.
            bool taken = !ReferenceEquals(record, ModelSession.Instance.Save);
            // The length test comes first because AsSpan would throw on a file shorter than 5
            // bytes and ToInt32 on one shorter than 13. The id is not looked at, as any value is
            // valid.
            bool isRecord = file.Length == 13 && file.AsSpan(0, 5).SequenceEqual("KSAV\u0001"u8) && Enum.IsDefined((AccountType)BitConverter.ToInt32(file, 9));
            Assert.True(taken == isRecord, fuzz.At(i, Hex(file)));
        }
    }

    /// <summary>
    /// A valid replay to break: a header with 6 players and 2 humans, then frames 0, 3, 6, 9, 12
    /// and 15, each with a random mix of stick, key and leave entries, or none.
    /// </summary>
    private static string ReplayText(Fuzz fuzz)
    {
        var sb = new StringBuilder("6 2\n");
        for (int f = 0; f < 6; f++)
        {
            var step = new MatchLockStep { frame = f * 3 };
            if (fuzz.Random.Next(2) == 0)
                step.joysticks = new() { [fuzz.Random.Next(6)] = new MatchJoystick { Behavior = 1, AxisX = fuzz.Int(), AxisY = -65536 } };
            if (fuzz.Random.Next(2) == 0)
                step.actions = new() { [fuzz.Random.Next(6)] = [new MatchAction { type = MatchAction.Type.KeyC, state = MatchAction.State.Up }] };
            if (fuzz.Random.Next(4) == 0)
                step.leaveIds = [fuzz.Random.Next(6)];
            // The full name is needed, as ReplayText alone means this method inside the class.
            Kestrel.Matches.Network.ReplayText.FormatFrame(step, sb);
        }
        return sb.ToString();
    }

    private static string Format(List<MatchLockStep> steps)
    {
        var sb = new StringBuilder();
        foreach (MatchLockStep step in steps)
            Kestrel.Matches.Network.ReplayText.FormatFrame(step, sb);
        return sb.ToString();
    }

    [Fact]
    public void A_broken_replay_is_refused_with_an_error_or_read_as_it_reads_back()
    {
        var fuzz = new Fuzz(output, defaultSeed: 2308, defaultCount: 300);
        var replay = new GameObject("Replay").AddComponent<ReplayFileIO>();
        int read = 0;
        for (int i = 0; i < fuzz.Count; i++)
        {
            byte[] file = fuzz.MutateText(ReplayText(fuzz));
            File.WriteAllBytes(Path.Combine(_engine.DataPath, "fuzz.txt"), file);
            int errors = _engine.Log.Count(LogLevel.Error);
            string at = fuzz.At(i, Encoding.UTF8.GetString(file));
            if (!replay.readReplay("fuzz.txt", out List<MatchLockStep> steps, out int players, out int humans))
            {
                // One error per refusal, and an empty list, so a reader that gives up halfway
                // cannot hand out the frames it had.
                Assert.True(steps.Count == 0 && _engine.Log.Count(LogLevel.Error) == errors + 1, at);
                continue;
            }
            read++;
            // What was read writes out to a file that reads back the same.
            File.WriteAllText(Path.Combine(_engine.DataPath, "again.txt"), players + " " + humans + "\n" + Format(steps));
            Assert.True(replay.readReplay("again.txt", out List<MatchLockStep> again, out _, out _), at);
            // Two reads build separate step objects, so they are compared by the text they format
            // to.
            Assert.True(Format(steps) == Format(again), at);
        }
        output.WriteLine($"{read} of {fuzz.Count} broken replays still read");
        GameObject.DestroyImmediate(replay.GameObject);
    }

    [Fact]
    public void Broken_settings_assets_give_complete_settings()
    {
        var fuzz = new Fuzz(output, defaultSeed: 2309, defaultCount: 150);
        string shipped = Path.Combine(AppContext.BaseDirectory, "Resources", "Settings");
        string general = File.ReadAllText(Path.Combine(shipped, "GeneralSettings.json"));
        string ai = File.ReadAllText(Path.Combine(shipped, "AISettings.json"));
        // A broken port or an empty host is no address: the built-in one stands in, with a line that says so.
        _engine.AllowLog(LogLevel.Warning, "is no server address; using 127.0.0.1:3724");
        for (int i = 0; i < fuzz.Count; i++)
        {
            byte[] g = fuzz.MutateText(general), a = fuzz.MutateText(ai);
            // WriteResource is called for the path it returns. The bytes are then written raw,
            // because a string could not carry invalid UTF-8 through.
            File.WriteAllBytes(_engine.WriteResource("Settings/GeneralSettings.json", ""), g);
            File.WriteAllBytes(_engine.WriteResource("Settings/AISettings.json", ""), a);
            Kestrel.Configuration.Settings.Unload();
            string at = fuzz.At(i, Encoding.UTF8.GetString(g) + "\n" + Encoding.UTF8.GetString(a));
            GeneralSettings gs = Kestrel.Configuration.Settings.General;
            AISettings ais = Kestrel.Configuration.Settings.AI;
            Assert.True(!string.IsNullOrWhiteSpace(gs.GameServer.Host) && gs.GameServer.Port is > 0 and <= 65535, at);
            Assert.True(gs.Facebook != null && gs.RateURL != null && gs.Analytics != null, at);
            // Damage can cut off or rename a whole section; a null here would mean the reader
            // passed that gap on to its callers.
            Assert.True(ais.Time != null && ais.PlayerMove != null && ais.Jumpheight != null && ais.Dunk != null && ais.Layup != null
                && ais.Shoot2P != null && ais.Shoot3P != null && ais.Steal != null && ais.Block != null && ais.Rebound != null
                && ais.Pass != null && ais.Movement != null && ais.SpeedUp != null, at);
        }
    }

    [Fact]
    public void A_broken_roster_gives_records_for_every_player()
    {
        var fuzz = new Fuzz(output, defaultSeed: 2310, defaultCount: 200);
        string shipped = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Resources", "PlayerInfo.xml"));
        for (int i = 0; i < fuzz.Count; i++)
        {
            byte[] file = fuzz.MutateText(shipped);
            // Decoding turns invalid UTF-8 into U+FFFD, so the parser meets replacement characters
            // where bytes were broken.
            string text = Encoding.UTF8.GetString(file);
            PlayerInfo[] infos = CPlayerResManager.Parse(text);
            // All is true for an empty array, so the length is checked as well.
            Assert.True(infos.Length > 0 && infos.All(p => p != null && p.height > 0), fuzz.At(i, text));
        }
    }
}
