using BenchmarkDotNet.Attributes;
using Kestrel.Engine.UI;
using Kestrel.Menus;

namespace Kestrel.Bench;

/// <summary>
/// The developer scene's window, read from its shipped layout: opening and closing it (a new context, every binding
/// resolved, every widget's rectangle laid out as the renderer asks for them), a bound value reaching its slider and
/// label, and one idle menu frame with the window open. Bytes per operation are the Allocated column.
/// </summary>
[MemoryDiagnoser]
public class MenuBenchmarks
{
    private readonly List<Graphic> _graphics = [];
    private WindowManager _windows = null!;
    private Canvas _canvas = null!;
    private TestModeContext _context = null!;
    private Slider _slider = null!;
    private int _next;

    private void Build()
    {
        Engine.Engine.Reset();
        Engine.Engine.IsHeadless = true;
        Resources.Root = Path.Combine(AppContext.BaseDirectory, "Resources");
        Application.persistentDataPath = Path.Combine(Path.GetTempPath(), "kestrel-bench");
        Screen.SetSize(1280, 720);
        _windows = WindowManager.Create("UI", null, TestModeContext.WindowId, WindowIds.Connecting, WindowIds.SingleChoice, WindowIds.DoubleChoice);
        _canvas = _windows.GameObject.GetComponent<Canvas>()!;
        Engine.Engine.Tick(0f);
    }

    [GlobalSetup(Target = nameof(OpenAndClose))]
    public void SetupClosed()
    {
        Build();
        if (OpenAndClose() == 0)
            throw new InvalidOperationException("the window laid out nothing");
    }

    [GlobalSetup(Targets = [nameof(BoundValueToWidget), nameof(IdleFrame)])]
    public void SetupOpen()
    {
        Build();
        _windows.Open(TestModeContext.WindowId, closeOthers: false, null);
        _context = (TestModeContext)_windows.Transform.Find(TestModeContext.WindowId)!.GameObject.GetComponent<Engine.Binding.BindingRoot>()!.Context!;
        _slider = _windows.Transform.Find(TestModeContext.WindowId + "/PlayerNumberSlider")!.GameObject.GetComponent<Slider>()!;
        if (BoundValueToWidget() != 3)
            throw new InvalidOperationException("the bound value did not reach the slider");
        IdleFrame();
    }

    /// <summary>Open (context built, bindings resolved), lay out, close (context disposed, bindings let go).</summary>
    [Benchmark]
    public int OpenAndClose()
    {
        _windows.Open(TestModeContext.WindowId, closeOthers: false, null);
        int laidOut = Layout();
        _windows.Close(TestModeContext.WindowId);
        return laidOut;
    }

    // What the renderer asks of the window: every graphic and its rectangle on the screen.
    private int Layout()
    {
        _graphics.Clear();
        _canvas.CollectGraphics(_graphics);
        float sum = 0;
        foreach (Graphic graphic in _graphics)
            sum += graphic.RectTransform.ScreenRect.Width;
        return sum > 0 ? _graphics.Count : 0;
    }

    [Benchmark]
    public float BoundValueToWidget()
    {
        _context.PlayerNumber.Value = 2 + (++_next & 1);
        return _slider.Value;
    }

    [Benchmark]
    public void IdleFrame() => Engine.Engine.Tick(1f / 60);
}
