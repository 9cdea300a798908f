using System.Globalization;
using Kestrel.Engine;
using Kestrel.Engine.Binding;

namespace Kestrel.Menus;

/// <summary>
/// Provides true when the bound text's length (in 16-bit units) lies within <see cref="Min"/> and <see cref="Max"/>,
/// texts of decimal integers; an absent or empty text gives false, and so do bounds that are not integers (with a warning).
/// </summary>
public sealed class StringLengthCheck : ValueProvider
{
    public PathBinding Data { get; } = new();

    public PathBinding Min { get; } = new();

    public PathBinding Max { get; } = new();

    public override void UpdateValue()
    {
        // Bounds not bound yet are not a fault: the check waits for them.
        if (Data.Value is not string { Length: > 0 } text || !Min.IsInitialized || !Max.IsInitialized)
        {
            Publish(false);
            return;
        }
        if (!TryParse(Min, out var min) || !TryParse(Max, out var max))
        {
            Log.Warning($"{this}: the bounds '{Min.Value}' and '{Max.Value}' are not both decimal integers; the check gives false.");
            Publish(false);
            return;
        }
        Publish(min <= text.Length && text.Length <= max);
    }

    protected override void OnInit()
    {
        RegisterBinding(Data);
        RegisterBinding(Min);
        RegisterBinding(Max);
    }

    protected override void OnDeinit()
    {
        UnregisterBinding(Data);
        UnregisterBinding(Min);
        UnregisterBinding(Max);
    }

    private static bool TryParse(PathBinding bound, out int value)
    {
        value = 0;
        return bound.Value switch
        {
            string s => int.TryParse(s, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value),
            int i => (value = i) == i,
            _ => false,
        };
    }
}
