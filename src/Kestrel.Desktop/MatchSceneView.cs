using Kestrel.Desktop.Rendering;
using Kestrel.Matches;

namespace Kestrel.Desktop;

/// <summary>The "Match" scene: the solo match with everything the screen shows, drawn by <see cref="MatchRenderer"/>.</summary>
internal static class MatchSceneView
{
    public const string Name = MatchScene.Name;

    public static void Register(SceneRendererRegistry renderers)
    {
        SceneManager.RegisterScene(Name, _ =>
        {
            // Until the menus exist every match the window opens is a solo match.
            if (Consts.OnlineMode != Consts.MatchPlayType.Online)
                Consts.StartLocal();
            MatchSceneContent.Build(MatchScene.Build());
        });
        renderers.Register(Name, _ => new MatchRenderer());
    }
}
