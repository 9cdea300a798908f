namespace Kestrel.Matches.SceneAssembly;

/// <summary>A component of a court scene that keeps its object across scene loads once it starts.</summary>
public class Court : Behaviour
{
    protected override void Start() => GameObject.DontDestroyOnLoad(GameObject);
}
