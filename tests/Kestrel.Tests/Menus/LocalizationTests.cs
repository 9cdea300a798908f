/*
 * Checks how LocalizationManager reads the English text table from JSON and what it returns for a
 * key. A test writes English.json into the fixture's resources, calls Load on the shared instance,
 * then compares lookups and the fixture's log. That instance outlives the test, so Dispose loads
 * the table once more after the engine is disposed.
 */
using System.Reflection;
using Kestrel.Menus;
using Kestrel.Tests.Engine;
using Protocol;

namespace Kestrel.Tests.Menus;

/// <summary>The text table: the shipped English table, the fallback to the key, and tables that are broken.</summary>
[Collection(EngineCollection.Name)]
public sealed class LocalizationTests : IDisposable
{
    /// <summary>
    /// Broken tables make Load warn, so warnings with this text are allowed for the whole class.
    /// The test of the shipped table therefore searches the log itself.
    /// </summary>
    private readonly EngineFixture _engine = new EngineFixture()
        .AllowLog(LogLevel.Warning, "Text table \"English\"");

    public void Dispose()
    {
        // The finally reloads the shared table even if disposing the engine throws; otherwise
        // texts such as "Before" could reach later tests.
        try
        {
            _engine.Dispose();
        }
        finally
        {
            LocalizationManager.Instance.Load(Language.English);
        }
    }

    private static LocalizationManager Table => LocalizationManager.Instance;

    private void Write(string json) => _engine.WriteResource("English.json", json);

    /// <summary>
    /// GetRawConstantValue throws for a field that isn't a const, so TextId's public static fields
    /// must all be constants.
    /// </summary>
    private static string[] TextIds() => typeof(TextId).GetFields(BindingFlags.Public | BindingFlags.Static)
        .Select(f => (string)f.GetRawConstantValue()!).ToArray();

    [Fact]
    public void The_shipped_English_table_holds_every_text_key_once_with_a_text()
    {
        Write(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Resources", "English.json")));
        Table.Load(Language.English);

        Assert.DoesNotContain(_engine.Log.Entries, e => e.Level >= LogLevel.Warning);
        string[] ids = TextIds();
        Assert.Equal(84, ids.Length);
        Assert.Equal(ids.Length, Table.Count);
        Assert.All(typeof(TextId).GetFields(), f => Assert.Equal(f.Name, f.GetRawConstantValue()));
        Assert.All(ids, id => Assert.False(string.IsNullOrWhiteSpace(Table.GetLocalizedValue(id))));
        Assert.Equal("Please wait...", Table.GetLocalizedValue(TextId.PLEASE_WAIT));
    }

    [Fact]
    public void A_key_the_table_lacks_shows_as_itself()
    {
        Write("""{"items":[{"key":"OK","value":"Okay"}]}""");
        Table.Load(Language.English);
        Assert.Equal("Okay", Table.GetLocalizedValue("OK"));
        Assert.Equal("NO_SUCH_KEY", Table.GetLocalizedValue("NO_SUCH_KEY"));
        Assert.Equal("ok", Table.GetLocalizedValue("ok"));
        Assert.Equal("", Table.GetLocalizedValue(null!));
    }

    public static TheoryData<string?, string, string> BrokenTables => new()
    {
        // Table text (null: no resource), what the warning says, the text of "OK" afterwards.
        { null, "not found", "Before" },
        { "{\"items\":[{\"key\":\"OK\"", "not readable", "Before" },
        { "[1, 2]", "not readable", "Before" },
        { "{\"entries\":[]}", "no \"items\"", "Before" },
        { """{"items":[{"key":"OK","value":"First"},{"key":"OK","value":"Second"}]}""", "\"OK\" appears again", "First" },
        { """{"items":[null,{"value":"x"},{"key":"CANCEL"},{"key":"OK","value":"Kept"}]}""", "has no key or no text", "Kept" },
    };

    [Theory]
    [MemberData(nameof(BrokenTables))]
    public void A_broken_table_warns_and_never_throws(string? table, string warning, string ok)
    {
        // A sound table goes in first to show what survives: with no resource, unreadable JSON or
        // no items the old "Before" stays, while a table with single bad entries replaces it and
        // keeps its good ones. Of two "OK" entries the first wins.
        Write("""{"items":[{"key":"OK","value":"Before"}]}""");
        Table.Load(Language.English);
        File.Delete(Path.Combine(_engine.ResourcesPath, "English.json"));
        if (table is not null)
            Write(table);

        Table.Load(Language.English);

        Assert.Contains(_engine.Log.Entries, e => e.Level == LogLevel.Warning && e.Text.Contains(warning, StringComparison.Ordinal));
        Assert.Equal(ok, Table.GetLocalizedValue("OK"));
        // No case gives CANCEL a text, and the entry without a value is skipped, so the key itself
        // comes back.
        Assert.Equal("CANCEL", Table.GetLocalizedValue("CANCEL"));
    }
}
