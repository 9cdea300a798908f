using System.Numerics;

namespace Kestrel.Court;

/// <summary>
/// Angle conventions of the court: a direction angle a stands for (sin a, 0, cos a), so 0 faces +z and
/// π/2 faces +x. The fixed-point forms serve the live match; the float forms the AI game model and the view.
/// </summary>
public static class AngleUtil
{
    private const float TwoPiF = 6.2831855f;
    private const float PiF = 3.1415927f;
    // 2 × π is one raw bit above the library's 2π; the wrap step uses the product, the turn count the constant.
    private static readonly FixedPoint TwoTimesPi = (FixedPoint)2 * FixedPoint.Pi;

    /// <summary>The same angle wrapped into (−π, π].</summary>
    public static float trimAngle(float angle)
    {
        float a = angle - MathF.Truncate(angle / TwoPiF) * TwoPiF;
        if (a <= -PiF)
            a += TwoPiF;
        else if (a > PiF)
            a -= TwoPiF;
        return a;
    }

    /// <summary>The same angle wrapped into (−π, π]; the turn count is floored, so the bits differ from the float form.</summary>
    public static FixedPoint trimAngle(FixedPoint angle)
    {
        FixedPoint a = angle - FixedPoint.FromInt(Turns(angle)) * FixedPoint.TwoPi;
        if (a <= -FixedPoint.Pi)
            a += TwoTimesPi;
        else if (a > FixedPoint.Pi)
            a -= TwoTimesPi;
        return a;
    }

    /// <summary>
    /// The floor of the rounded quotient angle / 2π. Most angles trimmed lie within a turn of zero, where it is known
    /// without the division: 0 from −3 to 2π − 4 raw units, −1 from −2π to −4 (the rounding moves the edges off the
    /// turn by those few units).
    /// </summary>
    internal static long Turns(FixedPoint angle)
    {
        long raw = angle.RawValue;
        long twoPi = FixedPoint.TwoPi.RawValue;
        if (raw >= -3 && raw <= twoPi - 4)
            return 0;
        if (raw >= -twoPi && raw <= -4)
            return -1;
        return (angle / FixedPoint.TwoPi).RawValue >> FixedPoint.FractionalBits;
    }

    /// <summary>Absolute difference of two angles, in [0, π].</summary>
    public static float getAngleDiff(float angle0, float angle1) => MathF.Abs(trimAngle(angle0 - angle1));

    public static FixedPoint getAngleDiff(FixedPoint angle0, FixedPoint angle1) => FixedPoint.Abs(trimAngle(angle0 - angle1));

    public static float vector2angle(Vector3 v) => PortableMath.Atan2(v.X, v.Z);

    public static float vector2angle(Vector2 v) => PortableMath.Atan2(v.X, v.Y);

    public static FixedPoint vector2angle(FixedVector3 v) => FixedMath.Atan2(v.x, v.z);

    public static FixedPoint vector2angle(FixedVector2 v) => FixedMath.Atan2(v.x, v.y);

    public static Vector3 angle2vector(float angle) => new(PortableMath.Sin(angle), 0f, PortableMath.Cos(angle));

    public static FixedVector3 angle2vector(FixedPoint angle) => new(FixedMath.Sin(angle), FixedPoint.Zero, FixedMath.Cos(angle));
}
