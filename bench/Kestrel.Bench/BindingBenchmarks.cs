using BenchmarkDotNet.Attributes;
using Kestrel.Engine;
using Kestrel.Engine.Binding;
using Kestrel.Engine.UI;

namespace Kestrel.Bench;

/// <summary>
/// A bound value reaching its widget: a context number shown as text, a truth value switching a toggle, and a middle
/// value of a path replaced so the binding resolves again before the new leaf reaches the text. Each operation is one
/// change in the context; bytes per change are the Allocated column.
/// </summary>
[MemoryDiagnoser]
public class BindingBenchmarks
{
    private BenchContext _context = null!;
    private Text _score = null!;
    private Text _name = null!;
    private Toggle _toggle = null!;
    private BenchTeam[] _teams = null!;
    private int _next;

    [GlobalSetup]
    public void Setup()
    {
        Engine.Engine.Reset();
        Engine.Engine.IsHeadless = true;
        _context = new BenchContext();
        var window = new GameObject("Window");
        window.AddComponent<BindingRoot>().Context = _context;
        _score = Label(window, "Score", "Score");
        _name = Label(window, "Name", "Home.Name");
        var tab = new GameObject("Tab");
        tab.Transform.SetParent(window.Transform);
        _toggle = tab.AddComponent<Toggle>();
        tab.AddComponent<ToggleIsOnSetter>().Value.BindContext("On");
        _teams = [new BenchTeam("Owls"), new BenchTeam("Hawks")];
        NumberToText();
        MiddleValueReplaced();
        if (_score.text.Length == 0 || _name.text.Length == 0)
            throw new InvalidOperationException("the bound values did not reach their texts");
    }

    private static Text Label(GameObject window, string name, string path)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(window.Transform);
        var text = go.AddComponent<Text>();
        go.AddComponent<TextSetter>().Value.BindContext(path);
        return text;
    }

    [Benchmark]
    public string NumberToText()
    {
        _context.Score.Value = ++_next;
        return _score.text;
    }

    [Benchmark]
    public bool TruthToToggle()
    {
        _context.On.Value = !_context.On.Value;
        return _toggle.IsOn;
    }

    [Benchmark]
    public string MiddleValueReplaced()
    {
        _context.Home.Value = _teams[++_next & 1];
        return _name.text;
    }

    public sealed class BenchContext : BindingContext
    {
        public BindableProperty<int> Score { get; } = new();

        public BindableProperty<bool> On { get; } = new();

        public BindableProperty<BenchTeam?> Home { get; } = new();
    }

    public sealed class BenchTeam(string name) : BindingContext
    {
        public BindableProperty<string> Name { get; } = new(name);
    }
}
