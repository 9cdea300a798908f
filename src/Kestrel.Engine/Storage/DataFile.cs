using System.Text;

namespace Kestrel.Engine;

/// <summary>
/// Reads a file of the data folder within a bound of what it holds, so that a damaged or planted file of any size
/// costs no more than the bound to refuse; opens only regular files, so that a named pipe, a socket, a device or a
/// folder in a file's place is refused at once and never waited on (<see cref="Refused"/> keeps what a run refused);
/// replaces a file whole or not at all; tells whether the folder can be written; and clears what processes that died
/// mid-write left.
/// </summary>
public static class DataFile
{
    /// <summary>Opens a new file for writing (the file system's own; a test may stand in a failing disk).</summary>
    internal static Func<string, Stream> CreateNew { get; set; } = DefaultCreateNew;

    private static Stream DefaultCreateNew(string path) => new FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.None);

    internal static void Reset()
    {
        CreateNew = DefaultCreateNew;
        lock (RefusedGate)
            RefusedFiles.Clear();
    }

    private static readonly object RefusedGate = new();
    private static readonly List<NotAFileException> RefusedFiles = [];

    /// <summary>
    /// The files this run refused to open because they are no regular files, each once, in the order met: what the
    /// developer scene shows beside the data folder's other problems.
    /// </summary>
    public static IReadOnlyList<NotAFileException> Refused
    {
        get
        {
            lock (RefusedGate)
                return [.. RefusedFiles];
        }
    }

    /// <summary>
    /// Opens an existing file of the data folder to read, only when it is a regular file: anything else is refused
    /// without being waited on (and kept in <see cref="Refused"/>). A symbolic link is judged by what it leads to.
    /// </summary>
    /// <exception cref="NotAFileException">A named pipe, a socket, a device or a folder stands there.</exception>
    /// <exception cref="FileNotFoundException">Nothing is there.</exception>
    /// <exception cref="IOException">The file cannot be opened.</exception>
    /// <exception cref="UnauthorizedAccessException">The file may not be read.</exception>
    public static FileStream OpenRead(string path) => Kept(RegularFile.OpenRead, path);

    /// <summary>
    /// Opens a regular file to write it anew, made when missing and held by this process alone; a file another process
    /// holds so is left whole (the error's code then is the system's "would block"), and anything but a regular file is
    /// refused without being waited on (and kept in <see cref="Refused"/>).
    /// </summary>
    /// <exception cref="NotAFileException">A named pipe, a socket, a device or a folder stands there.</exception>
    /// <exception cref="IOException">The file cannot be opened, or another process holds it.</exception>
    /// <exception cref="UnauthorizedAccessException">The file may not be written.</exception>
    public static FileStream CreateAlone(string path) => Kept(RegularFile.CreateAlone, path);

    // Opens the file, keeping a refusal in Refused.
    private static FileStream Kept(Func<string, FileStream> open, string path)
    {
        try
        {
            return open(path);
        }
        catch (NotAFileException e)
        {
            lock (RefusedGate)
            {
                if (!RefusedFiles.Exists(r => r.FilePath == e.FilePath))
                    RefusedFiles.Add(e);
            }
            throw;
        }
    }

    /// <summary>
    /// Replaces <paramref name="path"/> with <paramref name="bytes"/> in one step: they go to a file of their own in
    /// the same folder, on the disk, and that file is renamed over the old one. A failed write (a full disk, a
    /// read-only folder) leaves the old file as it was and no other file behind; its error names
    /// <paramref name="path"/>, never the file of the write's own, which is gone.
    /// </summary>
    /// <exception cref="IOException">The file could not be written.</exception>
    /// <exception cref="UnauthorizedAccessException">The folder may not be written.</exception>
    public static void WriteAtomic(string path, ReadOnlySpan<byte> bytes)
    {
        // A name of this write's own: two processes writing the same file at once never mix their bytes.
        string temporary = path + TemporaryEnd();
        try
        {
            WriteToDisk(temporary, bytes);
            File.Move(temporary, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            TryDelete(temporary);
            throw Naming(e, temporary, path);
        }
    }

    // The error of a write, with the file's name where the runtime's words name the write's own file, which is gone.
    private static Exception Naming(Exception e, string temporary, string path)
    {
        string message = e.Message.Replace(temporary, path, StringComparison.Ordinal);
        return e is UnauthorizedAccessException ? new UnauthorizedAccessException(message, e) : new IOException(message, e) { HResult = e.HResult };
    }

    /// <summary>
    /// Why nothing can be written to <paramref name="folder"/> now (read-only, full, not a folder), in a few words
    /// fit for a screen; null when a file can be written there. Tries it with a file of one byte that it removes.
    /// </summary>
    public static string? FolderWriteProblem(string folder)
    {
        string probe = Path.Combine(folder, TemporaryEnd());
        try
        {
            Directory.CreateDirectory(folder);
            WriteToDisk(probe, [0]);
            TryDelete(probe);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            TryDelete(probe);
            return Reason(e);
        }
    }

    /// <summary>
    /// What a failed read or write of the data folder comes to, in a few words and without the path (the caller
    /// names the folder): "access denied", "No space left on device", "Read-only file system".
    /// </summary>
    public static string Reason(Exception e)
    {
        ArgumentNullException.ThrowIfNull(e);
        if (e is UnauthorizedAccessException)
            return "access denied";
        // The runtime's messages of a failed system call end with the path: "No space left on device : '/x/y'".
        string message = e.Message;
        int cut = message.IndexOf(" : '", StringComparison.Ordinal);
        return (cut > 0 ? message[..cut] : message).TrimEnd('.', ' ');
    }

    /// <summary>
    /// A temporary file of <see cref="WriteAtomic"/> (or of the folder check) untouched for this long was left by a
    /// process that died mid-write: a write lasts a moment, from the file's making to its rename.
    /// </summary>
    public static readonly TimeSpan AbandonedAfter = TimeSpan.FromHours(1);

    private const string TemporarySuffix = ".tmp";

    // What ends a temporary file's name, ".<32 hexadecimal digits>.tmp": the digits are the write's own.
    private static string TemporaryEnd() => "." + Guid.NewGuid().ToString("N") + TemporarySuffix;

    private static readonly System.Buffers.SearchValues<char> HexDigits = System.Buffers.SearchValues.Create("0123456789abcdef");

    private const int TemporaryDigits = 32;

    // Whether the name is that of a temporary file of one of the files (of the folder check when nothing stands
    // before its digits): "<file>.<32 hexadecimal digits>.tmp".
    private static bool IsTemporaryOf(string name, IEnumerable<string> files)
    {
        int end = name.Length - TemporarySuffix.Length;
        int dot = end - TemporaryDigits - 1;
        if (dot < 0 || !name.EndsWith(TemporarySuffix, StringComparison.Ordinal) || name[dot] != '.'
            || name.AsSpan(end - TemporaryDigits, TemporaryDigits).ContainsAnyExcept(HexDigits))
            return false;
        string file = name[..dot];
        return file.Length == 0 || files.Contains(file, StringComparer.Ordinal);
    }

    /// <summary>
    /// Removes the temporary files that processes left in <paramref name="folder"/> when they died mid-write (those
    /// untouched for <see cref="AbandonedAfter"/>): those of <see cref="WriteAtomic"/> for the files of the folder
    /// named in <paramref name="files"/> (the data files the program writes whole), and those of
    /// <see cref="FolderWriteProblem"/>. A write under way in another process keeps its file, and so does every file
    /// of another name, whoever left it. Runs when the program starts.
    /// </summary>
    public static void RemoveAbandonedTemporaries(string folder, IEnumerable<string> files)
    {
        ArgumentNullException.ThrowIfNull(files);
        string[] names = [.. files];
        RemoveAbandoned(folder, "*" + TemporarySuffix, name => IsTemporaryOf(name, names), AbandonedAfter, "temporary file");
    }

    /// <summary>
    /// Removes the files of <paramref name="folder"/> that <paramref name="pattern"/> names (and <paramref name="match"/>
    /// takes, given the name) and nobody has written to for <paramref name="age"/>: a writer that lives touches its file
    /// more often, so one left that long is nobody's. A file that cannot be removed is a warning naming
    /// <paramref name="what"/> it is ("replay recording"); nothing is thrown.
    /// </summary>
    public static void RemoveAbandoned(string folder, string pattern, Func<string, bool>? match, TimeSpan age, string what)
    {
        ArgumentNullException.ThrowIfNull(folder);
        try
        {
            if (!Directory.Exists(folder))
                return;
            foreach (string path in Directory.EnumerateFiles(folder, pattern))
            {
                if ((match is null || match(Path.GetFileName(path))) && DateTime.UtcNow - File.GetLastWriteTimeUtc(path) > age)
                    TryDelete(path, what);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("old " + what + "s not cleared: " + e.Message);
        }
    }

    /// <summary>
    /// Removes the file at <paramref name="path"/>; true when it is gone (or was never there). One that cannot be
    /// removed is a warning naming <paramref name="what"/> it is ("replay recording"), or nothing at all when
    /// <paramref name="what"/> is null: a file of the program's own that nobody needs to hear of. Nothing is thrown.
    /// </summary>
    public static bool TryDelete(string path, string? what = null)
    {
        try
        {
            File.Delete(path);
            // Where the system only marks a file that is still open for removal, the name stays until it is closed.
            return !File.Exists(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (what is not null)
                Log.Warning(what + " " + path + " not removed: " + e.Message);
            return false;
        }
    }

    // A new file holding the bytes, flushed through to the disk, so that a full disk fails here and not later.
    private static void WriteToDisk(string path, ReadOnlySpan<byte> bytes)
    {
        using Stream file = CreateNew(path);
        file.Write(bytes);
        if (file is FileStream onDisk)
            onDisk.Flush(flushToDisk: true);
        else
            file.Flush();
    }

    /// <summary>
    /// The bytes of <paramref name="path"/>, or null when it holds more than <paramref name="limit"/> bytes (then it is
    /// not read beyond its first <paramref name="limit"/> + 1). Only a regular file is read (<see cref="OpenRead"/>).
    /// </summary>
    /// <exception cref="NotAFileException">A named pipe, a socket, a device or a folder stands there.</exception>
    /// <exception cref="FileNotFoundException">Nothing is there.</exception>
    /// <exception cref="IOException">The file cannot be read.</exception>
    /// <exception cref="UnauthorizedAccessException">The file may not be read.</exception>
    public static byte[]? ReadAtMost(string path, int limit)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(limit);
        using FileStream file = OpenRead(path);
        if (file.CanSeek && file.Length > limit)
            return null;
        // Room for what the file holds now and one byte more; one byte past the bound tells a longer file (one that
        // grows meanwhile) from one that fits.
        var buffer = new byte[(file.CanSeek ? (int)file.Length : Math.Min(limit, 4096)) + 1];
        int length = 0;
        while (true)
        {
            if (length == buffer.Length)
            {
                if (length > limit)
                    return null;
                Array.Resize(ref buffer, (int)Math.Min((long)limit + 1, 2L * buffer.Length));
            }
            int read = file.Read(buffer, length, buffer.Length - length);
            if (read == 0)
                return buffer[..length];
            length += read;
        }
    }

    /// <summary>
    /// The text of <paramref name="path"/> (<see cref="Text"/>), or null when it holds more than
    /// <paramref name="limit"/> bytes.
    /// </summary>
    /// <exception cref="NotAFileException">A named pipe, a socket, a device or a folder stands there.</exception>
    /// <exception cref="FileNotFoundException">Nothing is there.</exception>
    /// <exception cref="IOException">The file cannot be read.</exception>
    /// <exception cref="UnauthorizedAccessException">The file may not be read.</exception>
    public static string? ReadTextAtMost(string path, int limit) => ReadAtMost(path, limit) is { } bytes ? Text(bytes) : null;

    /// <summary>The text of a file's bytes: its byte order mark tells the encoding, UTF-8 without one.</summary>
    public static string Text(byte[] bytes)
    {
        using var reader = new StreamReader(new MemoryStream(bytes), Encoding.UTF8, detectEncodingFromByteOrderMarks: true);
        return reader.ReadToEnd();
    }

    /// <summary>
    /// What the name of a file's copy kept aside adds to the file's (<see cref="KeepAside"/>, <see cref="CopyAside"/>).
    /// </summary>
    public const string AsideSuffix = ".corrupt";

    /// <summary>
    /// Moves a damaged file out of the way, to <paramref name="path"/> + ".corrupt" (replacing an older one), so the
    /// next start does not meet it again and nothing of it is lost. False when it could not be moved.
    /// </summary>
    public static bool KeepAside(string path)
    {
        try
        {
            File.Move(path, path + AsideSuffix, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    /// <summary>
    /// Keeps the bytes read of a file whose content is only partly used as <paramref name="path"/> + ".corrupt"
    /// (replacing an older one), so the rest is not lost; the file itself is not opened again. False when they could
    /// not be written.
    /// </summary>
    public static bool CopyAside(string path, ReadOnlySpan<byte> asRead)
    {
        try
        {
            WriteAtomic(path + AsideSuffix, asRead);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }
}
