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
    private MenuWindowBench _window = null!;
    private TestModeContext _context = null!;
    private Slider _slider = null!;
    private int _next;

    [GlobalSetup(Target = nameof(OpenAndClose))]
    public void SetupClosed()
    {
        _window = new MenuWindowBench(TestModeContext.WindowId);
        if (OpenAndClose() == 0)
            throw new InvalidOperationException("the window laid out nothing");
    }

    [GlobalSetup(Targets = [nameof(BoundValueToWidget), nameof(IdleFrame)])]
    public void SetupOpen()
    {
        _window = new MenuWindowBench(TestModeContext.WindowId);
        _context = _window.Open<TestModeContext>();
        _slider = _window.Windows.Transform.Find(TestModeContext.WindowId + "/PlayerNumberSlider")!.GameObject.GetComponent<Slider>()!;
        if (BoundValueToWidget() != 3)
            throw new InvalidOperationException("the bound value did not reach the slider");
        IdleFrame();
    }

    /// <summary>Open (context built, bindings resolved), lay out, close (context disposed, bindings let go).</summary>
    [Benchmark]
    public int OpenAndClose() => _window.OpenAndClose();

    [Benchmark]
    public float BoundValueToWidget()
    {
        _context.PlayerNumber.Value = 2 + (++_next & 1);
        return _slider.Value;
    }

    [Benchmark]
    public void IdleFrame() => Engine.Engine.Tick(1f / 60);
}
