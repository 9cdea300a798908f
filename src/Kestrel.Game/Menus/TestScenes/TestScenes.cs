using Protocol;

namespace Kestrel.Menus;

/// <summary>The developer scenes: "TestMode" (match options and the four ways into a match) and "TestPrepare" (the online road without screens).</summary>
public static class TestScenes
{
    public const string TestModeScene = "TestMode";
    public const string TestPrepare = "TestPrepare";

    /// <summary>The windows of the developer scenes besides their own: the waiting dialog, the two dialogs and the reconnect window.</summary>
    private static readonly string[] TestModeWindows =
        [TestModeContext.WindowId, WindowIds.Connecting, WindowIds.SingleChoice, WindowIds.DoubleChoice, WindowIds.Reconnecting];
    private static readonly string[] TestPrepareWindows =
        [TestPrepareContext.WindowId, WindowIds.SingleChoice, WindowIds.DoubleChoice, WindowIds.Reconnecting];

    /// <summary>Registers both scenes; each holds a window manager over its windows.</summary>
    public static void Register()
    {
        SceneManager.RegisterScene(TestModeScene, _ =>
        {
            LocalizationManager.Instance.Load(Language.English);
            WindowManager.Create("TestModeUI", TestModeContext.WindowId, TestModeWindows);
        });
        SceneManager.RegisterScene(TestPrepare, _ =>
        {
            WindowManager.Create("TestPrepareUI", TestPrepareContext.WindowId, TestPrepareWindows);
            new GameObject(nameof(Kestrel.Menus.TestPrepare)).AddComponent<TestPrepare>();
        });
    }
}
