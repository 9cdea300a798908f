using Kestrel.Desktop;

namespace Kestrel.Tests.Desktop;

/// <summary>The desktop program's command line.</summary>
public sealed class DesktopOptionsTests
{
    private static DesktopOptions Parse(string line) => DesktopOptions.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries));

    [Fact]
    public void A_screenshot_run_is_a_fixed_run_of_thirty_frames_unless_told_otherwise()
    {
        DesktopOptions shot = Parse("--screenshot out/a.PNG");
        Assert.Equal(("out/a.PNG", 30, true), (shot.ScreenshotPath, shot.Frames, shot.IsFixedRun));
        Assert.Equal(360, Parse("--frames 360 --screenshot a.png").Frames);
        DesktopOptions plain = Parse("");
        Assert.Equal((null, null, false, false), (plain.Scene, plain.Frames, plain.IsFixedRun, plain.Verbose));
        DesktopOptions match = Parse("--headless-match --seed -12 --frames 1000000 --verbose");
        Assert.Equal((true, -12, 1_000_000, true), (match.HeadlessMatch, match.Seed, match.Frames, match.Verbose));
        DesktopOptions ai = Parse("--headless-ai-match --seed 5 --frames 800");
        Assert.Equal((false, true, 5, 800, null), (ai.HeadlessMatch, ai.HeadlessAIMatch, ai.Seed, ai.Frames, ai.GameTime));
        // The AI match's clock, headless as in the window.
        Assert.Equal(30, Parse("--headless-ai-match --seed 71 --game-time 30").GameTime);
        DesktopOptions replay = Parse("--headless-replay data/Lastreplay.txt --frames 900");
        Assert.Equal(("data/Lastreplay.txt", 900, true, false), (replay.HeadlessReplay, replay.Frames, replay.Headless, replay.HeadlessMatch));
        Assert.Equal(20, Parse("--game-time 20 --frames 9").GameTime);
        Assert.Equal((640, 480), Parse("--size 640x480").WindowSize);
        // Presses keep their order; a path may hold "/" and "@" (the frame follows the last "@").
        DesktopOptions pressed = Parse("--press Guest@30 --press Header/BuyCoins@90 --press a@b@60 --screenshot a.png --frames 90");
        Assert.Equal([("Guest", 30), ("Header/BuyCoins", 90), ("a@b", 60)], pressed.Presses);
    }

    [Theory]
    [InlineData("--bogus", "unknown option '--bogus'")]
    // The screenshot checks are CI's tool's, not the program's.
    [InlineData("--check-match-png a.png", "unknown option '--check-match-png'")]
    [InlineData("--scene", "--scene needs a value")]
    [InlineData("--scene --frames 3", "--scene needs a value")]
    [InlineData("--frames 0", "--frames needs a whole number of at least 1, not '0'")]
    [InlineData("--frames -3", "--frames needs a whole number of at least 1, not '-3'")]
    [InlineData("--frames 1e3", "--frames needs a whole number of at least 1, not '1e3'")]
    [InlineData("--frames 1000001", "--frames 1000001 is too large (at most 1000000)")]
    [InlineData("--frames 99999999999999999999999", "--frames 99999999999999999999999 is too large (at most 1000000)")]
    [InlineData("--size 639x480", "--size needs WIDTHxHEIGHT in pixels, at least 640x480, not '639x480'")]
    [InlineData("--size 800", "--size needs WIDTHxHEIGHT in pixels, at least 640x480, not '800'")]
    [InlineData("--size 800x-600", "--size needs WIDTHxHEIGHT in pixels, at least 640x480, not '800x-600'")]
    [InlineData("--game-time 0", "--game-time needs whole seconds from 10 to 3600, not '0'")]
    // A game that ends at the tip-off always goes into overtime: the clock would show the overtime's length.
    [InlineData("--game-time 5", "--game-time needs whole seconds from 10 to 3600, not '5'")]
    [InlineData("--game-time 3601", "--game-time needs whole seconds from 10 to 3600, not '3601'")]
    [InlineData("--headless-match --game-time 20", "--headless-match opens no window and takes only --seed and --frames")]
    [InlineData("--headless-ai-match --game-time 9", "--game-time needs whole seconds from 10 to 3600, not '9'")]
    [InlineData("--headless-replay Lastreplay.txt --game-time 30", "--headless-replay opens no window and takes only --frames")]
    [InlineData("--seed 7", "--seed is for --headless-match and --headless-ai-match only (the window's match is not seeded)")]
    [InlineData("--headless-ai-match --scene AIMatch", "--headless-ai-match opens no window and takes only --seed, --frames and --game-time")]
    [InlineData("--headless-ai-match --size 800x600", "--headless-ai-match opens no window and takes only --seed, --frames and --game-time")]
    [InlineData("--headless-match --headless-ai-match", "give one of --headless-match, --headless-ai-match and --headless-replay")]
    [InlineData("--headless-replay Lastreplay.txt --headless-match", "give one of --headless-match, --headless-ai-match and --headless-replay")]
    [InlineData("--headless-replay Lastreplay.txt --seed 3", "--headless-replay takes no --seed: the replay's set-up has the seed")]
    [InlineData("--headless-replay Lastreplay.txt --size 800x600", "--headless-replay opens no window and takes only --frames")]
    [InlineData("--headless-ai-match --frames 9 --press Guest@3", "--press is for a fixed-length window run (--frames or --screenshot)")]
    [InlineData("--screenshot 7 --seed 2", "--screenshot needs a .png file, not '7'")]
    [InlineData("--headless-match --seed x", "--seed needs a whole number, not 'x'")]
    [InlineData("--headless-match --scene Match", "--headless-match opens no window and takes only --seed and --frames")]
    [InlineData("--press Guest@30", "--press is for a fixed-length window run (--frames or --screenshot)")]
    [InlineData("--press Guest@31 --frames 30", "--press Guest@31 comes after the run's last frame")]
    [InlineData("--press Guest --frames 30", "--press needs NAME@FRAME with a frame from 1, not 'Guest'")]
    [InlineData("--press @3 --frames 30", "--press needs NAME@FRAME with a frame from 1, not '@3'")]
    [InlineData("--press Guest@0 --frames 30", "--press needs NAME@FRAME with a frame from 1, not 'Guest@0'")]
    [InlineData("--server 127.0.0.1", "--server needs HOST:PORT with a port from 1 to 65535, not '127.0.0.1'")]
    [InlineData("--server :3724", "--server needs HOST:PORT with a port from 1 to 65535, not ':3724'")]
    [InlineData("--server 127.0.0.1:0", "--server needs HOST:PORT with a port from 1 to 65535, not '127.0.0.1:0'")]
    [InlineData("--server 127.0.0.1:65536", "--server needs HOST:PORT with a port from 1 to 65535, not '127.0.0.1:65536'")]
    [InlineData("--server ::1:3724", "--server needs HOST:PORT with a port from 1 to 65535, not '::1:3724'")]
    public void Command_lines_that_are_not_understood_say_why(string line, string message) =>
        Assert.Equal(message, Assert.Throws<FormatException>(() => Parse(line)).Message);

    [Theory]
    [InlineData("127.0.0.1:3725", "127.0.0.1", 3725)]
    [InlineData("localhost:1", "localhost", 1)]
    [InlineData("[::1]:65535", "::1", 65535)]
    public void A_server_option_names_the_game_server_host_and_port(string value, string host, int port)
    {
        var server = DesktopOptions.Parse(["--server", value]).Server!;
        Assert.Equal((host, port), (server.Host, server.Port));
        Assert.Null(DesktopOptions.Parse([]).Server);
    }

    [Fact]
    public void A_screenshot_needs_a_folder_that_exists_and_makes_none()
    {
        string folder = Directory.CreateTempSubdirectory("kestrel-shot-").FullName;
        try
        {
            Assert.Null(DesktopOptions.ScreenshotPathProblem(Path.Combine(folder, "a.png")));
            string missing = Path.Combine(folder, "no such folder", "a.png");
            Assert.Equal($"cannot save a screenshot as '{missing}': the folder '{Path.GetDirectoryName(missing)}' does not exist",
                DesktopOptions.ScreenshotPathProblem(missing));
            Assert.False(Directory.Exists(Path.GetDirectoryName(missing)));
            Directory.CreateDirectory(Path.Combine(folder, "b.png"));
            Assert.EndsWith("it is a folder", DesktopOptions.ScreenshotPathProblem(Path.Combine(folder, "b.png")), StringComparison.Ordinal);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
