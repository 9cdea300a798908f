using Kestrel.Desktop.Rendering;
using Kestrel.Matches.SceneAssembly;
using Kestrel.Engine.UI;
using Kestrel.Matches.Simulation;
using Raylib_cs;

namespace Kestrel.Desktop;

public static class Program
{
    /// <summary>Scene shown when no --scene is given: the solo match, until the menus exist.</summary>
    public const string DefaultScene = MatchSceneView.Name;

    public static int Main(string[] args)
    {
        DesktopOptions options;
        try
        {
            options = DesktopOptions.Parse(args);
        }
        catch (FormatException e)
        {
            Console.Error.WriteLine($"kestrel: {e.Message}");
            Console.Error.WriteLine(DesktopOptions.Usage);
            return 2;
        }

        if (options.ShowHelp)
        {
            Console.WriteLine(DesktopOptions.Usage);
            return 0;
        }

        // Before anything touches raylib: a headless match needs no native library.
        if (options.HeadlessMatch)
            return HeadlessMatch.Run(options);

        // raylib's own info lines would drown ours; warnings still show.
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);

        if (options.CheckPngPath is { } png)
        {
            string summary;
            string? problem = options.CheckMatch ? ScreenCapture.CheckMatchPng(png, out summary) : ScreenCapture.CheckPng(png, out summary);
            if (problem is not null)
                return Fail(problem);
            Console.WriteLine($"{png}: {summary}");
            return 0;
        }

        Log.AddSink(new ConsoleLogSink());
        MatchSceneContent.Register();
        var renderers = new SceneRendererRegistry();
        CourtScene.Register(renderers);
        MatchSceneView.Register(renderers);

        string scene = options.Scene ?? DefaultScene;
        if (!SceneManager.IsRegistered(scene))
            return Fail($"unknown scene '{scene}'");
        MatchServices.StartScene = scene;
        if (options.Quality is { } quality)
        {
            // A fixed level for the whole run: the automatic choice stays out, and fog goes with the top levels as it would.
            Consts.AutomaticQuality = false;
            QualitySettings.SetQualityLevel(quality, applyExpensiveChanges: true);
            QualitySettings.fog = quality > 3;
        }
        using var host = new DesktopHost(options, renderers);
        return host.Run(scene);
    }

    /// <summary>Prints a one-line error and gives the failure exit code.</summary>
    internal static int Fail(string message)
    {
        Console.Error.WriteLine($"kestrel: {message}");
        return 1;
    }
}
