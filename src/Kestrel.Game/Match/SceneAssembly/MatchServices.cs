namespace Kestrel.Matches.SceneAssembly;

/// <summary>
/// The outside pieces the match screens talk to, installed by whoever provides them (the window manager, the host).
/// Each is optional: without the window manager the end view offers its own way back.
/// </summary>
public static class MatchServices
{
    private static IMatchWindows? _windows;
    private static string? _startScene;
    private static EngineRunGuard _run;

    public static IMatchWindows? Windows
    {
        get
        {
            Refresh();
            return _windows;
        }
        set
        {
            Refresh();
            _windows = value;
        }
    }

    /// <summary>The scene the application starts in; the end view's way back leads there when it is not the match.</summary>
    public static string? StartScene
    {
        get
        {
            Refresh();
            return _startScene;
        }
        set
        {
            Refresh();
            _startScene = value;
        }
    }

    private static void Refresh()
    {
        if (!_run.IsNewRun())
            return;
        _windows = null;
        _startScene = null;
    }
}
