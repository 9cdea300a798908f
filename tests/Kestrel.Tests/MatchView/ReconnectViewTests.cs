/*
 * Presses OK in the dialog from inside a loaded match scene and observes where the engine ends up.
 * Each case registers a different set of scenes, then ticks until the active scene changes or a
 * quit is requested. A stub window service counts the waiting dialogs, and the log shows whether
 * the fallback was taken.
 */
using Kestrel.Matches.Display;
using Kestrel.Matches.SceneAssembly;
using Kestrel.Tests.Engine;

namespace Kestrel.Tests.MatchView;

/// <summary>The OK button of the lost game-server connection dialog: back to "Login", or the way back while there is none.</summary>
[Collection(EngineCollection.Name)]
public sealed class ReconnectViewTests : IDisposable
{
    /// <summary>
    /// Stands in the expected column for a quit request, which has no scene name to compare.
    /// </summary>
    private const string Quit = "(quit)";

    private readonly EngineFixture _engine = new EngineFixture()
        .AllowLog(LogLevel.Warning, "the login scene is not available");
    private readonly Windows _windows = new();

    public void Dispose() => _engine.Dispose();

    /// <summary>
    /// The first case registers both scenes, showing that login wins over the start scene. The
    /// second has only the start scene, and the third has neither, which leaves quitting.
    /// </summary>
    [Theory]
    [InlineData(true, "Start", ReconnectView.LoginScene, 1)]
    [InlineData(false, "Start", "Start", 0)]
    [InlineData(false, null, Quit, 0)]
    public void Ok_goes_to_the_login_scene_behind_the_waiting_dialog_or_else_takes_the_way_back(bool loginScene, string? startScene, string expected, int waitingDialogs)
    {
        if (loginScene)
            SceneManager.RegisterScene(ReconnectView.LoginScene, scene => { _ = new GameObject("login screen"); });
        if (startScene != null)
        {
            SceneManager.RegisterScene(startScene, scene => { _ = new GameObject("start screen"); });
            MatchServices.StartScene = startScene;
        }
        // The match scene must be active before OK is pressed, because the wait below ends when
        // the active scene is no longer this one.
        SceneManager.RegisterScene(MatchScene.Name, _ => { });
        SceneManager.LoadScene(MatchScene.Name);
        MatchServices.Windows = _windows;
        var view = new GameObject("dialog").AddComponent<ReconnectView>();

        view.OnOkPressed();
        // Ten ticks at most; if nothing happens, the comparison below fails on the match scene's
        // name.
        for (int i = 0; i < 10 && SceneManager.GetActiveScene().Name == MatchScene.Name && !Application.IsQuitRequested; i++)
            _engine.Tick(1, 0.1f);

        Assert.Equal(expected, Application.IsQuitRequested ? Quit : SceneManager.GetActiveScene().Name);
        Assert.Equal(waitingDialogs, _windows.WaitingDialogs);
        // The warning must appear exactly when no login scene is registered.
        Assert.Equal(!loginScene, _engine.Log.Contains(LogLevel.Warning, "the login scene is not available"));
        _engine.AssertNoErrors();
    }

    private sealed class Windows : IMatchWindows
    {
        public int WaitingDialogs { get; private set; }

        public bool HasWindow(string windowId) => false;

        public void Open(string windowId)
        {
        }

        public void OpenWaitingDialog() => WaitingDialogs++;
    }
}
