using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Protocol;

namespace Kestrel.Matches.Network;

/// <summary>
/// Writes the lock-step frames of a match to a text file in the data folder and reads such a file back.
/// The format: a header "players humans", then per frame "frame N" followed by the optional blocks
/// "  joystick:" (lines "    pI behavior axisX axisY"), "  btn:" (lines "    pI" each followed by
/// "      Key State" lines) and "  left" with the leavers' indexes. Lines end with a single line feed.
/// Beside a finished recording lies what its match was set up with (<see cref="ReplaySetUp"/>), moved into place
/// with it.
/// </summary>
public class ReplayFileIO : Behaviour, IDisposable
{
    /// <summary>The file every recording goes to, below the data folder.</summary>
    public const string FileName = "Lastreplay.txt";

    private static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false);

    // Characters no file system takes in a name (NUL everywhere); checked here so the path functions never see them.
    private static readonly char[] InvalidNameChars = Path.GetInvalidPathChars();

    private Stream? fs;
    private string? _recordingPath;
    private IncrementalHash? _hash;
    private long _length;
    private ReplaySetUp? _setUp;
    private readonly StringBuilder _block = new();

    /// <summary>Largest replay file read: hours of frames at any rate a match runs at.</summary>
    public const int MaxBytes = 64 * 1024 * 1024;

    /// <summary>Opens a new recording file (the file system's own; a test may stand in a failing disk).</summary>
    internal Func<string, Stream> OpenRecording { get; set; } =
        path => new FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.Read);

    /// <summary>Recording files nobody has written to for this long were left by a process that died; they are removed.</summary>
    public static readonly TimeSpan AbandonedAfter = TimeSpan.FromHours(1);

    /// <summary>The path of the last replay: the data folder followed by "/Lastreplay.txt".</summary>
    public static string WritePath => Application.persistentDataPath + "/" + FileName;

    /// <summary>The file the recording under way goes to (this recorder's own), or null while none is.</summary>
    public string? RecordingPath => _recordingPath;

    /// <summary>Why the last <see cref="FinishWrite"/> could not keep its recording as the last replay, in a few words; null when it did.</summary>
    public string? KeepProblem { get; private set; }

    /// <summary>
    /// Starts a recording and writes its header. It goes to a file of this recorder's own beside the last replay, and
    /// becomes the last replay only when it is finished (<see cref="FinishWrite"/>): a second process recording at the
    /// same time, or a crash, never leaves a broken "Lastreplay.txt". A recording still under way was not finished
    /// by its match and is thrown away first. A header that cannot be written leaves no file.
    /// </summary>
    public void startWrite(int playercount, int humancount) => startWrite(playercount, humancount, null);

    /// <summary>
    /// <see cref="startWrite(int, int)"/> with the match's set-up, which is kept beside the replay when the recording
    /// is finished.
    /// </summary>
    public void startWrite(int playercount, int humancount, ReplaySetUp? setUp)
    {
        AbandonWrite();
        Directory.CreateDirectory(Application.persistentDataPath);
        RemoveAbandonedRecordings();
        string path = WritePath + "." + Environment.ProcessId.ToString(CultureInfo.InvariantCulture) + "-"
            + Guid.NewGuid().ToString("N") + RecordingSuffix;
        fs = OpenRecording(path);
        _recordingPath = path;
        _hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        _length = 0;
        _setUp = setUp;
        _block.Clear();
        _block.Append(playercount.ToString(CultureInfo.InvariantCulture)).Append(' ')
            .Append(humancount.ToString(CultureInfo.InvariantCulture)).Append('\n');
        try
        {
            Flush();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            AbandonWrite();
            throw;
        }
    }

    /// <summary>
    /// Appends one frame's block; each block is written whole and flushed, so a crash loses at most the block being
    /// written. What the format cannot hold (a missing joystick, action list or action, an undefined key or state),
    /// which the match ignores too, is left out with one log line for the frame: the frame is written with the
    /// input the match applied, so the replay plays as the match did.
    /// </summary>
    /// <returns>Whether the frame was written whole.</returns>
    /// <exception cref="InvalidOperationException"><see cref="startWrite"/> was not called.</exception>
    public bool writeData(MatchLockStep? step)
    {
        if (fs is null)
            throw new InvalidOperationException("startWrite must open the replay before frames are written");
        if (step == null)
        {
            Log.Warning("replay frame null not recorded: no frame");
            return false;
        }
        string? problem = Unwritable(step);
        if (problem != null)
            Log.Warning("replay frame " + step.frame.ToString(CultureInfo.InvariantCulture) + " recorded without what the match ignores: " + problem);
        _block.Clear();
        FormatFrame(step, _block);
        try
        {
            Flush();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A recording with a hole is no replay of the match: it goes.
            AbandonWrite();
            throw;
        }
        return problem == null;
    }

    /// <summary>
    /// Closes the recording and moves it into place as the last replay in one step (a rename), replacing the one
    /// before; its set-up, written whole to a file of its own first, follows it the same way (a set-up left from an
    /// earlier replay names that replay's bytes, so it is never taken for this one's). Only a match that reached its
    /// end calls this. Nothing happens while no recording is under way.
    /// </summary>
    public void FinishWrite()
    {
        KeepProblem = null;
        if (fs is null || _recordingPath is not { } path)
            return;
        long length = _length;
        string sha256 = Convert.ToHexStringLower(_hash!.GetCurrentHash());
        ReplaySetUp? setUp = _setUp;
        if (!Close())
        {
            KeepProblem = "the recording could not be closed";
            TryDelete(path);
            return;
        }
        string? setUpPath = setUp == null ? null : WriteSetUp(path, setUp, length, sha256);
        try
        {
            File.Move(path, WritePath, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("the replay could not be kept as " + FileName + ": " + e.Message);
            KeepProblem = DataFile.Reason(e);
            TryDelete(path);
            if (setUpPath != null)
                TryDelete(setUpPath);
            return;
        }
        string companion = WritePath + ReplaySetUp.Suffix;
        if (setUpPath == null)
        {
            TryDelete(companion);
            return;
        }
        try
        {
            File.Move(setUpPath, companion, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("the replay's match set-up could not be kept: " + e.Message);
            TryDelete(setUpPath);
            TryDelete(companion);
        }
    }

    /// <summary>Closes the recording and throws it away; the last replay stays as it was.</summary>
    public void AbandonWrite()
    {
        if (_recordingPath is not { } path)
            return;
        Close();
        TryDelete(path);
    }

    // The set-up as a file of its own beside the recording (swept with the recordings when left behind); null when
    // it could not be written whole.
    private static string? WriteSetUp(string recordingPath, ReplaySetUp setUp, long length, string sha256)
    {
        setUp.Replay = new ReplaySetUp.ReplayIdentity { Length = length, Sha256 = sha256 };
        string path = recordingPath[..^RecordingSuffix.Length] + ".setup" + RecordingSuffix;
        try
        {
            using (var stream = new FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                stream.Write(Utf8.GetBytes(setUp.ToJson() + "\n"));
                stream.Flush(flushToDisk: true);
            }
            return path;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("the replay's match set-up could not be written: " + e.Message);
            TryDelete(path);
            return null;
        }
    }

    /// <summary>The first part of <paramref name="step"/> the format cannot hold (and the match ignores), or null when it can be written whole.</summary>
    public static string? Unwritable(MatchLockStep step)
    {
        ArgumentNullException.ThrowIfNull(step);
        if (step.joysticks != null)
        {
            foreach (var (index, joystick) in step.joysticks)
            {
                if (joystick == null)
                    return "no joystick for player " + index.ToString(CultureInfo.InvariantCulture);
            }
        }
        if (step.actions != null)
        {
            foreach (var (index, list) in step.actions)
            {
                string who = " for player " + index.ToString(CultureInfo.InvariantCulture);
                if (list == null)
                    return "no action list" + who;
                foreach (MatchAction? action in list)
                {
                    if (action == null)
                        return "a missing action" + who;
                    if (KeyName(action.type) == null)
                        return "key " + ((int)action.type).ToString(CultureInfo.InvariantCulture) + who + " is not a button";
                    if (StateName(action.state) == null)
                        return "state " + ((int)action.state).ToString(CultureInfo.InvariantCulture) + who + " is not a button state";
                }
            }
        }
        return null;
    }

    /// <summary>
    /// Appends the text block of one frame to <paramref name="sb"/>, leaving out what the match ignores and the
    /// format cannot hold (see <see cref="Unwritable"/>): missing joysticks and action lists, missing actions and
    /// actions of no key or state. A block with nothing left is left out whole.
    /// </summary>
    public static void FormatFrame(MatchLockStep step, StringBuilder sb)
    {
        ArgumentNullException.ThrowIfNull(step);
        var inv = CultureInfo.InvariantCulture;
        sb.Append("frame ").Append(step.frame.ToString(inv)).Append('\n');
        if (step.joysticks is { Count: > 0 } joysticks && joysticks.Values.Any(j => j != null))
        {
            sb.Append("  joystick:\n");
            foreach (var (index, joystick) in joysticks)
            {
                if (joystick == null)
                    continue;
                sb.Append("    p").Append(index.ToString(inv)).Append(' ').Append(joystick.Behavior.ToString(inv))
                    .Append(' ').Append(joystick.AxisX.ToString(inv)).Append(' ').Append(joystick.AxisY.ToString(inv)).Append('\n');
            }
        }
        if (step.actions is { Count: > 0 } actions && actions.Values.Any(l => l != null))
        {
            sb.Append("  btn:\n");
            foreach (var (index, list) in actions)
            {
                if (list == null)
                    continue;
                sb.Append("    p").Append(index.ToString(inv)).Append('\n');
                foreach (var action in list)
                {
                    if (action != null && KeyName(action.type) is { } key && StateName(action.state) is { } state)
                        sb.Append("      ").Append(key).Append(' ').Append(state).Append('\n');
                }
            }
        }
        if (step.leaveIds is { } leaveIds)
        {
            sb.Append("  left ");
            foreach (int index in leaveIds)
                sb.Append(' ').Append(index.ToString(inv));
            sb.Append('\n');
        }
    }

    /// <summary>
    /// Reads the replay <paramref name="name"/> from the data folder. A name that leaves the folder, a missing
    /// file or a malformed one is logged as an error (with the line number) and gives false and no frames.
    /// </summary>
    public bool readReplay(string name, out List<MatchLockStep> steps, out int playercount, out int humancount)
    {
        steps = [];
        playercount = 0;
        humancount = 0;
        if (!TryReadReplay(name, out Replay? replay, out string? problem))
        {
            Log.Error("replay " + LogText.Quote(name) + " " + problem);
            return false;
        }
        steps = replay.Steps;
        playercount = replay.PlayerCount;
        humancount = replay.HumanCount;
        return true;
    }

    /// <summary>
    /// Reads the replay <paramref name="name"/> from the data folder, and the set-up beside it; when it cannot,
    /// <paramref name="problem"/> says why (the name refused, the file unreadable or too large, or the first line
    /// that breaks the format, by number), fit for a log line or a dialog: what it quotes from the file is escaped
    /// and cut. A set-up that is missing or damaged does not refuse the replay: <see cref="Replay.SetUpProblem"/>
    /// says what is wrong with it.
    /// </summary>
    public static bool TryReadReplay(string? name, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out Replay? replay,
        [System.Diagnostics.CodeAnalysis.NotNullWhen(false)] out string? problem)
    {
        replay = null;
        if (!TryResolve(name, out string path, out string? refusal))
        {
            problem = "refused: " + refusal;
            return false;
        }
        if (!File.Exists(path))
        {
            problem = "no such file in " + Application.persistentDataPath;
            return false;
        }
        // The set-up is read under the same rules as the replay; one that may not be read is one that is not there.
        string? setUpPath = TryResolve(name + ReplaySetUp.Suffix, out string companion, out _) ? companion : null;
        return TryReadAt(path, setUpPath, out replay, out problem);
    }

    /// <summary>
    /// <see cref="TryReadReplay"/> for a file anywhere (the command line's): the file at <paramref name="path"/> and
    /// the set-up beside it.
    /// </summary>
    public static bool TryReadReplayFile(string path, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out Replay? replay,
        [System.Diagnostics.CodeAnalysis.NotNullWhen(false)] out string? problem)
    {
        replay = null;
        if (!File.Exists(path))
        {
            problem = "no such file";
            return false;
        }
        return TryReadAt(path, path + ReplaySetUp.Suffix, out replay, out problem);
    }

    private static bool TryReadAt(string path, string? setUpPath, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out Replay? replay,
        [System.Diagnostics.CodeAnalysis.NotNullWhen(false)] out string? problem)
    {
        replay = null;
        try
        {
            if (DataFile.ReadAtMost(path, MaxBytes) is not { } bytes)
            {
                problem = "is larger than " + (MaxBytes >> 20).ToString(CultureInfo.InvariantCulture) + " MB";
                return false;
            }
            replay = Read(new StringReader(Utf8.GetString(bytes)));
            replay = WithSetUp(replay, setUpPath, bytes);
            problem = null;
            return true;
        }
        catch (ReplayFormatException e)
        {
            problem = e.Message;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = "cannot be read: " + e.Message;
        }
        return false;
    }

    private static Replay WithSetUp(Replay replay, string? setUpPath, byte[] replayBytes)
    {
        string? problem;
        ReplaySetUp? setUp = null;
        if (setUpPath == null || !File.Exists(setUpPath))
            problem = "no match set-up lies beside it";
        else
        {
            string name = LogText.Quote(Path.GetFileName(setUpPath));
            try
            {
                if (DataFile.ReadAtMost(setUpPath, ReplaySetUp.MaxBytes) is not { } bytes)
                    problem = "its match set-up " + name + " is larger than " + (ReplaySetUp.MaxBytes >> 10).ToString(CultureInfo.InvariantCulture) + " KB";
                else
                {
                    setUp = ReplaySetUp.Parse(Utf8.GetString(bytes), replay.PlayerCount, replay.HumanCount, replayBytes.Length,
                        Convert.ToHexStringLower(SHA256.HashData(replayBytes)), out string? damage);
                    problem = damage == null ? null : "its match set-up " + name + " is damaged: " + damage;
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                problem = "its match set-up " + name + " cannot be read: " + e.Message;
            }
        }
        return replay with { SetUp = setUp, SetUpProblem = problem };
    }

    /// <summary>
    /// Parses a whole replay text. A text whose last line has no line feed was cut off while it was written (a
    /// crash, a full disk): the frame that line belongs to is left out, the frames before it are read, and
    /// <see cref="Replay.CutAtLine"/> says where the cut is.
    /// </summary>
    /// <exception cref="ReplayFormatException">A line before the last does not fit the format; the message names its number.</exception>
    public static Replay Read(TextReader text)
    {
        var reader = new LineReader(text);
        string header = reader.Next() ?? throw new ReplayFormatException(1, "is empty");
        string[] counts = Split(header);
        if (counts.Length != 2 || !TryInt(counts[0], out int players) || !TryInt(counts[1], out int humans))
            throw new ReplayFormatException(reader.Number, "header " + LogText.Quote(header) + " is not the player and human counts");

        var steps = new List<MatchLockStep>();
        int? cut = reader.Cut ? reader.Number : null;
        string? line = reader.Next();
        while (line != null)
        {
            string[] words = Split(line);
            if (words.Length != 2 || words[0] != "frame" || !TryInt(words[1], out int frame))
            {
                if (reader.Cut)
                {
                    cut = reader.Number;
                    break;
                }
                throw new ReplayFormatException(reader.Number, LogText.Quote(line) + " is not a frame header");
            }
            var step = new MatchLockStep { frame = frame };
            try
            {
                line = ReadFrame(reader, step);
            }
            catch (ReplayFormatException) when (reader.Cut)
            {
                // A frame header cut short ends a whole frame; any other cut line is of this frame's block.
                if (IsCutHeader(reader.Last))
                    steps.Add(step);
                cut = reader.Number;
                break;
            }
            if (line == null && reader.Cut)
            {
                cut = reader.Number;
                break;
            }
            steps.Add(step);
        }
        return new Replay(players, humans, steps) { CutAtLine = cut };
    }

    private static bool IsCutHeader(string line) =>
        line.Length > 0 && ("frame".StartsWith(line, StringComparison.Ordinal) || line.StartsWith("frame", StringComparison.Ordinal));

    /// <summary>
    /// Reads the joystick, button and leave blocks of one frame into <paramref name="step"/>; returns the first
    /// line that belongs to none of them (the next frame header), or null at the end of the file.
    /// </summary>
    public static string? ReadFrame(LineReader reader, MatchLockStep step)
    {
        string? line = reader.Next();
        while (line != null)
        {
            string trimmed = line.TrimStart(' ');
            if (trimmed == "joystick:")
            {
                step.joysticks = [];
                while ((line = reader.Next()) != null && getPlayeridx(FirstWord(line)) is int index and >= 0)
                    step.joysticks[index] = ParseJoystick(line, reader.Number);
            }
            else if (trimmed == "btn:")
            {
                step.actions = [];
                line = reader.Next();
                while (line != null && getPlayeridx(line.Trim()) is int index and >= 0)
                {
                    var list = new List<MatchAction>();
                    step.actions[index] = list;
                    while ((line = reader.Next()) != null && parseAction(line) is { } action)
                        list.Add(action);
                }
            }
            else if (trimmed == "left" || trimmed.StartsWith("left ", StringComparison.Ordinal))
            {
                step.leaveIds = [];
                string[] words = Split(trimmed);
                for (int i = 1; i < words.Length; i++)
                {
                    if (!TryInt(words[i], out int index))
                        throw new ReplayFormatException(reader.Number, "leave " + LogText.Quote(words[i]) + " is not a player index");
                    step.leaveIds.Add(index);
                }
                line = reader.Next();
            }
            else if (trimmed.StartsWith("frame", StringComparison.Ordinal))
            {
                return line;
            }
            else
            {
                throw new ReplayFormatException(reader.Number, LogText.Quote(line) + " belongs to no block of frame " + step.frame);
            }
        }
        return null;
    }

    /// <summary>"p" followed by a number gives the number; any other token gives −1.</summary>
    public static int getPlayeridx(string token) =>
        token.Length > 1 && token[0] == 'p' && int.TryParse(token.AsSpan(1), NumberStyles.None, CultureInfo.InvariantCulture, out int index)
            ? index
            : -1;

    /// <summary>"KeyA|KeyB|KeyC Down|Up|Drag" gives the action; anything else gives null.</summary>
    public static MatchAction? parseAction(string line)
    {
        string[] words = Split(line);
        if (words.Length != 2)
            return null;
        MatchAction.Type? type = words[0].Trim() switch
        {
            "KeyA" => MatchAction.Type.KeyA,
            "KeyB" => MatchAction.Type.KeyB,
            "KeyC" => MatchAction.Type.KeyC,
            _ => null,
        };
        MatchAction.State? state = words[1] switch
        {
            "Down" => MatchAction.State.Down,
            "Up" => MatchAction.State.Up,
            "Drag" => MatchAction.State.Drag,
            _ => null,
        };
        return type is { } t && state is { } s ? new MatchAction { type = t, state = s } : null;
    }

    /// <summary>The end of the component before its match finished the recording throws the recording away.</summary>
    protected override void OnDestroy() => AbandonWrite();

    /// <summary>Throws away a recording its match did not finish (<see cref="AbandonWrite"/>), as the component's destruction does.</summary>
    public void Dispose()
    {
        AbandonWrite();
        GC.SuppressFinalize(this);
    }

    private void Flush()
    {
        var stream = fs!;
        var bytes = Utf8.GetBytes(_block.ToString());
        stream.Write(bytes);
        stream.Flush();
        _hash!.AppendData(bytes);
        _length += bytes.Length;
    }

    // False when the file could not be closed whole.
    private bool Close()
    {
        Stream? stream = fs;
        fs = null;
        _recordingPath = null;
        _hash?.Dispose();
        _hash = null;
        _setUp = null;
        try
        {
            stream?.Dispose();
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("the replay recording could not be closed: " + e.Message);
            return false;
        }
    }

    private const string RecordingSuffix = ".recording";

    /// <summary>
    /// Removes the recordings (and their set-ups) that processes left when they died mid-match: a live recorder
    /// writes a frame many times a second, so one untouched for <see cref="AbandonedAfter"/> is nobody's. Runs when a
    /// recording starts and when the program starts.
    /// </summary>
    public static void RemoveAbandonedRecordings()
    {
        try
        {
            if (!Directory.Exists(Application.persistentDataPath))
                return;
            foreach (string path in Directory.EnumerateFiles(Application.persistentDataPath, FileName + ".*" + RecordingSuffix))
            {
                if (DateTime.UtcNow - File.GetLastWriteTimeUtc(path) > AbandonedAfter)
                    TryDelete(path);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("old replay recordings not cleared: " + e.Message);
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("replay recording " + path + " not removed: " + e.Message);
        }
    }

    // A read name is a file below the data folder: no rooted path, no "..", nothing that resolves outside.
    private static bool TryResolve(string? name, out string path, out string? refusal)
    {
        path = "";
        refusal = null;
        if (string.IsNullOrWhiteSpace(name))
            refusal = "no file name";
        else if (name.AsSpan().IndexOfAny(InvalidNameChars) >= 0)
            refusal = "a character no file name may hold";
        else if (Path.IsPathRooted(name) || name.StartsWith('/') || name.StartsWith('\\'))
            refusal = "an absolute path";
        else if (name.Split('/', '\\').Contains(".."))
            refusal = "a path that leaves the data folder";
        if (refusal != null)
            return false;
        string root = Path.GetFullPath(Application.persistentDataPath);
        string full = Path.GetFullPath(Path.Combine(root, name!));
        string prefix = Path.EndsInDirectorySeparator(root) ? root : root + Path.DirectorySeparatorChar;
        if (!full.StartsWith(prefix, StringComparison.Ordinal))
        {
            refusal = "a path that leaves the data folder";
            return false;
        }
        // A link below the data folder may point anywhere: the game writes none there, so none is followed.
        for (string? p = full; p != null && p.StartsWith(prefix, StringComparison.Ordinal); p = Path.GetDirectoryName(p))
        {
            FileSystemInfo entry = Directory.Exists(p) ? new DirectoryInfo(p) : new FileInfo(p);
            if (entry.Exists && entry.LinkTarget != null)
            {
                refusal = "a symbolic link";
                return false;
            }
        }
        path = full;
        return true;
    }

    private static MatchJoystick ParseJoystick(string line, int number)
    {
        string[] words = Split(line);
        if (words.Length != 4 || !TryInt(words[1], out int behavior) || !TryInt(words[2], out int x) || !TryInt(words[3], out int y))
            throw new ReplayFormatException(number, "joystick " + LogText.Quote(line.Trim()) + " is not an index, a behaviour and two axes");
        return new MatchJoystick { Behavior = (byte)(behavior & 0xFF), AxisX = x, AxisY = y };
    }

    private static string FirstWord(string line)
    {
        string[] words = Split(line);
        return words.Length > 0 ? words[0] : "";
    }

    private static string[] Split(string line) => line.Split(' ', StringSplitOptions.RemoveEmptyEntries);

    private static bool TryInt(string s, out int value) =>
        int.TryParse(s, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value);

    private static string? KeyName(MatchAction.Type type) => type switch
    {
        MatchAction.Type.KeyA => "KeyA",
        MatchAction.Type.KeyB => "KeyB",
        MatchAction.Type.KeyC => "KeyC",
        _ => null,
    };

    private static string? StateName(MatchAction.State state) => state switch
    {
        MatchAction.State.Down => "Down",
        MatchAction.State.Up => "Up",
        MatchAction.State.Drag => "Drag",
        _ => null,
    };

    /// <summary>A replay read back: the header's counts and the frames in file order.</summary>
    public sealed record Replay(int PlayerCount, int HumanCount, List<MatchLockStep> Steps)
    {
        /// <summary>The number of the last line when it was cut off (no line feed): its frame was left out. Null for a whole file.</summary>
        public int? CutAtLine { get; init; }

        /// <summary>What the recorded match was set up with, from the file beside the replay; null when there is none to use.</summary>
        public ReplaySetUp? SetUp { get; init; }

        /// <summary>Why <see cref="SetUp"/> is null: no set-up beside the replay, or one that is damaged or another's.</summary>
        public string? SetUpProblem { get; init; }
    }

    /// <summary>
    /// Lines of a text with the number of the last one taken (1-based). A line ends at a line feed, a carriage return
    /// or both; <see cref="Cut"/> tells that the last line taken ended with the text instead.
    /// </summary>
    public sealed class LineReader(TextReader text)
    {
        private readonly StringBuilder _line = new();

        public int Number { get; private set; }

        /// <summary>The last line taken had no line end: the text stops inside it.</summary>
        public bool Cut { get; private set; }

        /// <summary>The last line taken ("" before the first).</summary>
        public string Last { get; private set; } = "";

        public string? Next()
        {
            _line.Clear();
            int c;
            while ((c = text.Read()) >= 0)
            {
                if (c == '\n')
                    return Line(cut: false);
                if (c == '\r')
                {
                    if (text.Peek() == '\n')
                        text.Read();
                    return Line(cut: false);
                }
                _line.Append((char)c);
            }
            return _line.Length > 0 ? Line(cut: true) : null;
        }

        private string Line(bool cut)
        {
            Number++;
            Cut = cut;
            Last = _line.ToString();
            return Last;
        }
    }
}
