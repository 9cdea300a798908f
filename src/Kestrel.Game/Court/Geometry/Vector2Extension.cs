/*
 * Rotates a point in place about a centre, in float or fixed point, by moving the centre to the
 * origin, turning and moving back; the caller's variable changes and is also returned.
 */
using System.Numerics;

namespace Kestrel.Court;

/// <summary>A positive angle turns from +y towards +x about the centre.</summary>
public static class Vector2Extension
{
    private const float Deg2Rad = 0.017453292f;

    public static Vector2 rotateBy(ref this Vector2 v, float degrees, Vector2 center)
    {
        float r = degrees * Deg2Rad;
        float c = PortableMath.Cos(r);
        float s = PortableMath.Sin(r);
        Vector2 d = v - center;
        // At 90 degrees about the origin, (0, 1) becomes (1, 0), up to rounding.
        v = new Vector2(c * d.X + s * d.Y, c * d.Y - s * d.X) + center;
        return v;
    }

    public static FixedVector2 rotateBy(ref this FixedVector2 v, FixedPoint degrees, FixedVector2 center)
    {
        FixedPoint r = degrees * FixedPoint.Deg2Rad;
        FixedPoint c = FixedMath.Cos(r);
        FixedPoint s = FixedMath.Sin(r);
        FixedVector2 d = v - center;
        v = new FixedVector2(d.x * c + d.y * s, -d.x * s + d.y * c) + center;
        return v;
    }
}
