using EngineLoop = Kestrel.Engine.Engine;

namespace Kestrel.Tests.Engine;

/// <summary>
/// A clean engine for one test: resets it, points the data and resources folders at a fresh temporary
/// folder and captures the log. Create one in the test class's constructor and dispose it in Dispose;
/// the class must be in <see cref="EngineCollection"/> (<c>[Collection(EngineCollection.Name)]</c>).
/// A warning or error line in the log fails the test on dispose unless the test declared it with
/// <see cref="ExpectLog"/> (it must appear) or <see cref="AllowLog"/> (it may appear).
/// </summary>
public sealed class EngineFixture : IDisposable
{
    // The resources folder starts empty: a resource the test does not provide is its own choice, not a fault.
    private static readonly string[] AbsentResourceLines =
    [
        "\" not found; using the built-in defaults", "roster \"PlayerInfo\" not found", "No sprite resource found at path",
        "' not found; the standard figure stands in", "' not found; players are posed from the simulation alone",
        "is not available; the match plays without it",
    ];

    private readonly List<(LogLevel Level, string Fragment, bool Required)> _declared = [.. AbsentResourceLines.Select(f => (LogLevel.Warning, f, false))];

    public EngineFixture()
    {
        EngineLoop.Reset();
        EngineLoop.IsHeadless = true;
        Folder = Path.Combine(Path.GetTempPath(), "kestrel-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(DataPath);
        Directory.CreateDirectory(ResourcesPath);
        Application.persistentDataPath = DataPath;
        Kestrel.Engine.Resources.Root = ResourcesPath;
        Kestrel.Engine.Log.AddSink(Log);
    }

    /// <summary>Everything the engine wrote during the test.</summary>
    public MemoryLogSink Log { get; } = new();

    /// <summary>The test's own temporary folder (deleted on dispose).</summary>
    public string Folder { get; }

    /// <summary><see cref="Application.persistentDataPath"/> for this test.</summary>
    public string DataPath => Path.Combine(Folder, "data");

    /// <summary><see cref="Kestrel.Engine.Resources.Root"/> for this test.</summary>
    public string ResourcesPath => Path.Combine(Folder, "Resources");

    /// <summary>Runs <paramref name="frames"/> frames of <paramref name="deltaSeconds"/> each.</summary>
    public void Tick(int frames = 1, float deltaSeconds = 0.1f)
    {
        for (var i = 0; i < frames; i++)
            EngineLoop.Tick(deltaSeconds);
    }

    /// <summary>Writes a file below the resources folder (a '/'-separated path with extension).</summary>
    public string WriteResource(string relativePath, string text)
    {
        var path = Path.Combine(ResourcesPath, relativePath.Replace('/', Path.DirectorySeparatorChar));
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
        return path;
    }

    /// <summary>Fails the test when anything was logged as an error.</summary>
    public void AssertNoErrors()
    {
        var errors = Log.Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Text).ToArray();
        Assert.True(errors.Length == 0, "Unexpected errors:\n" + string.Join("\n", errors));
    }

    /// <summary>Declares that a line of <paramref name="level"/> containing <paramref name="fragment"/> is logged: the test fails without it.</summary>
    public EngineFixture ExpectLog(LogLevel level, string fragment)
    {
        _declared.Add((level, fragment, true));
        return this;
    }

    /// <summary>Declares that lines of <paramref name="level"/> containing <paramref name="fragment"/> may be logged (timing-dependent ones).</summary>
    public EngineFixture AllowLog(LogLevel level, string fragment)
    {
        _declared.Add((level, fragment, false));
        return this;
    }

    /// <summary>The warning and error lines no declaration covers, and the expected lines that never came.</summary>
    public IReadOnlyList<string> UnexpectedLog()
    {
        LogEntry[] entries = [.. Log.Entries];
        var problems = new List<string>();
        foreach (LogEntry e in entries)
        {
            if (e.Level is LogLevel.Warning or LogLevel.Error && !_declared.Exists(d => d.Level == e.Level && e.Text.Contains(d.Fragment, StringComparison.Ordinal)))
                problems.Add($"unexpected {e.Level}: {e.Text}");
        }
        foreach (var (level, fragment, required) in _declared)
        {
            if (required && !Array.Exists(entries, e => e.Level == level && e.Text.Contains(fragment, StringComparison.Ordinal)))
                problems.Add($"expected {level} not logged: {fragment}");
        }
        return problems;
    }

    public void Dispose()
    {
        try
        {
            // Ends every object as the application's exit does, so that components listening on the process-wide
            // connections and singletons take their handlers off: a reset alone drops them unheard, and the next test
            // would still hear them.
            EngineLoop.Shutdown();
        }
        finally
        {
            EngineLoop.Reset();
        }
        try
        {
            Directory.Delete(Folder, recursive: true);
        }
        catch (IOException)
        {
        }
        IReadOnlyList<string> problems = UnexpectedLog();
        Assert.True(problems.Count == 0, "The log:\n" + string.Join("\n", problems));
    }
}
