using System.Numerics;

namespace Kestrel.Court;

/// <summary>A positive angle turns from +z towards +x in the x-z plane.</summary>
public static class Vector3Extension
{
    private const float Deg2Rad = 0.017453292f;

    public static void rotateXZBy(ref this Vector3 v, float degrees)
    {
        float r = degrees * Deg2Rad;
        float c = PortableMath.Cos(r);
        float s = PortableMath.Sin(r);
        v = new Vector3(c * v.X + s * v.Z, v.Y, c * v.Z - s * v.X);
    }

    public static void rotateXZBy(ref this FixedVector3 v, FixedPoint anglerad)
    {
        FixedPoint c = FixedMath.Cos(anglerad);
        FixedPoint s = FixedMath.Sin(anglerad);
        v = new FixedVector3(v.x * c + v.z * s, v.y, -v.x * s + v.z * c);
    }

    /// <summary>True when <paramref name="v"/> is no farther from either end than the ends are from each other.</summary>
    public static bool isBetweenPoints(this Vector3 v, Vector3 begin, Vector3 end)
    {
        float length = (end - begin).LengthSquared();
        return length >= (v - begin).LengthSquared() && length >= (v - end).LengthSquared();
    }
}
