using System.Diagnostics;

namespace Kestrel.Desktop;

/// <summary>Opens web addresses in the desktop's browser. Only absolute http and https addresses, passed as one argument, never through a shell.</summary>
internal static class Browser
{
    /// <returns>Whether a browser was started.</returns>
    public static bool Open(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out Uri? uri) || uri.Scheme is not ("http" or "https"))
        {
            Log.Warning("not opening " + LogText.Quote(url, 300) + ": not an http or https address");
            return false;
        }
        try
        {
            var start = new ProcessStartInfo("xdg-open") { UseShellExecute = false };
            start.ArgumentList.Add(uri.AbsoluteUri);
            using Process? process = Process.Start(start);
            return process != null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            Log.Warning("cannot open a browser for " + uri.AbsoluteUri + ": " + e.Message);
            return false;
        }
    }
}
