/*
 * Drives the screenshot tool through Program.Main and checks its exit codes: 0 for a picture that
 * passes, 1 for one that fails and 2 for arguments it cannot use. Pictures are written to a
 * temporary folder that is deleted after the test.
 */
using Kestrel.Screenshots;

namespace Kestrel.Tests.Desktop;

/// <summary>CI's screenshot tool's command line: one check and its PNG files, exit 0, 1 or 2.</summary>
public sealed class ScreenCheckCommandTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("kestrel-screencheck").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    /// <summary>
    /// The rows cover no arguments, a missing file name, a wrong extension, an unknown check, one
    /// file too many and one too few. A missing picture exits 1, so 2 means the arguments
    /// themselves were refused.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("--check-match-png")]
    [InlineData("--check-match-png a.jpg")]
    [InlineData("--check-bogus-png a.png")]
    [InlineData("--check-png a.png b.png")]
    [InlineData("--check-preview-changed-png a.png")]
    public void A_command_line_that_is_not_understood_exits_2(string line) =>
        Assert.Equal(2, Program.Main(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)));

    [Fact]
    public void A_missing_or_single_coloured_picture_fails_and_a_picture_of_two_colours_passes_the_plain_check()
    {
        Assert.Equal(1, Program.Main(["--check-png", Path.Combine(_folder, "none.png")]));
        string blank = Path.Combine(_folder, "blank.png"), two = Path.Combine(_folder, "two.png");
        File.WriteAllBytes(blank, new TestPng(4, 4, (10, 20, 30)).Encode());
        File.WriteAllBytes(two, new TestPng(4, 4, (10, 20, 30)).Fill(0, 0, 2, 2, (200, 100, 50)).Encode());
        Assert.Equal(1, Program.Main(["--check-png", blank]));
        Assert.Equal(0, Program.Main(["--check-png", two]));
        // The same file passes the plain check, so this failure comes from the match check's own
        // demands.
        Assert.Equal(1, Program.Main(["--check-match-png", two]));
    }
}
