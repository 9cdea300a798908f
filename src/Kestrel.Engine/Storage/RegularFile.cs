using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Kestrel.Engine;

/// <summary>
/// Opens a file only when it is a regular file, and never waits on one that is not. A plain open of a named pipe waits
/// until its other end is opened, which may be never; a socket or a device is no file to read or to log to either.
/// On Linux what stands at the path is looked at first, so that nothing but a regular file is ever opened; it is then
/// opened in the way that cannot wait (O_NONBLOCK, which changes nothing for a regular file), and what was opened is
/// looked at again, so that a pipe put in the file's place meanwhile is refused too. A symbolic link is judged by
/// what it leads to: a link to a regular file is that file. Where the system cannot be asked (another system, or one
/// that refuses the question) only a folder is told apart before the runtime's own open.
/// </summary>
internal static partial class RegularFile
{
    /// <summary>Opens an existing regular file for reading, unbuffered; others may read, write and remove it meanwhile.</summary>
    /// <exception cref="NotAFileException">Something else stands at <paramref name="path"/>.</exception>
    /// <exception cref="FileNotFoundException">Nothing is there.</exception>
    /// <exception cref="IOException">It cannot be opened.</exception>
    /// <exception cref="UnauthorizedAccessException">It may not be read.</exception>
    public static FileStream OpenRead(string path)
    {
        if (!Native)
        {
            RefuseFolder(path);
            return new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, bufferSize: 1);
        }
        if (!Check(path, missingIsFine: false))
            return OpenRead(path);
        SafeFileHandle handle = Open(path, ReadOnly);
        try
        {
            Check(handle, path);
            return new FileStream(handle, FileAccess.Read, bufferSize: 1);
        }
        catch
        {
            handle.Dispose();
            throw;
        }
    }

    /// <summary>
    /// Opens a regular file for writing, made when it is missing, held by this process alone (another that asks for
    /// it alone is refused while this one holds it), and emptied only once held, so that a file another run holds is
    /// never emptied. Unbuffered.
    /// </summary>
    /// <exception cref="NotAFileException">Something else stands at <paramref name="path"/>.</exception>
    /// <exception cref="IOException">It cannot be opened, or another process holds it (then the error's code is the system's "would block").</exception>
    /// <exception cref="UnauthorizedAccessException">It may not be written.</exception>
    public static FileStream CreateAlone(string path)
    {
        if (!Native)
        {
            RefuseFolder(path);
            return new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None, bufferSize: 0);
        }
        if (!Check(path, missingIsFine: true))
            return CreateAlone(path);
        SafeFileHandle handle = Open(path, WriteOnly | Create);
        try
        {
            Check(handle, path);
            if (Flock(handle, LockExclusive | LockNoWait) != 0)
                throw Failure(Marshal.GetLastPInvokeError(), path);
            var stream = new FileStream(handle, FileAccess.Write, bufferSize: 0);
            stream.SetLength(0);
            return stream;
        }
        catch
        {
            handle.Dispose();
            throw;
        }
    }

    /// <summary>What stands at <paramref name="path"/> when it is no regular file ("a named pipe"); null for a regular file or nothing.</summary>
    public static string? KindAt(string path)
    {
        if (Native)
        {
            int error = Look(path, out ushort mode);
            if (error == 0)
                return KindOf(mode);
            if (error != CannotAsk)
                return null;
        }
        return Directory.Exists(path) ? Folder : null;
    }

    private const string Folder = "a folder";

    private static void RefuseFolder(string path)
    {
        if (Directory.Exists(path))
            throw new NotAFileException(path, Folder);
    }

    // The system's own calls where their layout is known: Linux on 64 bits (off_t is 64 bits, the flags are the
    // generic ones) with statx, which every such system since 2017 has.
    private static bool Native => OperatingSystem.IsLinux() && Environment.Is64BitProcess && !_cannotAsk;

    private static volatile bool _cannotAsk;

    // What may be opened at the path: false when the system cannot be asked after all (the caller opens as elsewhere).
    private static bool Check(string path, bool missingIsFine)
    {
        int error = Look(path, out ushort mode);
        if (error == CannotAsk)
            return false;
        if (error == NoEntry && missingIsFine)
            return true;
        if (error != 0)
            throw Failure(error, path);
        if (KindOf(mode) is { } kind)
            throw new NotAFileException(path, kind);
        return true;
    }

    // What was opened.
    private static void Check(SafeFileHandle handle, string path)
    {
        if (StatX(handle, "", EmptyPath, StatXType, out StatXBuffer status) != 0)
            throw Failure(Marshal.GetLastPInvokeError(), path);
        if (KindOf(status.Mode) is { } kind)
            throw new NotAFileException(path, kind);
    }

    // The type of what the path leads to (0), the system's error, or CannotAsk: a C library without statx, or a
    // sandbox that forbids it.
    private static int Look(string path, out ushort mode)
    {
        mode = 0;
        try
        {
            if (StatX(AtWorkingFolder, path, 0, StatXType, out StatXBuffer status) == 0)
            {
                mode = status.Mode;
                return 0;
            }
        }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
        {
            _cannotAsk = true;
            return CannotAsk;
        }
        int error = Marshal.GetLastPInvokeError();
        // A sandbox refuses the call itself (ENOSYS, or EPERM for every path, the root too).
        if (error == NoSystemCall || (error == NotPermitted && StatX(AtWorkingFolder, "/", 0, StatXType, out _) != 0))
        {
            _cannotAsk = true;
            return CannotAsk;
        }
        return error;
    }

    private const int CannotAsk = -1;

    private static SafeFileHandle Open(string path, int flags)
    {
        int descriptor = OpenFile(path, flags | NoWait | CloseOnExec | NoControllingTerminal, 0b110_110_110);
        if (descriptor < 0)
            throw Failure(Marshal.GetLastPInvokeError(), path);
        return new SafeFileHandle((IntPtr)descriptor, ownsHandle: true);
    }

    private static string? KindOf(ushort mode) => (mode & TypeMask) switch
    {
        TypeRegular => null,
        TypeFifo => "a named pipe",
        TypeSocket => "a socket",
        TypeCharacterDevice or TypeBlockDevice => "a device",
        TypeDirectory => Folder,
        _ => NotAFileException.NotRegular,
    };

    // The runtime's own exceptions for the same errors, with the system's words and the path as it puts them.
    private static Exception Failure(int error, string path) => error switch
    {
        NoEntry => new FileNotFoundException("Could not find file '" + path + "'.", path),
        NotAFolder => new DirectoryNotFoundException("Could not find a part of the path '" + path + "'."),
        AccessDenied or NotPermitted => new UnauthorizedAccessException("Access to the path '" + path + "' is denied."),
        IsAFolder => new NotAFileException(path, Folder),
        // A pipe or a socket opened to write without waiting, with nobody at its other end: put there after the look.
        NoSuchDeviceOrAddress => new NotAFileException(path, KindAt(path) ?? NotAFileException.NotRegular),
        _ => new IOException(Marshal.GetPInvokeErrorMessage(error) + " : '" + path + "'", error),
    };

    private const int NotPermitted = 1, NoEntry = 2, NoSuchDeviceOrAddress = 6, AccessDenied = 13, NotAFolder = 20, IsAFolder = 21, NoSystemCall = 38;

    private const int ReadOnly = 0, WriteOnly = 1, Create = 0x40, NoControllingTerminal = 0x100, NoWait = 0x800, CloseOnExec = 0x80000;
    private const int LockExclusive = 2, LockNoWait = 4;
    private const int AtWorkingFolder = -100, EmptyPath = 0x1000;
    private const uint StatXType = 1;
    private const ushort TypeMask = 0xF000, TypeFifo = 0x1000, TypeCharacterDevice = 0x2000, TypeDirectory = 0x4000,
        TypeBlockDevice = 0x6000, TypeRegular = 0x8000, TypeSocket = 0xC000;

    // The head of struct statx, the same on every architecture; the system writes all 256 bytes.
    [StructLayout(LayoutKind.Sequential, Size = 256)]
    private struct StatXBuffer
    {
        public uint Mask;
        public uint BlockSize;
        public ulong Attributes;
        public uint Links;
        public uint User;
        public uint Group;
        public ushort Mode;
    }

    [LibraryImport("libc", EntryPoint = "open", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int OpenFile(string path, int flags, int mode);

    [LibraryImport("libc", EntryPoint = "statx", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int StatX(int folder, string path, int flags, uint mask, out StatXBuffer status);

    [LibraryImport("libc", EntryPoint = "statx", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int StatX(SafeFileHandle file, string path, int flags, uint mask, out StatXBuffer status);

    [LibraryImport("libc", EntryPoint = "flock", SetLastError = true)]
    private static partial int Flock(SafeFileHandle file, int operation);
}
