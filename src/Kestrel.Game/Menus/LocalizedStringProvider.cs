using Kestrel.Engine.Binding;

namespace Kestrel.Menus;

/// <summary>A value for bindings: the display text of <see cref="key"/>.</summary>
public sealed class LocalizedStringProvider : ValueProvider
{
    [LocalizedKey]
    public string key = "";

    public override void UpdateValue() => Publish(LocalizationManager.Instance.GetLocalizedValue(key));
}
