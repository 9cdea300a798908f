using EngineLoop = Kestrel.Engine.Engine;

namespace Kestrel.Tests.Engine;

/// <summary>
/// A clean engine for one test: resets it, points the data and resources folders at a fresh temporary
/// folder and captures the log. Create one in the test class's constructor and dispose it in Dispose;
/// the class must be in <see cref="EngineCollection"/> (<c>[Collection(EngineCollection.Name)]</c>).
/// </summary>
public sealed class EngineFixture : IDisposable
{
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

    public void Dispose()
    {
        EngineLoop.Reset();
        try
        {
            Directory.Delete(Folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
