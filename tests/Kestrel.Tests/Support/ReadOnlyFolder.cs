using System.Diagnostics;

namespace Kestrel.Tests.Support;

/// <summary>
/// A folder that nothing can be written to, not even by root (as CI runs): its write bits are cleared and, where
/// that does not stop this process, it is made immutable. Dispose makes it writable again.
/// </summary>
internal sealed class ReadOnlyFolder : IDisposable
{
    private const UnixFileMode ReadAndEnter = UnixFileMode.UserRead | UnixFileMode.UserExecute | UnixFileMode.GroupRead
        | UnixFileMode.GroupExecute | UnixFileMode.OtherRead | UnixFileMode.OtherExecute;

    private bool _immutable;

    /// <summary>Makes <paramref name="path"/> (created when missing, with what it already holds) read-only.</summary>
    public ReadOnlyFolder(string path)
    {
        Path = path;
        Directory.CreateDirectory(path);
        if (!OperatingSystem.IsWindows())
            File.SetUnixFileMode(path, ReadAndEnter);
        if (CanWrite())
        {
            Chattr("+i");
            _immutable = true;
        }
        if (CanWrite())
            throw new InvalidOperationException("cannot make " + path + " read-only on this machine");
    }

    public string Path { get; }

    private bool CanWrite()
    {
        string probe = System.IO.Path.Combine(Path, "probe-" + Guid.NewGuid().ToString("N"));
        try
        {
            File.WriteAllText(probe, "");
            File.Delete(probe);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    private void Chattr(string flag)
    {
        using Process chattr = Process.Start(new ProcessStartInfo("chattr", [flag, Path]) { RedirectStandardError = true })
            ?? throw new InvalidOperationException("chattr did not start");
        if (!chattr.WaitForExit(Wait.DefaultTimeoutMs))
        {
            chattr.Kill();
            throw new InvalidOperationException("chattr " + flag + " " + Path + " did not end");
        }
        if (chattr.ExitCode != 0)
            throw new InvalidOperationException("chattr " + flag + " " + Path + ": " + chattr.StandardError.ReadToEnd());
    }

    public void Dispose()
    {
        if (_immutable)
            Chattr("-i");
        _immutable = false;
        if (!OperatingSystem.IsWindows())
            File.SetUnixFileMode(Path, ReadAndEnter | UnixFileMode.UserWrite);
    }
}
