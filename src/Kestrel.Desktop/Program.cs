using Kestrel.Desktop.Rendering;
using Kestrel.Matches.SceneAssembly;
using Kestrel.Engine.UI;
using Kestrel.Matches.Simulation;
using Raylib_cs;

namespace Kestrel.Desktop;

public static class Program
{
    /// <summary>Scene shown when no --scene is given: the start-up scene, on the road to the login.</summary>
    public const string DefaultScene = Kestrel.Menus.StartUp.SceneName;

    /// <summary>Exit code of a command line that is not understood.</summary>
    public const int UsageError = 2;

    public static int Main(string[] args) => Start(args, PortableMath.IsPortable);

    /// <summary>The program's run on <paramref name="args"/>, on an engine whose maths are portable or not.</summary>
    internal static int Start(string[] args, bool enginePortable)
    {
        // First, whatever the command line asks: on the benchmarks' maths every match (an online one against a normal
        // build's included) would compute differently, so no window, match, replay or login starts. The build refuses
        // those maths too, but a build of this project alone (--no-dependencies) takes an engine some other build left.
        if (!enginePortable)
            return Fail(PlatformMathsRefusal);

        DesktopOptions options;
        try
        {
            options = DesktopOptions.Parse(args);
        }
        catch (FormatException e)
        {
            return Usage(e.Message);
        }

        if (options.ShowHelp)
        {
            Console.WriteLine(DesktopOptions.Usage);
            return 0;
        }

        using DesktopLog log = DesktopLog.Start(Application.persistentDataPath, Console.Error, options.Verbose);
        // The JSON readers a start needs are built on a worker meanwhile: the main thread finds them ready.
        _ = Task.Run(PrepareReaders);
        // Recordings a process left when it died mid-match go at the next start, not only at the next recording; so
        // do the files of a replacement it did not finish.
        Kestrel.Matches.Network.ReplayFileIO.RemoveAbandonedRecordings();
        DataFile.RemoveAbandonedTemporaries(Application.persistentDataPath, WrittenWhole);

        // Before anything touches raylib: a headless match needs no native library.
        if (options.HeadlessMatch || options.HeadlessReplay is not null)
            return HeadlessMatch.Run(options);
        if (options.HeadlessAIMatch)
            return HeadlessAIMatch.Run(options);
        // The serializer of the servers' messages, built on another worker meanwhile: the first connection finds
        // it ready, and no message's first encode or decode waits on the serializer library's metadata lock.
        _ = Task.Run(() => Prepare(Kestrel.Net.MessageModel.Prepare));

        MatchSceneContent.Register();
        if (options.Server is { } server)
            Kestrel.Configuration.Settings.General.GameServer = server;
        Application.UrlOpener = Browser.Open;
        if (options.GameTime is { } gameTime)
        {
            Consts.matchSetting.GameTime = gameTime;
            Kestrel.Configuration.Settings.AI.Time.GameTime = gameTime;
        }
        var renderers = new SceneRendererRegistry();
        CourtScene.Register(renderers);
        MatchSceneView.Register(renderers);
        AIMatchSceneView.Register(renderers);
        MenuSceneView.Register(renderers);

        string scene = options.Scene ?? DefaultScene;
        if (!SceneManager.IsRegistered(scene))
            return Usage($"unknown scene '{scene}' (the scenes are {string.Join(", ", renderers.SceneNames)})");
        if (options.ScreenshotPath is { } shot && DesktopOptions.ScreenshotPathProblem(shot) is { } where)
            return Fail(where);

        // raylib's own info lines would drown ours; its warnings go to the log like ours.
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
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

    /// <summary>What the program says when its engine carries the platform's maths, and exits 1.</summary>
    internal const string PlatformMathsRefusal =
        "this build's engine (Kestrel.Engine.dll) carries the platform's maths, which are for the benchmark "
        + "bench/portable-cost.sh only and compute matches differently on other machines: rebuild it without "
        + "KestrelPlatformMath and without the KESTREL_PLATFORM_MATH define";

    /// <summary>
    /// The files of the data folder the program writes whole, through a temporary file of their own
    /// (<see cref="DataFile.WriteAtomic"/>): the start-up removes the temporaries of these alone.
    /// </summary>
    internal static readonly string[] WrittenWhole =
    [
        PlayerPrefs.FileName,
        PlayerPrefs.FileName + DataFile.AsideSuffix,
        SystemInfo.DeviceIdFile,
        Kestrel.ClientModels.Save.FileName,
    ];

    private static void PrepareReaders() => Prepare(
        Kestrel.Configuration.Settings.PrepareReaders,
        Kestrel.Engine.Animation.AnimatorController.PrepareReader,
        Kestrel.Matches.PlayerModels.PlayerModelDescription.PrepareReader);

    /// <summary>
    /// Runs each step of the start-up's preparation; one that fails is logged and the others still run (what it
    /// would have built is then built when first used).
    /// </summary>
    internal static void Prepare(params Action[] steps)
    {
        foreach (Action step in steps)
        {
            try
            {
                step();
            }
            catch (Exception e)
            {
                Log.Error("preparing the start-up's readers failed: " + e);
            }
        }
    }

    /// <summary>Prints a one-line error and gives the failure exit code.</summary>
    internal static int Fail(string message)
    {
        // The message may quote a file's name or a server's text.
        Console.Error.WriteLine($"kestrel: {ShownText.OneLine(message)}");
        return 1;
    }

    private static int Usage(string message)
    {
        Console.Error.WriteLine($"kestrel: {ShownText.OneLine(message)}");
        Console.Error.WriteLine(DesktopOptions.Usage);
        return UsageError;
    }
}
