using System.Runtime.InteropServices;

namespace Kestrel.Desktop;

/// <summary>
/// Checks that an X display can be opened before raylib tries: without one its window
/// initialisation crashes the process natively instead of failing.
/// </summary>
internal static partial class X11Display
{
    /// <summary>
    /// Null when a display can be opened, otherwise why not (one line). The connection that proved it stays open in
    /// <paramref name="held"/> until the window has its own: an X server that resets when its last client leaves
    /// (Xvfb does) would otherwise still be resetting when the window connects right after the check.
    /// </summary>
    public static string? Problem(out Connection? held)
    {
        held = null;
        if (!OperatingSystem.IsLinux())
            return null;

        string? name = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(name))
            return "no display: DISPLAY is not set (run it in a desktop session, or under xvfb-run)";

        try
        {
            IntPtr display = XOpenDisplay(null);
            if (display == IntPtr.Zero)
                return $"no display: cannot open X display '{name}'";
            held = new Connection(display);
            return null;
        }
        catch (DllNotFoundException)
        {
            return "no display: libX11.so.6 is not installed (apt-get install libx11-6)";
        }
    }

    /// <summary>An open connection to the X display, closed once.</summary>
    public sealed class Connection : IDisposable
    {
        private IntPtr _display;

        internal Connection(IntPtr display) => _display = display;

        public void Dispose()
        {
            if (_display == IntPtr.Zero)
                return;
            _ = XCloseDisplay(_display);
            _display = IntPtr.Zero;
        }
    }

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr XOpenDisplay(string? name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);
}
