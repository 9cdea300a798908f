using Kestrel.Desktop.Rendering;

namespace Kestrel.Desktop;

/// <summary>The court scene "court1": the empty half court, until the match builds its own.</summary>
internal static class CourtScene
{
    public const string Name = "court1";

    public static void Register(SceneRendererRegistry renderers)
    {
        SceneManager.RegisterScene(Name, _ => new GameObject("Court"));
        renderers.Register(Name, _ => new CourtRenderer());
    }
}
