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

    /// <summary>
    /// Checks a screenshot of a running match by counting pixels of what must be on it: the court's wood, the local
    /// team's jerseys, the ball, the score board's white digits along the top and the orange action button.
    /// </summary>
    /// <returns>Null when everything is there, otherwise what is missing; <paramref name="summary"/> gives the counts.</returns>
    public static unsafe string? CheckMatchPng(string path, out string summary)
    {
        string? problem = CheckPng(path, out summary);
        if (problem is not null)
            return problem;
        Image image = Raylib.LoadImage(path);
        Color* pixels = Raylib.LoadImageColors(image);
        try
        {
            int width = image.Width, height = image.Height;
            int wood = 0, jersey = 0, ball = 0, digits = 0, button = 0;
            int topBand = height * 100 / 720;
            for (int y = 0; y < height; y++)
            {
                for (int x = 0; x < width; x++)
                {
                    Color c = pixels[y * width + x];
                    if (c.R == 201 && c.G == 152 && c.B == 98)
                        wood++;
                    else if (c.B >= 130 && c.G >= 62 && c.B >= c.R + 90 && c.B >= c.G + 50 && c.R < 80)
                        jersey++;
                    else if (c.R is >= 125 and <= 220 && c.G is >= 50 and <= 95 && c.B <= 36 && c.R - c.G >= 70)
                        ball++;
                    else if (c.R == 255 && c.G == 255 && c.B == 255 && y < topBand)
                        digits++;
                    else if (c.R == 255 && c.G == 170 && c.B == 40)
                        button++;
                }
            }
            summary += $"; court {wood}, jerseys {jersey}, ball {ball}, score board {digits}, buttons {button} pixels";
            var missing = new List<string>();
            if (wood < width * height / 10)
                missing.Add("the court");
            if (jersey < 400)
                missing.Add("the players");
            if (ball < 25)
                missing.Add("the ball");
            if (digits < 400)
                missing.Add("the score board");
            if (button < 2000)
                missing.Add("the action buttons");
            return missing.Count == 0 ? null : $"'{path}' does not show {string.Join(", ", missing)}";
        }
        finally
        {
            Raylib.UnloadImageColors(pixels);
            Raylib.UnloadImage(image);
        }
    }
}
