using Kestrel.AIGame;
using Kestrel.Desktop.Rendering;

namespace Kestrel.Desktop;

/// <summary>The "AIMatch" scene, drawn by <see cref="AIMatchRenderer"/> over the court scene beside it.</summary>
internal static class AIMatchSceneView
{
    public const string Name = AIMatchScene.Name;

    public static void Register(SceneRendererRegistry renderers)
    {
        AIMatchScene.Register();
        renderers.Register(Name, _ => new AIMatchRenderer());
    }
}
