using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Kestrel.Desktop;

/// <summary>
/// The Linux sound library prints every failed look for a device to the standard error ("ALSA lib …", dozens of lines
/// on a machine without a sound card). Its error handler is replaced by one that prints nothing before the sound
/// device is opened; our own log says once whether there is sound.
/// </summary>
internal static class AlsaErrors
{
    private static bool _silenced;

    /// <summary>Installs the silent handler; nothing off Linux or where the library is not installed.</summary>
    public static unsafe void Silence()
    {
        if (_silenced || !OperatingSystem.IsLinux())
            return;
        // The same library the sound device opens later: a second load of it is the one already loaded.
        if (!NativeLibrary.TryLoad("libasound.so.2", out IntPtr library)
            || !NativeLibrary.TryGetExport(library, "snd_lib_error_set_handler", out IntPtr setHandler))
            return;
        ((delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<IntPtr, int, IntPtr, int, IntPtr, void>, int>)setHandler)(&Ignore);
        _silenced = true;
    }

    // The library's handler takes a printf format and its arguments after these; the caller clears them away.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Ignore(IntPtr file, int line, IntPtr function, int error, IntPtr format)
    {
    }
}
