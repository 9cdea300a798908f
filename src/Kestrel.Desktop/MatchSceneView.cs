using Kestrel.Desktop.Rendering;
using Kestrel.Matches.SceneAssembly;

namespace Kestrel.Desktop;

/// <summary>The "Match" scene, drawn by <see cref="MatchRenderer"/>.</summary>
internal static class MatchSceneView
{
    public const string Name = MatchScene.Name;

    public static void Register(SceneRendererRegistry renderers) => renderers.Register(Name, _ => new MatchRenderer());
}
