using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Protocol;

namespace Kestrel.Matches.Network;

/// <summary>
/// Writes the lock-step frames of a match to a text file in the data folder (in the text of <see cref="ReplayText"/>)
/// and reads such a file back. Beside a finished recording lies what its match was set up with
/// (<see cref="ReplaySetUp"/>), moved into place with it.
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
        ReplayText.FormatHeader(playercount, humancount, _block);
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
        string? problem = ReplayText.Unwritable(step);
        if (problem != null)
            Log.Warning("replay frame " + step.frame.ToString(CultureInfo.InvariantCulture) + " recorded without what the match ignores: " + problem);
        _block.Clear();
        ReplayText.FormatFrame(step, _block);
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
            DataFile.TryDelete(path, RecordingName);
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
            DataFile.TryDelete(path, RecordingName);
            if (setUpPath != null)
                DataFile.TryDelete(setUpPath, RecordingName);
            return;
        }
        string companion = WritePath + ReplaySetUp.Suffix;
        if (setUpPath == null)
        {
            DataFile.TryDelete(companion, RecordingName);
            return;
        }
        try
        {
            File.Move(setUpPath, companion, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("the replay's match set-up could not be kept: " + e.Message);
            DataFile.TryDelete(setUpPath, RecordingName);
            DataFile.TryDelete(companion, RecordingName);
        }
    }

    /// <summary>Closes the recording and throws it away; the last replay stays as it was.</summary>
    public void AbandonWrite()
    {
        if (_recordingPath is not { } path)
            return;
        Close();
        DataFile.TryDelete(path, RecordingName);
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
            DataFile.TryDelete(path, RecordingName);
            return null;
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
        if (!Exists(path))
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
        if (!Exists(path))
        {
            problem = "no such file";
            return false;
        }
        return TryReadAt(path, path + ReplaySetUp.Suffix, out replay, out problem);
    }

    // Whether anything is at the path, a link counting as what it leads to: a link to nothing is nothing.
    private static bool Exists(string path)
    {
        if (!Path.Exists(path))
            return false;
        try
        {
            return new FileInfo(path).ResolveLinkTarget(returnFinalTarget: true) is not { } target || Path.Exists(target.FullName);
        }
        catch (IOException)
        {
            // A loop of links: the read says what is wrong.
            return true;
        }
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
            replay = ReplayText.Read(new StringReader(Utf8.GetString(bytes)));
            replay = WithSetUp(replay, setUpPath, bytes);
            problem = null;
            return true;
        }
        catch (ReplayFormatException e)
        {
            problem = e.Message;
        }
        catch (NotAFileException e)
        {
            problem = e.Problem;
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
        if (setUpPath == null || !Exists(setUpPath))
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
            catch (NotAFileException e)
            {
                problem = "its match set-up " + name + " " + e.Problem;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                problem = "its match set-up " + name + " cannot be read: " + e.Message;
            }
        }
        return replay with { SetUp = setUp, SetUpProblem = problem };
    }


    /// <inheritdoc cref="ReplayText.ReadFrame"/>
    public static string? ReadFrame(ReplayText.LineReader reader, MatchLockStep step) => ReplayText.ReadFrame(reader, step);

    /// <inheritdoc cref="ReplayText.PlayerIndex"/>
    public static int getPlayeridx(string token) => ReplayText.PlayerIndex(token);

    /// <inheritdoc cref="ReplayText.ParseAction"/>
    public static MatchAction? parseAction(string line) => ReplayText.ParseAction(line);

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
    public static void RemoveAbandonedRecordings() =>
        DataFile.RemoveAbandoned(Application.persistentDataPath, FileName + ".*" + RecordingSuffix, null, AbandonedAfter, RecordingName);

    // What the warnings call a file of this class's.
    private const string RecordingName = "replay recording";

    // A read name is a file below the data folder: no rooted path, no "..", nothing whose name resolves outside.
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
        // A link below the data folder counts as what it leads to, as a file named on the command line does: the
        // user put it there. Only a regular file is read at its end (DataFile.ReadAtMost).
        path = full;
        return true;
    }
}
