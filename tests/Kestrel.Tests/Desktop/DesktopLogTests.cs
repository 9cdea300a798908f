using Kestrel.Desktop;

namespace Kestrel.Tests.Desktop;

/// <summary>The program's log: every line in the data folder's log file, only warnings and errors on the console unless verbose.</summary>
[Collection(Kestrel.Tests.Engine.EngineCollection.Name)]
public sealed class DesktopLogTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "kestrel-log-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_folder))
            Directory.Delete(_folder, recursive: true);
    }

    // The log is the process's: tests elsewhere may write to it meanwhile, so only this test's lines are compared.
    private readonly string _mark = Guid.NewGuid().ToString("N");

    private string[] Mine(IEnumerable<string> lines) => lines.Where(l => l.Contains(_mark, StringComparison.Ordinal)).Select(l => l.Replace(_mark, "", StringComparison.Ordinal)).ToArray();

    [Theory]
    [InlineData(false, new[] { "Warning: slow", "Error: broken" })]
    [InlineData(true, new[] { "reset speed", "Warning: slow", "Error: broken" })]
    public void Info_lines_go_to_the_file_and_to_the_console_only_when_verbose(bool verbose, string[] console)
    {
        var screen = new StringWriter();
        string? path;
        using (DesktopLog log = DesktopLog.Start(_folder, screen, verbose))
        {
            path = log.FilePath;
            Log.Info("reset speed" + _mark);
            Log.Warning("slow" + _mark);
            Log.Error("broken" + _mark);
        }
        Log.Warning("after the log was closed" + _mark);

        Assert.Equal(console, Mine(screen.ToString().Split(Environment.NewLine)));
        Assert.Equal(Path.Combine(_folder, DesktopLog.FileName), path);
        // Each file line starts with the time of day.
        Assert.Equal(["reset speed", "Warning: slow", "Error: broken"], Mine(File.ReadAllLines(path!)).Select(l => l[(l.IndexOf(' ', StringComparison.Ordinal) + 1)..]));
    }

    [Fact]
    public void A_log_file_that_cannot_be_made_is_a_warning_and_the_console_goes_on()
    {
        File.WriteAllText(_folder, "a file where the data folder should be");
        try
        {
            var screen = new StringWriter();
            using (DesktopLog log = DesktopLog.Start(_folder, screen, verbose: false))
            {
                Assert.Null(log.FilePath);
                Log.Warning("still here" + _mark);
            }
            Assert.StartsWith("Warning: no log file: ", screen.ToString(), StringComparison.Ordinal);
            Assert.Contains("Warning: still here" + _mark, screen.ToString(), StringComparison.Ordinal);
        }
        finally
        {
            File.Delete(_folder);
        }
    }
}
