using Raylib_cs;

namespace Kestrel.Desktop;

/// <summary>Saves the window as a PNG and checks saved PNGs.</summary>
internal static class ScreenCapture
{
    /// <summary>
    /// Writes what has been drawn so far this frame. Call between the last draw and EndDrawing:
    /// after EndDrawing the back buffer is gone.
    /// </summary>
    /// <returns>Null on success, otherwise why it failed.</returns>
    public static string? SaveWindow(string path)
    {
        try
        {
            string? folder = Path.GetDirectoryName(Path.GetFullPath(path));
            if (folder is not null)
                Directory.CreateDirectory(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return $"cannot create the folder of '{path}': {e.Message}";
        }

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

    /// <summary>Checks that a PNG exists, decodes and is not blank (a single colour).</summary>
    /// <returns>Null when it is fine, otherwise why not; <paramref name="summary"/> describes the image.</returns>
    public static unsafe string? CheckPng(string path, out string summary)
    {
        summary = "";
        if (!File.Exists(path))
            return $"'{path}' does not exist";

        Image image = Raylib.LoadImage(path);
        if (image.Width <= 0 || image.Height <= 0)
        {
            Raylib.UnloadImage(image);
            return $"'{path}' is not a readable PNG";
        }

        Color* pixels = Raylib.LoadImageColors(image);
        try
        {
            int count = image.Width * image.Height;
            var colours = new HashSet<int>();
            for (int i = 0; i < count; i++)
            {
                Color c = pixels[i];
                colours.Add(c.R | c.G << 8 | c.B << 16 | c.A << 24);
            }

            summary = $"{image.Width}x{image.Height}, {colours.Count} colours";
            return colours.Count > 1 ? null : $"'{path}' is blank (a single colour)";
        }
        finally
        {
            Raylib.UnloadImageColors(pixels);
            Raylib.UnloadImage(image);
        }
    }
}
