namespace Kestrel.Desktop;

/// <summary>Command line of the desktop program.</summary>
public sealed class DesktopOptions
{
    public const string Usage =
        "usage: Kestrel.Desktop [--scene NAME] [--screenshot FILE.png] [--frames N] [--quality 0-5] | --check-png FILE.png | --check-match-png FILE.png\n"
        + "       | --headless-match [--seed N] [--frames N] | --help";

    /// <summary>Scene loaded at start; null means the default scene.</summary>
    public string? Scene { get; private set; }

    /// <summary>PNG written after the last frame of a fixed-length run.</summary>
    public string? ScreenshotPath { get; private set; }

    /// <summary>Frames of a fixed-length run (fixed frame time, then exit); null runs until the window closes.</summary>
    public int? Frames { get; private set; }

    /// <summary>PNG to verify (exists, decodes, more than one colour) without opening a window.</summary>
    public string? CheckPngPath { get; private set; }

    /// <summary>With <see cref="CheckPngPath"/>: also check that it shows a running match (court, players, ball, screen).</summary>
    public bool CheckMatch { get; private set; }

    public bool ShowHelp { get; private set; }

    /// <summary>A fixed graphics quality level (0 lowest … 5 highest) in place of the automatic choice; null keeps it automatic.</summary>
    public int? Quality { get; private set; }

    /// <summary>Play a solo match of automatic players without a window and print its result.</summary>
    public bool HeadlessMatch { get; private set; }

    /// <summary>Seed of a headless match.</summary>
    public int Seed { get; private set; }

    /// <summary>True when the run has a fixed number of frames at a fixed frame time (reproducible output).</summary>
    public bool IsFixedRun => Frames is not null;

    /// <summary>Default frame count of a screenshot run without --frames.</summary>
    public const int DefaultScreenshotFrames = 30;

    /// <exception cref="FormatException">The arguments are not understood; the message says why.</exception>
    public static DesktopOptions Parse(IReadOnlyList<string> args)
    {
        var options = new DesktopOptions();
        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i];
            switch (arg)
            {
                case "--scene":
                    options.Scene = Value(args, ref i);
                    break;
                case "--screenshot":
                    options.ScreenshotPath = PngPath(Value(args, ref i), arg);
                    break;
                case "--frames":
                    string text = Value(args, ref i);
                    if (!int.TryParse(text, out int frames) || frames < 1)
                        throw new FormatException($"--frames needs a whole number of at least 1, not '{text}'");
                    options.Frames = frames;
                    break;
                case "--quality":
                    string level = Value(args, ref i);
                    if (!int.TryParse(level, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int q) || q > 5)
                        throw new FormatException($"--quality needs a level from 0 to 5, not '{level}'");
                    options.Quality = q;
                    break;
                case "--check-png":
                    options.CheckPngPath = PngPath(Value(args, ref i), arg);
                    break;
                case "--check-match-png":
                    options.CheckPngPath = PngPath(Value(args, ref i), arg);
                    options.CheckMatch = true;
                    break;
                case "--headless-match":
                    options.HeadlessMatch = true;
                    break;
                case "--seed":
                    string seed = Value(args, ref i);
                    if (!int.TryParse(seed, out int n))
                        throw new FormatException($"--seed needs a whole number, not '{seed}'");
                    options.Seed = n;
                    break;
                case "-h":
                case "--help":
                    options.ShowHelp = true;
                    break;
                default:
                    throw new FormatException($"unknown option '{arg}'");
            }
        }

        if (options.CheckPngPath is not null && (options.Scene ?? options.ScreenshotPath) is not null)
            throw new FormatException("--check-png and --check-match-png open no window and take no other option");
        if (options.HeadlessMatch && (options.Scene ?? options.ScreenshotPath ?? options.CheckPngPath) is not null)
            throw new FormatException("--headless-match opens no window and takes only --seed and --frames");
        if (options.ScreenshotPath is not null)
            options.Frames ??= DefaultScreenshotFrames;
        return options;
    }

    private static string Value(IReadOnlyList<string> args, ref int i)
    {
        if (i + 1 >= args.Count || args[i + 1].Length == 0 || args[i + 1].StartsWith("--", StringComparison.Ordinal))
            throw new FormatException($"{args[i]} needs a value");
        return args[++i];
    }

    private static string PngPath(string path, string option)
    {
        // raylib picks the file format from the extension.
        if (!path.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
            throw new FormatException($"{option} needs a .png file, not '{path}'");
        return path;
    }
}
