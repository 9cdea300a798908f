using Kestrel.Engine.Services;
using Protocol;

namespace Kestrel.Menus;

/// <summary>
/// The first scene's component: installs the support service where the device offers it, loads the English text table
/// and replaces the start-up scene with "Login".
/// </summary>
public sealed class StartUp : Behaviour
{
    public const string SceneName = "StartUp";
    public const string NextScene = "Login";

    /// <summary>Registers the start-up scene: one object holding this component.</summary>
    public static void Register() =>
        SceneManager.RegisterScene(SceneName, _ => new GameObject(nameof(StartUp)).AddComponent<StartUp>());

    protected override void Start()
    {
        ISupportService support = PlatformServices.Support;
        if (support.IsAvailable)
            support.Install();
        LocalizationManager.Instance.Load(Language.English);
        SceneManager.LoadScene(NextScene);
    }
}
