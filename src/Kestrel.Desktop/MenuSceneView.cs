using Kestrel.Desktop.Rendering;
using Kestrel.Menus;

namespace Kestrel.Desktop;

/// <summary>
/// The menu scenes (the developer scenes "TestMode" and "TestPrepare"): nothing but their windows, which the widget
/// renderer draws with every canvas; the renderer here only gives the scenes their help line.
/// </summary>
internal static class MenuSceneView
{
    public static void Register(SceneRendererRegistry renderers)
    {
        TestScenes.Register();
        renderers.Register(TestScenes.TestModeScene, _ => new MenuRenderer("a start button plays a match"));
        renderers.Register(TestScenes.TestPrepare, _ => new MenuRenderer("BACK returns to TestMode"));
    }

    private sealed class MenuRenderer(string help) : SceneRenderer
    {
        public override string? HelpText => help;
    }
}
