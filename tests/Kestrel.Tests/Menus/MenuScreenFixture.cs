using Kestrel.ClientModels;
using Kestrel.Engine.Binding;
using Kestrel.Engine.UI;
using Kestrel.Menus;
using Kestrel.Tests.ClientModels;
using Kestrel.Tests.Engine;
using Kestrel.Tests.MatchView;
using Kestrel.Tests.Support;
using Protocol;

namespace Kestrel.Tests.Menus;

/// <summary>
/// A main-menu window layer built from the shipped window layouts, signed in as a guest against a scripted game
/// server on loopback. Windows open by id through the window manager, as the menu buttons open them; tests play the
/// main thread (frames with <see cref="Tick"/>, received frames with <see cref="DispatchUntil"/>).
/// </summary>
internal sealed class MenuScreenFixture : IDisposable
{
    /// <summary>A stand-in main menu, so the tests need none of its services: the screens leave for it by id.</summary>
    private const string MainMenuStandIn = """{ "name": "MainMenuCanvas", "active": false }""";

    public MenuScreenFixture(LoadProfileResponse profile)
    {
        MatchViewScene.CopyShippedResources("UI");
        Engine.WriteResource("UI/" + WindowIds.MainMenu + ".json", MainMenuStandIn);
        Game = new GameServerSession(0);
        Game.LoginGuest(profile);
        // As the main menu scene does: the stage of the windows' player previews, before any window wakes.
        PlayerPreviewSetup.Build();
        Windows = WindowManager.Create("UI", null, WindowIds.MainMenu, WindowIds.Rank, WindowIds.Email, WindowIds.ReceiveAttachments,
            WindowIds.Iap, WindowIds.PlayerCenter, WindowIds.Sign, WindowIds.Fashion, WindowIds.Connecting, WindowIds.SingleChoice, WindowIds.DoubleChoice, WindowIds.Reconnecting);
        Tick();
    }

    // The sample profiles give their players no height; the preview stands them at the standard one.
    // A profile push still on its way at the end may meet the header's texts already gone.
    public EngineFixture Engine { get; } = new EngineFixture()
        .AllowLog(LogLevel.Warning, "cannot be drawn; the model uses")
        .AllowLog(LogLevel.Warning, "(TextSetter): no Text to write the bound value into");

    public GameServerSession Game { get; }

    public WindowManager Windows { get; }

    public ModelSession Session => Game.Session;

    public void Tick(int frames = 1) => Engine.Tick(frames, 0.02f);

    /// <summary>
    /// Receives and dispatches server frames (and runs engine frames) until <paramref name="condition"/> holds. The
    /// frames let no time pass: however long an answer takes to come, the waiting dialog cannot give up on it first.
    /// </summary>
    public void DispatchUntil(Func<bool> condition, string what) => Wait.Until(() =>
    {
        Game.Client.DispatchMessage();
        Engine.Tick(1, 0f);
        return condition();
    }, what);

    public T Open<T>(string windowId) where T : BindingContext
    {
        Windows.Open(windowId, closeOthers: true, null);
        return ContextOf<T>(windowId);
    }

    public GameObject Window(string id) => Windows.Transform.Children.Single(c => c.GameObject.Name == id).GameObject;

    public T ContextOf<T>(string id) where T : BindingContext =>
        Assert.IsType<T>(Window(id).GetComponent<BindingRoot>()!.Context);

    public string[] OpenWindows() =>
        [.. Windows.Transform.Children.Where(c => c.GameObject.ActiveSelf && c.GameObject.Name.EndsWith("Canvas", StringComparison.Ordinal)).Select(c => c.GameObject.Name)];

    public bool IsWaiting => Windows.IsOpeningWaitingDialog();

    /// <summary>The text of the one-button dialog on screen, or null.</summary>
    public string? DialogText => Windows.IsOpen(WindowIds.SingleChoice) ? ContextOf<DialogContext>(WindowIds.SingleChoice).Content.Value : null;

    public void AnswerDialog() => ContextOf<DialogContext>(WindowIds.SingleChoice).OnFirstButtonClicked();

    public Transform Find(string windowId, string path) =>
        Window(windowId).Transform.Find(path) ?? throw new InvalidOperationException($"{windowId} has no '{path}'");

    /// <summary>The rows a list widget shows, in order.</summary>
    public IReadOnlyList<BindingRoot> Rows(string windowId, string path) => Find(windowId, path).GameObject.GetComponent<ListItemsSetter>()!.Rows;

    /// <summary>
    /// What <paramref name="read"/> finds on the row of every item of a list widget, in list order. A list in a scroll
    /// view has rows only for the items in view: it is scrolled through from its top, half a view at a time.
    /// </summary>
    public List<T> ReadRows<T>(string windowId, string path, Func<BindingRoot, T> read)
    {
        var list = Find(windowId, path).GameObject.GetComponent<ListItemsSetter>()!;
        if (!list.ShowsOnlyItemsInView || list.GameObject.GetComponentInParent<ScrollRect>() is not { } scroll)
            return [.. list.Rows.Select(read)];
        var seen = new SortedDictionary<int, T>();
        scroll.NormalizedPosition = new System.Numerics.Vector2(0, 1);
        Tick();
        while (true)
        {
            for (int i = 0; i < list.Rows.Count; i++)
                seen[list.FirstShown + i] = read(list.Rows[i]);
            if (!scroll.CanScroll || scroll.NormalizedPosition.Y <= 0)
                return [.. seen.Values];
            scroll.ScrollBy(new System.Numerics.Vector2(0, scroll.ViewportRect.Height / 2));
            Tick();
        }
    }

    public static string TextOf(Transform root, string path) => (root.Find(path) ?? throw new InvalidOperationException($"no '{path}'")).GameObject.GetComponent<Text>()!.text;

    public static void Click(Transform root, string path) => (root.Find(path) ?? throw new InvalidOperationException($"no '{path}'")).GameObject.GetComponent<Button>()!.Click();

    public void PressBack()
    {
        EventSystem.KeyDown(KeyCode.Escape);
        Tick();
        EventSystem.KeyUp(KeyCode.Escape);
        Tick();
    }

    /// <summary>Every frame of <paramref name="opCode"/> the client has sent so far.</summary>
    public List<PeerFrame> Sent(OpCode opCode) => [.. Game.SentSoFar().Where(f => f.OpCode == opCode)];

    public void Dispose()
    {
        // Closing disposes the screens: none stays a listener of the process-wide models.
        Windows.Open(WindowIds.MainMenu, closeOthers: true, null);
        Windows.Close(WindowIds.MainMenu);
        Game.Dispose();
        Engine.Dispose();
    }
}
