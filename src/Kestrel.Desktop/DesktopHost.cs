using Kestrel.Desktop.Rendering;
using Raylib_cs;

namespace Kestrel.Desktop;

/// <summary>
/// Owns the window and runs the frame: read input → engine tick → draw every loaded scene → present.
/// </summary>
internal sealed class DesktopHost
{
    public const int WindowWidth = 1280, WindowHeight = 720;
    public const string Title = "Kestrel";

    /// <summary>Frame time of fixed-length runs, so their output does not depend on the machine.</summary>
    public const float FixedFrameSeconds = 1f / 60;

    // A long stall (window dragged, debugger) must not turn into one giant step.
    private const float MaxFrameSeconds = 0.25f;

    private readonly DesktopOptions _options;
    private readonly SceneRendererRegistry _renderers;
    private readonly Overlay _overlay = new();
    private readonly Dictionary<string, SceneRenderer?> _active = new(StringComparer.Ordinal);
    private readonly List<string> _loaded = new();

    public DesktopHost(DesktopOptions options, SceneRendererRegistry renderers)
    {
        _options = options;
        _renderers = renderers;
    }

    /// <returns>The process exit code.</returns>
    public int Run(string startScene)
    {
        string? problem = X11Display.Problem();
        if (problem is not null)
            return Program.Fail(problem);

        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint | ConfigFlags.Msaa4xHint);
        Raylib.InitWindow(WindowWidth, WindowHeight, Title);
        if (!Raylib.IsWindowReady())
            return Program.Fail("cannot open a window (is OpenGL 3.3 available? apt-get install libgl1 libglx-mesa0 libgl1-mesa-dri)");

        try
        {
            Raylib.SetExitKey(KeyboardKey.Null);
            Raylib.SetWindowMinSize(640, 360);
            Rlgl.SetClipPlanes(0.05, 500);
            if (_options.IsFixedRun)
                Raylib.SetTargetFPS(0);
            else
            {
                int refresh = Raylib.GetMonitorRefreshRate(Raylib.GetCurrentMonitor());
                Raylib.SetTargetFPS(refresh > 0 ? refresh : 60);
            }

            if (!LoadScene(startScene))
                return Program.Fail($"unknown scene '{startScene}'");
            return Loop();
        }
        finally
        {
            foreach (var renderer in _active.Values)
                renderer?.Dispose();
            _active.Clear();
            Raylib.CloseWindow();
        }
    }

    private bool LoadScene(string name)
    {
        if (!_renderers.Has(name))
            return false;
        _loaded.Clear();
        _loaded.Add(name);
        return true;
    }

    private void Tick(float deltaSeconds)
    {
    }

    private IReadOnlyList<string> LoadedScenes => _loaded;

    private int Loop()
    {
        int frame = 0;
        while (!Raylib.WindowShouldClose())
        {
            bool fixedRun = _options.IsFixedRun;
            float dt = fixedRun ? FixedFrameSeconds : Math.Min(Raylib.GetFrameTime(), MaxFrameSeconds);
            bool lastFrame = fixedRun && frame + 1 >= _options.Frames;

            SyncRenderers();
            if (!fixedRun)
            {
                _overlay.HandleInput();
                foreach (var renderer in Renderers())
                    renderer.HandleInput(dt);
            }

            Tick(dt);
            SyncRenderers();
            Draw(fixedRun ? (int)MathF.Round(1 / FixedFrameSeconds) : Raylib.GetFPS());

            if (lastFrame && _options.ScreenshotPath is { } path)
            {
                string? failure = ScreenCapture.SaveWindow(path);
                Raylib.EndDrawing();
                if (failure is not null)
                    return Program.Fail($"screenshot failed: {failure}");
                Console.WriteLine($"saved {path} after {frame + 1} frames");
                return 0;
            }

            Raylib.EndDrawing();
            if (lastFrame)
                return 0;
            frame++;
        }
        return 0;
    }

    /// <summary>Keeps one renderer per loaded scene: new scenes get theirs, unloaded ones lose theirs.</summary>
    private void SyncRenderers()
    {
        var loaded = LoadedScenes;
        foreach (string name in _active.Keys.ToArray())
        {
            if (!loaded.Contains(name))
            {
                _active[name]?.Dispose();
                _active.Remove(name);
            }
        }
        foreach (string name in loaded)
        {
            if (!_active.ContainsKey(name))
                _active[name] = _renderers.Create(name);
        }
    }

    private IEnumerable<SceneRenderer> Renderers()
    {
        foreach (string name in LoadedScenes)
        {
            if (_active.GetValueOrDefault(name) is { } renderer)
                yield return renderer;
        }
    }

    private void Draw(int framesPerSecond)
    {
        int width = Raylib.GetScreenWidth(), height = Raylib.GetScreenHeight();
        Raylib.BeginDrawing();
        Raylib.ClearBackground(new Color(22, 26, 34, 255));

        Camera3D? camera = null;
        foreach (var renderer in Renderers())
        {
            camera ??= renderer.Camera;
        }
        if (camera is { } view)
        {
            Raylib.BeginMode3D(view);
            foreach (var renderer in Renderers())
                renderer.Draw3D();
            Raylib.EndMode3D();
        }

        foreach (var renderer in Renderers())
            renderer.Draw2D(width, height);

        string scenes = LoadedScenes.Count == 0 ? "no scene" : string.Join(" + ", LoadedScenes);
        string? notice = Renderers().Any() ? null : "nothing draws this scene yet";
        _overlay.Draw(width, height, framesPerSecond, scenes, notice);
    }
}
