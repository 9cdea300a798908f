using System.Diagnostics;

namespace Kestrel.Desktop;

/// <summary>
/// Opens web addresses in the desktop's browser. Only addresses <see cref="WebAddress"/> takes, in their ASCII form,
/// passed as one argument, never through a shell.
/// </summary>
internal static class Browser
{
    /// <summary>The desktop's program that hands an address to the user's browser.</summary>
    public const string Opener = "xdg-open";

    /// <returns>Whether a browser was started.</returns>
    public static bool Open(string url) => Open(url, Opener);

    /// <summary>Hands the address to <paramref name="opener"/>, a program taking it as its one argument.</summary>
    internal static bool Open(string url, string opener)
    {
        if (!WebAddress.TryParse(url, out Uri? uri))
        {
            Log.Warning("not opening " + WebAddress.Quote(url) + ": not a web address (http or https without user details)");
            return false;
        }
        try
        {
            var start = new ProcessStartInfo(opener) { UseShellExecute = false };
            start.ArgumentList.Add(uri.AbsoluteUri);
            using Process? process = Process.Start(start);
            return process != null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            Log.Warning("cannot open a browser for " + WebAddress.Quote(uri.AbsoluteUri) + ": " + e.Message);
            return false;
        }
    }
}
