using Kestrel.Engine.UI;
using Kestrel.Menus;

namespace Kestrel.Bench;

/// <summary>
/// One menu window read from its shipped layout, with the window manager and canvas the menu benchmarks drive: a
/// headless engine at 1280×720, the window and the standard dialogs registered, one frame run.
/// </summary>
internal sealed class MenuWindowBench
{
    private readonly List<Graphic> _graphics = [];
    private readonly Canvas _canvas;
    private readonly string _windowId;

    /// <param name="windowId">The window measured.</param>
    /// <param name="prepare">Runs after the engine is reset and before the windows are made (a signed-in user, a preview scene).</param>
    public MenuWindowBench(string windowId, Action? prepare = null)
    {
        Engine.Engine.Reset();
        Engine.Engine.IsHeadless = true;
        Resources.Root = Path.Combine(AppContext.BaseDirectory, "Resources");
        Application.persistentDataPath = Path.Combine(Path.GetTempPath(), "kestrel-bench");
        Screen.SetSize(1280, 720);
        prepare?.Invoke();
        _windowId = windowId;
        Windows = WindowManager.Create("UI", null, windowId, WindowIds.Connecting, WindowIds.SingleChoice, WindowIds.DoubleChoice);
        _canvas = Windows.GameObject.GetComponent<Canvas>()!;
        Engine.Engine.Tick(0f);
    }

    public WindowManager Windows { get; }

    /// <summary>Opens the window and gives its bound context.</summary>
    public T Open<T>()
        where T : Engine.Binding.BindingContext
    {
        Windows.Open(_windowId, closeOthers: false, null);
        return (T)Windows.Transform.Find(_windowId)!.GameObject.GetComponent<Engine.Binding.BindingRoot>()!.Context!;
    }

    /// <summary>Open (context built, bindings resolved), lay out, close (context disposed, bindings let go).</summary>
    public int OpenAndClose()
    {
        Windows.Open(_windowId, closeOthers: false, null);
        int laidOut = Layout();
        Windows.Close(_windowId);
        return laidOut;
    }

    /// <summary>What the renderer asks of the windows: every graphic and its rectangle on the screen.</summary>
    public int Layout()
    {
        _graphics.Clear();
        _canvas.CollectGraphics(_graphics);
        float sum = 0;
        foreach (Graphic graphic in _graphics)
            sum += graphic.RectTransform.ScreenRect.Width;
        return sum > 0 ? _graphics.Count : 0;
    }
}
