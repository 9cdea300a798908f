using Kestrel.Court;
using Kestrel.Engine.UI;
using Kestrel.Net;

namespace Kestrel.Menus;

/// <summary>
/// The "MainMenu" scene: the main menu and the windows it leads to. A window whose layout this version does not have
/// yet is a placeholder that says so and leads back to the main menu.
/// </summary>
public static class MainMenuScene
{
    public const string Name = LoginViewContext.MainMenuScene;

    /// <summary>The layout of a window that is not in this version yet.</summary>
    public const string PlaceholderLayout = "PlaceholderCanvas";

    private static readonly string[] Windows =
    [
        MainMenuContext.WindowId, WindowIds.Sign, WindowIds.PlayerCenter, WindowIds.Fashion, WindowIds.Rank, WindowIds.Email, WindowIds.ReceiveAttachments,
        WindowIds.Iap, WindowIds.Prepare, WindowIds.LadderResult, WindowIds.GetGoods, WindowIds.MatchOver,
        WindowIds.Connecting, WindowIds.Reconnecting, WindowIds.SingleChoice, WindowIds.DoubleChoice,
    ];

    public static void Register() => SceneManager.RegisterScene(Name, _ => Build());

    private static void Build()
    {
        if (MessageDispatcher.instance is not { IsDestroyed: false })
            new GameObject("Client").AddComponent<MessageDispatcher>();
        // The stage the windows' player previews show, there before any window wakes.
        PlayerPreviewSetup.Build();
        string[] present = Array.FindAll(Windows, id => Resources.Exists("UI/" + id));
        WindowManager manager = WindowManager.Create("MainMenuUI", MainMenuContext.WindowId, present);
        foreach (string id in Windows)
        {
            if (Array.IndexOf(present, id) < 0)
                AddPlaceholder(manager.Transform, id);
        }
        new GameObject(nameof(MainMenuView)).AddComponent<MainMenuView>();
        AddMenuSfx(manager);
    }

    /// <summary>The sound switch of the main menu's window (wherever its layout puts it) and the menus' music.</summary>
    public const string SoundToggleName = "SoundToggle";

    // The music plays below the scene's own object, so it goes on while the windows change and ends with the scene.
    private static void AddMenuSfx(WindowManager manager)
    {
        var holder = new GameObject(nameof(MenuSfx));
        MenuSfx sfx = holder.AddComponent<MenuSfx>();
        sfx.menubgm = MenuSfx.CreateMusic(holder.Transform);
        Transform? window = manager.Transform.Find(MainMenuContext.WindowId);
        sfx.toggleSound = window?.FindInChildren(SoundToggleName)?.GameObject.GetComponent<Toggle>();
        if (sfx.toggleSound == null)
            Log.Warning("the main menu has no sound switch '" + SoundToggleName + "'");
    }

    private static void AddPlaceholder(Transform root, string windowId)
    {
        GameObject window = WindowLayout.Load(PlaceholderLayout, root);
        window.Name = windowId;
        if (window.Transform.Find("Title")?.GameObject.GetComponent<Text>() is { } title)
            title.text = windowId;
    }
}
