using System.Runtime.InteropServices;

namespace Kestrel.Desktop;

/// <summary>The name the OpenGL driver gives the renderer of the window's context (glGetString(GL_RENDERER)).</summary>
internal static unsafe class GlRenderer
{
    private const uint GlRendererName = 0x1F01;

    private static readonly string[] Libraries = ["libGL.so.1", "libGL.so", "opengl32.dll", "/System/Library/Frameworks/OpenGL.framework/OpenGL"];

    /// <summary>The renderer's name, or "" when the library or the call is not there; call with the window's context current.</summary>
    public static string Name()
    {
        foreach (string library in Libraries)
        {
            if (!NativeLibrary.TryLoad(library, out IntPtr handle))
                continue;
            try
            {
                if (!NativeLibrary.TryGetExport(handle, "glGetString", out IntPtr export))
                    continue;
                var getString = (delegate* unmanaged<uint, byte*>)export;
                byte* text = getString(GlRendererName);
                return text is null ? "" : Marshal.PtrToStringUTF8((IntPtr)text) ?? "";
            }
            finally
            {
                NativeLibrary.Free(handle);
            }
        }
        return "";
    }
}
