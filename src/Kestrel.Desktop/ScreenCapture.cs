using Raylib_cs;

namespace Kestrel.Desktop;

/// <summary>Saves the window as a PNG.</summary>
internal static class ScreenCapture
{
    /// <summary>
    /// Writes what has been drawn so far this frame. Call between the last draw and EndDrawing:
    /// after EndDrawing the back buffer is gone.
    /// </summary>
    /// <returns>Null on success, otherwise why it failed.</returns>
    public static string? SaveWindow(string path)
    {
        // Flush raylib's batched geometry so the read-back holds everything drawn this frame.
        Rlgl.DrawRenderBatchActive();
        Image image = Raylib.LoadImageFromScreen();
        try
        {
            if (image.Width <= 0 || image.Height <= 0)
                return "cannot read the window back";
            return Raylib.ExportImage(image, path) ? null : $"cannot write '{path}'";
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}
