/*
 * Supplies the float arithmetic for its generic base: differences carry no sign, so a step's
 * direction comes only from the reverse flag.
 */
namespace Kestrel.Menus;

/// <summary>A smoothener of float values.</summary>
public sealed class FloatSmoothenerWithInitialValue : SmoothenerWithInitialValue<float>
{
    protected override float DoStep(float value, float step, bool reverse) => reverse ? value - step : value + step;

    protected override float GetDifference(float valueA, float valueB) => MathF.Abs(valueA - valueB);

    protected override float GetStep(float velocity, float deltaTime) => velocity * deltaTime;

    /// <summary>
    /// An amount of 6 over a duration of 2 gives 3, which GetStep scales by deltaTime; a zero
    /// duration yields infinity or NaN, not an exception.
    /// </summary>
    protected override float GetVelocity(float amount, float duration) => amount / duration;

    protected override bool IsLess(float valueA, float valueB) => valueA < valueB;
}
