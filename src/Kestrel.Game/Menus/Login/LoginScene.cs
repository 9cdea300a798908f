using Kestrel.ClientModels;
using Kestrel.Net;

namespace Kestrel.Menus;

/// <summary>The "Login" scene: the loading window first, then the login window, over the game-server dispatch.</summary>
public static class LoginScene
{
    public const string Name = StartUp.NextScene;

    private static readonly string[] Windows =
        [LoadingContext.WindowId, LoginViewContext.WindowId, WindowIds.Connecting, WindowIds.Reconnecting, WindowIds.SingleChoice, WindowIds.DoubleChoice];

    public static void Register() => SceneManager.RegisterScene(Name, _ => Build());

    private static void Build()
    {
        // Both survive scene loads: made once, by the first entry.
        if (MessageDispatcher.instance is not { IsDestroyed: false })
            new GameObject("Client").AddComponent<MessageDispatcher>();
        FacebookAccount.Instance?.ActiveFacebook();
        WindowManager.Create("LoginUI", LoadingContext.WindowId, Windows);
    }
}
