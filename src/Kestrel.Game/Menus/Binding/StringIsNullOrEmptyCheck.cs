using Kestrel.Engine.Binding;

namespace Kestrel.Menus;

/// <summary>Provides true when the bound text is absent or empty.</summary>
public sealed class StringIsNullOrEmptyCheck : ValueProvider
{
    public PathBinding Data { get; } = new();

    public override void UpdateValue() => Publish(string.IsNullOrEmpty(Data.Value as string));

    protected override void OnInit() => RegisterBinding(Data);

    protected override void OnDeinit() => UnregisterBinding(Data);
}
