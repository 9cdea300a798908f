using System.Runtime.InteropServices;

namespace Kestrel.Desktop;

/// <summary>
/// Checks that an X display can be opened before raylib tries: without one its window
/// initialisation crashes the process natively instead of failing.
/// </summary>
internal static partial class X11Display
{
    /// <summary>Null when a display can be opened, otherwise why not (one line).</summary>
    public static string? Problem()
    {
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
            _ = XCloseDisplay(display);
            return null;
        }
        catch (DllNotFoundException)
        {
            return "no display: libX11.so.6 is not installed (apt-get install libx11-6)";
        }
    }

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr XOpenDisplay(string? name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);
}
