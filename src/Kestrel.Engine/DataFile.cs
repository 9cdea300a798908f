using System.Text;

namespace Kestrel.Engine;

/// <summary>
/// Reads a file of the data folder within a bound of what it holds, so that a damaged or planted file of any size
/// costs no more than the bound to refuse.
/// </summary>
public static class DataFile
{
    /// <summary>
    /// The bytes of <paramref name="path"/>, or null when it holds more than <paramref name="limit"/> bytes (then it is
    /// not read beyond its first <paramref name="limit"/> + 1).
    /// </summary>
    /// <exception cref="IOException">The file cannot be read.</exception>
    /// <exception cref="UnauthorizedAccessException">The file may not be read, or is a folder.</exception>
    public static byte[]? ReadAtMost(string path, int limit)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(limit);
        using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, bufferSize: 1);
        if (file.CanSeek && file.Length > limit)
            return null;
        // Room for what the file holds now and one byte more; one byte past the bound tells a longer file (one that
        // grows meanwhile, a pipe) from one that fits.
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
    /// The text of <paramref name="path"/> (its byte order mark tells the encoding, UTF-8 without one), or null when
    /// it holds more than <paramref name="limit"/> bytes.
    /// </summary>
    /// <exception cref="IOException">The file cannot be read.</exception>
    /// <exception cref="UnauthorizedAccessException">The file may not be read, or is a folder.</exception>
    public static string? ReadTextAtMost(string path, int limit)
    {
        if (ReadAtMost(path, limit) is not { } bytes)
            return null;
        using var reader = new StreamReader(new MemoryStream(bytes), Encoding.UTF8, detectEncodingFromByteOrderMarks: true);
        return reader.ReadToEnd();
    }

    /// <summary>
    /// Moves a damaged file out of the way, to <paramref name="path"/> + ".corrupt" (replacing an older one), so the
    /// next start does not meet it again and nothing of it is lost. False when it could not be moved.
    /// </summary>
    public static bool KeepAside(string path)
    {
        try
        {
            File.Move(path, path + ".corrupt", overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    /// <summary>Copies a file whose content is only partly used to <paramref name="path"/> + ".corrupt", so the rest is not lost.</summary>
    public static bool CopyAside(string path)
    {
        try
        {
            File.Copy(path, path + ".corrupt", overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }
}
