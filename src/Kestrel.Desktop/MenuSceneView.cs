using Kestrel.Desktop.Rendering;
using Kestrel.Menus;

namespace Kestrel.Desktop;

/// <summary>
/// The menu scenes (start-up, login and the developer scenes "TestMode" and "TestPrepare"): nothing but their windows, which the widget
/// renderer draws with every canvas; the renderer here only gives the scenes their help line.
/// </summary>
internal static class MenuSceneView
{
    public static void Register(SceneRendererRegistry renderers)
    {
        TestScenes.Register();
        StartUp.Register();
        LoginScene.Register();
        renderers.Register(StartUp.SceneName, _ => new MenuRenderer(null));
        renderers.Register(LoginScene.Name, _ => new MenuRenderer("log in as a guest to reach the main menu"));
        MainMenuScene.Register();
        renderers.Register(MainMenuScene.Name, _ => new MenuRenderer("PLAY finds an online match"));
        renderers.Register(TestScenes.TestModeScene, _ => new MenuRenderer("a start button plays a match", developer: true));
        renderers.Register(TestScenes.TestPrepare, _ => new MenuRenderer("BACK returns to TestMode", developer: true));
    }

    private sealed class MenuRenderer(string? help, bool developer = false) : SceneRenderer
    {
        public override string? HelpText => help;

        public override bool IsDeveloperScene => developer;
    }
}
