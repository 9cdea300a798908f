using System.Diagnostics;

namespace Kestrel.Desktop;

/// <summary>Opens web addresses in the desktop's browser. Only absolute http and https addresses, passed as one argument, never through a shell.</summary>
internal static class Browser
{
    public static void Open(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out Uri? uri) || uri.Scheme is not ("http" or "https"))
        {
            Log.Warning("not opening '" + url + "': not an http or https address");
            return;
        }
        try
        {
            var start = new ProcessStartInfo("xdg-open") { UseShellExecute = false };
            start.ArgumentList.Add(uri.AbsoluteUri);
            using Process? process = Process.Start(start);
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            Log.Warning("cannot open a browser for " + uri.AbsoluteUri + ": " + e.Message);
        }
    }
}
