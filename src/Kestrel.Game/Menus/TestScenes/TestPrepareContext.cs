using Kestrel.Engine.Binding;

namespace Kestrel.Menus;

/// <summary>The screen of "TestPrepare": what it is doing, and the way back.</summary>
public sealed class TestPrepareContext : BindingContext
{
    public const string WindowId = "TestPrepareCanvas";

    public void OnClickedBack() => TestPrepare.Instance?.OnClickedBack();
}
