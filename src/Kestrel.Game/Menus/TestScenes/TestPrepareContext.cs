using Kestrel.Engine.Binding;

namespace Kestrel.Menus;

/// <summary>The screen of "TestPrepare": what it is doing, and the way back.</summary>
public sealed class TestPrepareContext : BindingContext, IDisposable
{
    public const string WindowId = "TestPrepareCanvas";

    private readonly TestPrepare? _road;

    public TestPrepareContext()
    {
        _road = TestPrepare.Instance;
        if (_road == null)
            return;
        Status.Value = _road.Status;
        _road.StatusChanged += OnStatusChanged;
    }

    /// <summary>The step the road waits on.</summary>
    public BindableProperty<string> Status { get; } = new(TestPrepare.ConnectingText);

    public void OnClickedBack() => TestPrepare.Instance?.OnClickedBack();

    private void OnStatusChanged(string status) => Status.Value = status;

    public void Dispose()
    {
        if (_road != null)
            _road.StatusChanged -= OnStatusChanged;
    }
}
