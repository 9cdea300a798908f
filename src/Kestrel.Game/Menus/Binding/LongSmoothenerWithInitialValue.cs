namespace Kestrel.Menus;

/// <summary>
/// A smoothener of 64-bit integers. Steps and speeds are rounded up, so a transition with a positive speed advances by
/// at least 1 every frame and always ends.
/// </summary>
public sealed class LongSmoothenerWithInitialValue : SmoothenerWithInitialValue<long>
{
    protected override long DoStep(long value, long step, bool reverse) => reverse ? value - step : value + step;

    protected override long GetDifference(long valueA, long valueB) => Math.Abs(valueA - valueB);

    protected override long GetStep(long velocity, float deltaTime) => CeilingToInt((float)velocity * deltaTime);

    protected override long GetVelocity(long amount, float duration) => CeilingToInt((float)amount / duration);

    protected override bool IsLess(long valueA, long valueB) => valueA < valueB;

    // Rounded up into 32 bits; out-of-range results saturate instead of wrapping to a negative speed.
    private static long CeilingToInt(float value)
    {
        var ceiling = MathF.Ceiling(value);
        if (float.IsNaN(ceiling))
            return 0;
        return ceiling >= int.MaxValue ? int.MaxValue : ceiling <= int.MinValue ? int.MinValue : (int)ceiling;
    }
}
