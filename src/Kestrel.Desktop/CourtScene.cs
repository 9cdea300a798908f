using Kestrel.Desktop.Rendering;
using Kestrel.Matches.Display;
using Kestrel.Matches.SceneAssembly;

namespace Kestrel.Desktop;

/// <summary>
/// The court scene "court1" (the court and its net): on its own it has an orbiting view; loaded beside the live or the
/// AI match it is drawn under the match camera.
/// </summary>
internal static class CourtScene
{
    public static readonly string Name = CourtSceneContent.SceneName(1);

    public static void Register(SceneRendererRegistry renderers)
    {
        renderers.Register(Name, scene => new CourtRenderer(
            interactive: SceneManager.GetSceneByName(MatchScene.Name) == null && SceneManager.GetSceneByName(Kestrel.AIGame.AIMatchScene.Name) == null,
            net: FindNet(scene)));
    }

    private static NetAnimController? FindNet(Scene scene)
    {
        foreach (GameObject root in scene.RootObjects)
        {
            if (root.GetComponent<NetAnimController>() is { } net)
                return net;
        }
        return null;
    }
}
