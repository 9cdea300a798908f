using Kestrel.Engine.Binding;

namespace Kestrel.Tests.Engine;

/// <summary>A team of the test screen: values held directly as bindable members.</summary>
public sealed class BindingTestTeam : BindingContext
{
    public BindableProperty<string?> Name { get; } = new();

    public BindableProperty<int> Score { get; } = new();
}

/// <summary>
/// The test screen context: a plain read-write value with its holder beside it, a nested team, an untyped value, a
/// list, a plain member, commands, and a record of its disposal.
/// </summary>
public sealed class BindingTestContext : BindingContext, IDisposable
{
    private readonly BindableProperty<int> _homeScore = new();

    public BindableProperty<int> HomeScoreProperty => _homeScore;

    public int HomeScore
    {
        get => _homeScore.Value;
        set => _homeScore.Value = value;
    }

    public BindableProperty<BindingTestTeam?> Home { get; } = new(new BindingTestTeam());

    public BindableProperty<object?> Anything { get; } = new();

    public BindableCollection<BindingTestTeam> Teams { get; } = [];

    /// <summary>A map by slot, held in a bindable value so the whole map can be replaced.</summary>
    public BindableProperty<BindableDictionary<BindingTestSlot, int>?> Equipment { get; } = new(new BindableDictionary<BindingTestSlot, int>());

    public string WindowId => "TestCanvas";

    public List<string> Calls { get; } = [];

    public bool IsDisposed { get; private set; }

    public void Select(int index) => Calls.Add("Select " + index);

    public void Select(string name, bool on) => Calls.Add($"Select {name} {on}");

    public void Close() => Calls.Add("Close");

    /// <summary>Seconds passed to <see cref="Advance"/>; a per-frame method that allocates nothing.</summary>
    public float TimeSeen { get; private set; }

    public void Advance(float seconds) => TimeSeen += seconds;

    public void Elapsed(float seconds) => Calls.Add("Elapsed " + seconds.ToString(System.Globalization.CultureInfo.InvariantCulture));

    public void Pick(bool on, BindingTestTeam team) => Calls.Add($"Pick {on} {team.Name.Value}");

    public void Fail() => throw new InvalidOperationException("the screen failed");

    public void Dispose() => IsDisposed = true;
}

public enum BindingTestSlot
{
    Hat,
    Shoes,
}

/// <summary>A context whose construction fails, as a screen whose data cannot be loaded.</summary>
public sealed class BindingFailingContext : BindingContext
{
    public BindingFailingContext() => throw new InvalidOperationException("no data for the screen");
}

/// <summary>The component a test setter writes into: it keeps every value it was given.</summary>
public sealed class BindingSink : Behaviour
{
    public List<object?> Values { get; } = [];
}

/// <summary>Writes its bound int into the sink.</summary>
public sealed class BindingIntSetter : SingleValueSetter<BindingSink, int>
{
    protected override void OnValueChanged(BindingSink target, int value) => target.Values.Add(value);
}

/// <summary>Provides the length of its bound text (0 without one).</summary>
public sealed class BindingTextLength : ValueProvider
{
    public PathBinding Data { get; } = new();

    public override void UpdateValue() => Publish((Data.Value as string)?.Length ?? 0);

    protected override void OnInit() => RegisterBinding(Data);

    protected override void OnDeinit() => UnregisterBinding(Data);
}

/// <summary>An operator with one registered binding and nothing else, to look at the binding itself.</summary>
public sealed class BindingProbe : BindingOperator
{
    public PathBinding Binding { get; } = new();

    protected override void OnInit() => RegisterBinding(Binding);
}

/// <summary>
/// A screen that listens to a model from its constructor to its disposal and may, while being built, close its own
/// window (as a main menu sending a user without players elsewhere).
/// </summary>
public sealed class BindingRedirectingContext : BindingContext, IDisposable
{
    public static BindableProperty<int> Model { get; } = new();

    public static Action? WhileBuilt { get; set; }

    public static int Disposals { get; set; }

    private readonly Action<int> _onModel = _ => { };

    public BindingRedirectingContext()
    {
        Model.ValueChanged += _onModel;
        WhileBuilt?.Invoke();
    }

    public void Dispose()
    {
        Model.ValueChanged -= _onModel;
        Disposals++;
    }
}

/// <summary>A row whose one observable value has a getter that fails, beside a good one.</summary>
public sealed class BindingBrokenRow : BindingContext
{
    public BindableProperty<string?> Name { get; } = new();

    public BindableProperty<int> Score => throw new InvalidOperationException("the score is not loaded");
}

/// <summary>A screen of broken rows and a broken value of its own.</summary>
public sealed class BindingBrokenScreen : BindingContext
{
    public BindableCollection<BindingBrokenRow> Rows { get; } = [];

    public BindableProperty<string?> Title => throw new InvalidOperationException("no title");
}
