using System.Diagnostics;
using Kestrel.Net;
using Kestrel.Tests.Support;
using Protocol;

namespace Kestrel.Tests.Desktop;

/// <summary>
/// The program itself, as a process of its own with a data folder of its own, where a named pipe, a socket, a device
/// or a folder stands in the place of one of its files. A plain open of a pipe waits until a writer comes, for good
/// when none does: each run is bounded only against such a hang, as the program answers in a second or two. Every
/// run must end by itself, say what it refused in one console line naming the file, and do its work without it.
/// </summary>
public sealed class SpecialDataFileProcessTests : IDisposable
{
    private readonly string _dataHome = Path.Combine(Path.GetTempPath(), "kestrel-special-" + Guid.NewGuid().ToString("N"));

    public SpecialDataFileProcessTests() => Directory.CreateDirectory(Folder);

    private string Folder => Path.Combine(_dataHome, "Kestrel");

    public void Dispose()
    {
        if (Directory.Exists(_dataHome))
            Directory.Delete(_dataHome, recursive: true);
    }

    public static TheoryData<string, string> Kinds => SpecialFiles.Kinds;

    private static readonly string[] AHeadlessMatch = Headless("--headless-match", "--seed", "2", "--frames", "120");

    // The console's lines that name the file.
    private static string[] Naming(string console, string path) => [.. console.Split('\n', StringSplitOptions.RemoveEmptyEntries).Where(l => l.Contains(path, StringComparison.Ordinal))];

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Preferences_that_are_no_file_give_the_defaults_with_one_line_and_the_match_plays(string kind, string said)
    {
        if (!SpecialFiles.Available)
            return;
        string prefs = Path.Combine(Folder, "prefs.json");
        SpecialFiles.Make(kind, prefs);

        (int exit, string output, string console) = Run(AHeadlessMatch);

        Assert.Equal(0, exit);
        Assert.Contains("\nstate ", "\n" + output, StringComparison.Ordinal);
        Assert.Equal(["Warning: Preferences file \"" + prefs + "\" is " + said + ", not a file; using defaults."], Naming(console, prefs));
        Assert.DoesNotContain("Unhandled exception", console, StringComparison.Ordinal);
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void A_log_that_is_no_file_is_passed_over_for_the_next_name_with_one_line(string kind, string said)
    {
        if (!SpecialFiles.Available)
            return;
        string log = Path.Combine(Folder, "kestrel.log");
        SpecialFiles.Make(kind, log);

        (int exit, string output, string console) = Run(AHeadlessMatch);

        Assert.Equal(0, exit);
        Assert.Contains("\nstate ", "\n" + output, StringComparison.Ordinal);
        string next = Path.Combine(Folder, "kestrel-2.log");
        Assert.Equal([log + " is " + said + ", not a file; this run logs to " + next], Naming(console, log));
        Assert.True(new FileInfo(next).Length > 0);
    }

    [Fact]
    public void A_second_run_beside_another_passes_over_a_log_name_that_leads_to_a_device_and_says_both_in_one_line()
    {
        if (!SpecialFiles.Available || !File.Exists("/dev/full"))
            return;
        // A link to the device that refuses every write as a full disk does: it is no file to log to.
        string second = Path.Combine(Folder, "kestrel-2.log");
        File.CreateSymbolicLink(second, "/dev/full");

        // The first run's log, held as a running client holds it: the second run must take another name.
        using var first = new FileStream(Path.Combine(Folder, "kestrel.log"), FileMode.Create, FileAccess.Write, FileShare.None);
        (int exit, string output, string console) = Run(AHeadlessMatch);

        Assert.Equal(0, exit);
        Assert.Contains("\nstate ", "\n" + output, StringComparison.Ordinal);
        string third = Path.Combine(Folder, "kestrel-3.log");
        Assert.Equal(["kestrel.log is in use by another run; " + second + " is a device, not a file; this run logs to " + third], Naming(console, second));
        Assert.True(new FileInfo(third).Length > 0);
        Assert.DoesNotContain("Unhandled exception", console, StringComparison.Ordinal);
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void A_replay_that_is_no_file_is_refused_by_the_headless_replay_which_exits_1(string kind, string said)
    {
        if (!SpecialFiles.Available)
            return;
        // The last replay, and a recording a match left under way.
        foreach (string name in new[] { "Lastreplay.txt", "Lastreplay.txt.4242-0123456789abcdef0123456789abcdef.recording" })
        {
            string replay = Path.Combine(Folder, name);
            SpecialFiles.Make(kind, replay);

            (int exit, string output, string console) = Run(Headless("--headless-replay", replay));

            Assert.Equal(1, exit);
            Assert.Equal("", output);
            Assert.Equal(["kestrel: cannot play the replay '" + replay + "': is " + said + ", not a file"], Naming(console, replay));
        }
    }

    [Fact]
    public void A_replay_whose_set_up_is_a_pipe_plays_with_this_machines_set_up_and_says_why()
    {
        if (!SpecialFiles.Available)
            return;
        string replay = Path.Combine(Folder, "Lastreplay.txt");
        File.WriteAllText(replay, "6 0\nframe 1\nframe 2\n");
        SpecialFiles.Pipe(replay + ".setup.json");

        (int exit, string output, string console) = Run(Headless("--headless-replay", replay));

        Assert.Equal(0, exit);
        Assert.StartsWith("replay " + replay + ": its frames end before match over", output, StringComparison.Ordinal);
        Assert.Contains("Warning: replay \"Lastreplay.txt\" plays with this machine's match set-up: its match set-up \"Lastreplay.txt.setup.json\" is a named pipe, not a file",
            console, StringComparison.Ordinal);
    }

    [Fact]
    public void The_developer_scene_opens_with_its_files_as_pipes_and_its_replay_button_says_why_it_cannot_play()
    {
        if (!SpecialFiles.Available || XvfbRun is null)
            return;
        foreach (string name in new[] { "prefs.json", "kestrel.log", "device-id", "Lastreplay.txt" })
            SpecialFiles.Pipe(Path.Combine(Folder, name));

        (int exit, _, string console) = Run(InWindow("--scene", "TestMode", "--frames", "30", "--press", "TestModeCanvas/StartReplay@5"));

        Assert.Equal(0, exit);
        Assert.Equal(
            [
                Path.Combine(Folder, "kestrel.log") + " is a named pipe, not a file; this run logs to " + Path.Combine(Folder, "kestrel-2.log"),
                "Warning: Preferences file \"" + Path.Combine(Folder, "prefs.json") + "\" is a named pipe, not a file; using defaults.",
            ],
            Naming(console, Folder));
        Assert.Contains("Warning: replay \"Lastreplay.txt\" not played: is a named pipe, not a file", console, StringComparison.Ordinal);
    }

    [Fact]
    public void A_device_id_that_is_a_pipe_is_replaced_by_a_new_one_and_the_guest_login_goes_out()
    {
        if (!SpecialFiles.Available || XvfbRun is null)
            return;
        string deviceId = Path.Combine(Folder, "device-id");
        SpecialFiles.Pipe(deviceId);
        using var server = new ScriptedPeer { EchoHeartbeats = true };
        server.Reply<CheckVersionRequest, CheckVersionResponse>(OpCode.CheckVersion, _ => new CheckVersionResponse { OK = true });

        // The developer scene's online road signs in as a guest at once, with the device's token; it runs until stopped.
        using Process program = Start(InWindow("--scene", "TestPrepare", "--server", server.Host + ":" + server.Port, "--frames", "1000000"),
            out Task<string> _, out Task<string> console);
        LoginRequest login;
        try
        {
            login = server.Accept(HangBoundMs).Receive<LoginRequest>(OpCode.Login, HangBoundMs);
        }
        finally
        {
            StopInWindow(program);
        }
        Assert.Matches("^[0-9a-f]{64}$", login.DeviceToken);
        Assert.Matches("^[0-9a-f]{64}$", File.ReadAllText(deviceId));
        Assert.Equal(["Warning: Stored device id \"" + deviceId + "\" is a named pipe, not a file; making a new one."], Naming(Ended(program, console), deviceId));
    }

    // Against a hang only: a run takes a second or two.
    private const int HangBoundMs = 120_000;

    private static readonly string? XvfbRun = Environment.GetEnvironmentVariable("PATH")?.Split(':')
        .Select(folder => Path.Combine(folder, "xvfb-run")).FirstOrDefault(File.Exists);

    // A window run on a virtual display of its own (a server number from a random start, the next free one taken).
    private static string[] InWindow(params string[] args) =>
        [XvfbRun!, "--auto-servernum", "--server-num=" + System.Random.Shared.Next(100, 30000), "--server-args=-screen 0 1280x720x24", ProgramFile, .. args];

    private static string[] Headless(params string[] args) => [ProgramFile, .. args];

    private static string ProgramFile => Path.Combine(AppContext.BaseDirectory, OperatingSystem.IsWindows() ? "Kestrel.Desktop.exe" : "Kestrel.Desktop");

    private (int Exit, string Output, string Console) Run(string[] command)
    {
        using Process process = Start(command, out Task<string> output, out Task<string> console);
        if (!process.WaitForExit(HangBoundMs))
        {
            process.Kill(entireProcessTree: true);
            Assert.Fail("the program did not end within 2 minutes");
        }
        return (process.ExitCode, output.Result, console.Result);
    }

    // Stops the program of a window run, so that the virtual display's run ends it in turn and leaves nothing behind
    // (killing the display with it would leave its lock file); the whole tree only if that does not end it.
    private static void StopInWindow(Process run)
    {
        foreach (string stat in Directory.EnumerateDirectories("/proc").Select(p => Path.Combine(p, "stat")))
        {
            string line;
            try
            {
                line = File.ReadAllText(stat);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                continue;
            }
            // "pid (name) state ppid ...": the name may hold spaces, so the fields are counted after its end.
            string[] after = line[(line.LastIndexOf(')') + 2)..].Split(' ');
            if (after.Length > 1 && after[1] == run.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)
                && line.Contains("(Kestrel.Deskto", StringComparison.Ordinal))
            {
                try
                {
                    using Process program = Process.GetProcessById(int.Parse(line[..line.IndexOf(' ', StringComparison.Ordinal)], System.Globalization.CultureInfo.InvariantCulture));
                    program.Kill();
                }
                catch (Exception e) when (e is ArgumentException or InvalidOperationException)
                {
                    // It ended meanwhile.
                }
            }
        }
        if (!run.WaitForExit(HangBoundMs))
            run.Kill(entireProcessTree: true);
    }

    // What a process that was stopped said on the console.
    private static string Ended(Process process, Task<string> console)
    {
        process.WaitForExit();
        return console.Result;
    }

    private Process Start(string[] command, out Task<string> output, out Task<string> console)
    {
        var start = new ProcessStartInfo(command[0])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
        };
        foreach (string arg in command[1..])
            start.ArgumentList.Add(arg);
        start.Environment["XDG_DATA_HOME"] = _dataHome;
        Process process = Process.Start(start)!;
        process.StandardInput.Close();
        output = process.StandardOutput.ReadToEndAsync();
        console = process.StandardError.ReadToEndAsync();
        return process;
    }
}
