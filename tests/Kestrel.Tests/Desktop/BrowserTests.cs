using Kestrel.Desktop;
using Kestrel.Tests.Support;

namespace Kestrel.Tests.Desktop;

/// <summary>
/// What the desktop hands its browser opener, a program of its own here that writes down its arguments: the address in
/// its ASCII form as one argument, and a log that names it without its query.
/// </summary>
public sealed class BrowserTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "kestrel-browser-" + Guid.NewGuid().ToString("N"));
    private readonly MemoryLogSink _log = new();

    public BrowserTests()
    {
        Directory.CreateDirectory(_folder);
        Log.AddSink(_log);
    }

    public void Dispose()
    {
        Log.RemoveSink(_log);
        Directory.Delete(_folder, recursive: true);
    }

    // An opener that writes each argument on a line of its own, then moves the list into place whole.
    private string Opener()
    {
        if (OperatingSystem.IsWindows())
            throw new PlatformNotSupportedException("the desktop opens addresses with xdg-open");
        string path = Path.Combine(_folder, "opener");
        File.WriteAllText(path, "#!/bin/sh\nprintf '%s\\n' \"$#\" \"$@\" > \"$0.part\" && mv \"$0.part\" \"$0.args\"\n");
        File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        return path;
    }

    [Theory]
    [InlineData("https://p\u0430y.example.invalid/upgrade?key=k3y-browser-1", "https://xn--py-7kc.example.invalid/upgrade?key=k3y-browser-1")]
    [InlineData("https://bücher.example.invalid/neu", "https://xn--bcher-kva.example.invalid/neu")]
    [InlineData("http://127.0.0.1:8080/get?v=2.1&tunnel=3#notes", "http://127.0.0.1:8080/get?v=2.1&tunnel=3#notes")]
    public void The_opener_gets_the_address_in_its_ASCII_form_as_its_one_argument(string address, string ascii)
    {
        string opener = Opener();
        Assert.True(Browser.Open(address, opener));
        // Bounded only against a hang: the opener is a process of its own and may start late on a busy machine.
        Wait.Until(() => File.Exists(opener + ".args"), "the opener's arguments", timeoutMs: 120_000);
        Assert.Equal(["1", ascii], File.ReadAllLines(opener + ".args"));
    }

    [Fact]
    public void Without_an_opener_the_log_names_the_address_without_its_query_or_fragment()
    {
        const string Key = "k3y-browser-2";
        Assert.False(Browser.Open("https://example.invalid/dl?token=" + Key + "#" + Key, Path.Combine(_folder, "no-such-opener")));
        string line = Assert.Single(_log.Entries, e => e.Text.StartsWith("cannot open a browser for ", StringComparison.Ordinal) && e.Text.Contains("example.invalid/dl", StringComparison.Ordinal)).Text;
        Assert.StartsWith("cannot open a browser for \"https://example.invalid/dl?…\": ", line, StringComparison.Ordinal);
        Assert.DoesNotContain(_log.Entries, e => e.Text.Contains(Key, StringComparison.Ordinal));
    }

    [Fact]
    public void What_is_no_web_address_starts_no_opener()
    {
        string opener = Opener();
        Assert.False(Browser.Open("http://user:k3y-browser-3@127.0.0.1/upgrade?key=k3y-browser-3", opener));
        Assert.False(File.Exists(opener + ".args"));
        Assert.Contains(_log.Entries, e => e.Level == LogLevel.Warning && e.Text == "not opening \"http://…@127.0.0.1/upgrade?…\": not a web address (http or https without user details)");
        Assert.DoesNotContain(_log.Entries, e => e.Text.Contains("k3y-browser-3", StringComparison.Ordinal));
    }
}
