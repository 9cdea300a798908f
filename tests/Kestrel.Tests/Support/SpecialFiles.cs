using System.Net.Sockets;
using System.Runtime.InteropServices;

namespace Kestrel.Tests.Support;

/// <summary>
/// What a user, a tool or an attacker may leave where a file of the program belongs, made for real on Linux: a named
/// pipe (which a plain open waits on until a writer comes, for good if none does), a socket, a device (a link to one:
/// making a device takes a privilege) and a folder; and a link to a pipe.
/// </summary>
internal static class SpecialFiles
{
    /// <summary>The kinds a test table names, and what the program calls each.</summary>
    public static readonly TheoryData<string, string> Kinds = new()
    {
        { "pipe", "a named pipe" },
        { "socket", "a socket" },
        { "device", "a device" },
        { "folder", "a folder" },
        { "link to a pipe", "a named pipe" },
    };

    /// <summary>Whether the system can make them all (Linux, with the null device).</summary>
    public static bool Available => OperatingSystem.IsLinux() && File.Exists("/dev/null");

    /// <summary>Makes a thing of <paramref name="kind"/> (a key of <see cref="Kinds"/>) at <paramref name="path"/>.</summary>
    public static void Make(string kind, string path)
    {
        switch (kind)
        {
            case "pipe":
                Pipe(path);
                break;
            case "socket":
                // The runtime removes a socket's file when the socket closes: the file is moved first, and stays
                // with nobody listening, as after a crash. Bound under a short name: a socket's path is short.
                string bound = Path.Combine(Path.GetDirectoryName(path)!, "." + Guid.NewGuid().ToString("N")[..8]);
                using (var socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified))
                {
                    socket.Bind(new UnixDomainSocketEndPoint(bound));
                    File.Move(bound, path);
                }
                break;
            case "device":
                File.CreateSymbolicLink(path, "/dev/null");
                break;
            case "folder":
                Directory.CreateDirectory(path);
                break;
            case "link to a pipe":
                Pipe(path + ".target");
                File.CreateSymbolicLink(path, path + ".target");
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(kind), kind, "no such kind");
        }
    }

    /// <summary>A named pipe at <paramref name="path"/>.</summary>
    public static void Pipe(string path)
    {
        if (MakeFifo(System.Text.Encoding.UTF8.GetBytes(path + "\0"), 0b110_000_000) != 0)
            throw new IOException("mkfifo " + path + " failed: " + Marshal.GetPInvokeErrorMessage(Marshal.GetLastPInvokeError()));
    }

    /// <summary>
    /// Runs <paramref name="action"/>, which must not wait on the pipes at <paramref name="pipes"/>; bounded only
    /// against a real hang. One that does wait fails the test, and its pipes are opened from the other end (and
    /// closed) first, so that the waiting thread ends too.
    /// </summary>
    public static T Unblocked<T>(Func<T> action, params string[] pipes)
    {
        Task<T> run = Task.Factory.StartNew(action, CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);
        if (run.Wait(TimeSpan.FromSeconds(60)))
            return run.Result;
        foreach (string pipe in pipes)
        {
            // Both ends at once: an open that neither waits itself nor leaves the other waiting.
            using (new FileStream(pipe, FileMode.Open, FileAccess.ReadWrite))
            {
            }
        }
        throw new TimeoutException("waited on a pipe for a minute");
    }

    [DllImport("libc", EntryPoint = "mkfifo", SetLastError = true)]
    private static extern int MakeFifo(byte[] path, uint mode);
}
