using System.Globalization;

namespace Kestrel.Desktop;

/// <summary>Command line of the desktop program.</summary>
public sealed class DesktopOptions
{
    public const string Usage =
        "usage: Kestrel.Desktop [--scene NAME] [--server HOST:PORT] [--size WxH] [--game-time 10-3600] [--screenshot FILE.png] [--frames N] [--press NAME@FRAME]... [--quality 0-5] [--verbose]\n"
        + "       | --headless-match [--seed N] [--frames N] [--verbose] | --headless-ai-match [--seed N] [--frames N] [--game-time 10-3600] [--verbose]\n"
        + "       | --headless-replay FILE [--frames N] [--verbose] | --help";

    /// <summary>Longest fixed-length run: past it a typo, not a wish (about 4.6 hours at 60 frames a second).</summary>
    public const int MaxFrames = 1_000_000;

    /// <summary>Scene loaded at start; null means the default scene.</summary>
    public string? Scene { get; private set; }

    /// <summary>The game server of --server; null keeps the general settings' one.</summary>
    public Kestrel.Net.ServerConfig? Server { get; private set; }

    /// <summary>PNG written after the last frame of a fixed-length run.</summary>
    public string? ScreenshotPath { get; private set; }

    /// <summary>Frames of a fixed-length run (fixed frame time, then exit); null runs until the window closes.</summary>
    public int? Frames { get; private set; }

    public bool ShowHelp { get; private set; }

    /// <summary>Widgets of the open windows clicked in a fixed-length run, by path (window child, "/"-separated) and frame, in the order given.</summary>
    public IReadOnlyList<(string Path, int Frame)> Presses => _presses;

    private readonly List<(string Path, int Frame)> _presses = [];

    /// <summary>A fixed graphics quality level (0 lowest … 5 highest) in place of the automatic choice; null keeps it automatic.</summary>
    public int? Quality { get; private set; }

    /// <summary>Play a solo match of automatic players without a window and print its result.</summary>
    public bool HeadlessMatch { get; private set; }

    /// <summary>Play a solo match of the AI game model without a window and print its result.</summary>
    public bool HeadlessAIMatch { get; private set; }

    /// <summary>The replay file to play without a window and print the result of, as a headless match does; null for none.</summary>
    public string? HeadlessReplay { get; private set; }

    /// <summary>Any headless run.</summary>
    public bool Headless => HeadlessMatch || HeadlessAIMatch || HeadlessReplay is not null;

    /// <summary>Seed of a headless match.</summary>
    public int Seed { get; private set; }

    /// <summary>The window's size at start, in pixels; null opens it at 1280 × 720.</summary>
    public (int Width, int Height)? WindowSize { get; private set; }

    /// <summary>The smallest window (the match screen is laid out from it up) and the largest --size takes.</summary>
    public const int MinWidth = 640, MinHeight = 480, MaxSide = 16384;

    /// <summary>Length of the window's solo match on the game clock; null keeps the match settings' own.</summary>
    public int? GameTime { get; private set; }

    /// <summary>
    /// Shortest game clock --game-time takes: a shorter one runs out during the tip-off, before anyone can score, so
    /// the match always goes into its overtime and the clock shows the overtime's length instead of the one asked for.
    /// </summary>
    public const int MinGameTime = 10;

    /// <summary>Longest game clock --game-time takes, an hour.</summary>
    public const int MaxGameTime = 3600;

    /// <summary>True when --seed was given (only a headless match takes one).</summary>
    public bool HasSeed { get; private set; }

    /// <summary>Every log line on the console too, not only warnings and errors.</summary>
    public bool Verbose { get; private set; }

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
                case "--server":
                    options.Server = ServerAddress(Value(args, ref i));
                    break;
                case "--screenshot":
                    options.ScreenshotPath = PngPath(Value(args, ref i), arg);
                    break;
                case "--frames":
                    options.Frames = FrameCount(Value(args, ref i));
                    break;
                case "--press":
                    options._presses.Add(Press(Value(args, ref i)));
                    break;
                case "--quality":
                    string level = Value(args, ref i);
                    if (!int.TryParse(level, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int q) || q > 5)
                        throw new FormatException($"--quality needs a level from 0 to 5, not '{level}'");
                    options.Quality = q;
                    break;
                case "--headless-match":
                    options.HeadlessMatch = true;
                    break;
                case "--headless-ai-match":
                    options.HeadlessAIMatch = true;
                    break;
                case "--headless-replay":
                    options.HeadlessReplay = Value(args, ref i);
                    break;
                case "--seed":
                    string seed = Value(args, ref i);
                    if (!int.TryParse(seed, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int n))
                        throw new FormatException($"--seed needs a whole number, not '{seed}'");
                    options.Seed = n;
                    options.HasSeed = true;
                    break;
                case "--size":
                    options.WindowSize = Size(Value(args, ref i));
                    break;
                case "--game-time":
                    string time = Value(args, ref i);
                    if (!int.TryParse(time, NumberStyles.None, CultureInfo.InvariantCulture, out int seconds) || seconds < MinGameTime || seconds > MaxGameTime)
                        throw new FormatException(string.Format(CultureInfo.InvariantCulture, "--game-time needs whole seconds from {0} to {1}, not '{2}'", MinGameTime, MaxGameTime, time));
                    options.GameTime = seconds;
                    break;
                case "--verbose":
                    options.Verbose = true;
                    break;
                case "-h":
                case "--help":
                    options.ShowHelp = true;
                    break;
                default:
                    throw new FormatException($"unknown option '{arg}'");
            }
        }

        if ((options.HeadlessMatch ? 1 : 0) + (options.HeadlessAIMatch ? 1 : 0) + (options.HeadlessReplay is null ? 0 : 1) > 1)
            throw new FormatException("give one of --headless-match, --headless-ai-match and --headless-replay");
        if (options.HeadlessReplay is not null && options.HasSeed)
            throw new FormatException("--headless-replay takes no --seed: the replay's set-up has the seed");
        // The AI match's clock is the model's own setting, the window's and the headless run's alike.
        if (options.Headless && ((options.Scene ?? options.ScreenshotPath) is not null || options.GameTime is not null && !options.HeadlessAIMatch || options.WindowSize is not null))
            throw new FormatException(options.HeadlessMatch ? "--headless-match opens no window and takes only --seed and --frames"
                : options.HeadlessAIMatch ? "--headless-ai-match opens no window and takes only --seed, --frames and --game-time"
                : "--headless-replay opens no window and takes only --frames");
        if (options.HasSeed && !options.Headless)
            throw new FormatException("--seed is for --headless-match and --headless-ai-match only (the window's match is not seeded)");
        if (options.ScreenshotPath is not null)
            options.Frames ??= DefaultScreenshotFrames;
        if (options._presses.Count > 0 && (options.Frames is null || options.Headless))
            throw new FormatException("--press is for a fixed-length window run (--frames or --screenshot)");
        if (options._presses.Find(p => p.Frame > options.Frames) is { Path: not null } late)
            throw new FormatException(string.Format(CultureInfo.InvariantCulture, "--press {0}@{1} comes after the run's last frame", late.Path, late.Frame));
        return options;
    }

    private static (string Path, int Frame) Press(string text)
    {
        int at = text.LastIndexOf('@');
        if (at <= 0 || !int.TryParse(text.AsSpan(at + 1), NumberStyles.None, CultureInfo.InvariantCulture, out int frame) || frame < 1 || frame > MaxFrames)
            throw new FormatException($"--press needs NAME@FRAME with a frame from 1, not '{text}'");
        return (text[..at], frame);
    }

    /// <summary>
    /// Why a screenshot cannot go to <paramref name="path"/>, found before the window opens; null when it may.
    /// The folder must exist: a typo in it should not quietly make one.
    /// </summary>
    public static string? ScreenshotPathProblem(string path)
    {
        string full;
        try
        {
            full = Path.GetFullPath(path);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return $"cannot save a screenshot as '{path}': {e.Message}";
        }
        string? folder = Path.GetDirectoryName(full);
        if (folder is not null && !Directory.Exists(folder))
            return $"cannot save a screenshot as '{path}': the folder '{folder}' does not exist";
        if (Directory.Exists(full))
            return $"cannot save a screenshot as '{path}': it is a folder";
        return null;
    }

    /// <summary>"HOST:PORT", with an IPv6 address in brackets ("[::1]:3724").</summary>
    internal static Kestrel.Net.ServerConfig ServerAddress(string text)
    {
        int colon = text.LastIndexOf(':');
        string host = colon > 0 ? text[..colon] : "";
        // A bare IPv6 address would be ambiguous with its port: it comes in brackets.
        bool bracketed = host.StartsWith('[') && host.EndsWith(']');
        if (bracketed)
            host = host[1..^1];
        if (host.Length == 0 || host.Contains(':', StringComparison.Ordinal) && (!bracketed || !System.Net.IPAddress.TryParse(host, out _))
            || !int.TryParse(text.AsSpan(colon + 1), NumberStyles.None, CultureInfo.InvariantCulture, out int port) || port is < 1 or > System.Net.IPEndPoint.MaxPort)
            throw new FormatException($"--server needs HOST:PORT with a port from 1 to 65535, not '{text}'");
        return new Kestrel.Net.ServerConfig { Host = host, Port = port };
    }

    private static (int, int) Size(string text)
    {
        string[] parts = text.Split('x');
        if (parts.Length == 2 && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int w)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int h)
            && w >= MinWidth && h >= MinHeight && w <= MaxSide && h <= MaxSide)
            return (w, h);
        throw new FormatException(string.Format(CultureInfo.InvariantCulture,
            "--size needs WIDTHxHEIGHT in pixels, at least {0}x{1}, not '{2}'", MinWidth, MinHeight, text));
    }

    private static int FrameCount(string text)
    {
        if (!long.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out long frames))
        {
            // All digits but past long: still a count, just far too large.
            if (text.Length > 0 && text.All(char.IsAsciiDigit))
                frames = long.MaxValue;
            else
                throw new FormatException($"--frames needs a whole number of at least 1, not '{text}'");
        }
        if (frames < 1)
            throw new FormatException($"--frames needs a whole number of at least 1, not '{text}'");
        if (frames > MaxFrames)
            throw new FormatException(string.Format(CultureInfo.InvariantCulture, "--frames {0} is too large (at most {1})", text, MaxFrames));
        return (int)frames;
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
