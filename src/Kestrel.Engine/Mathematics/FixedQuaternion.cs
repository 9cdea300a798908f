using System.Numerics;

namespace Kestrel.Engine.Mathematics;

/// <summary>
/// A rotation as a unit quaternion of <see cref="FixedPoint"/> (x, y, z vector part, w scalar part).
/// Positive angles turn right-handed: about y, +z turns toward +x, matching the court's direction angles.
/// </summary>
public struct FixedQuaternion : IEquatable<FixedQuaternion>
{
    public FixedPoint x;
    public FixedPoint y;
    public FixedPoint z;
    public FixedPoint w;

    public FixedQuaternion(FixedPoint x, FixedPoint y, FixedPoint z, FixedPoint w)
    {
        this.x = x;
        this.y = y;
        this.z = z;
        this.w = w;
    }

    public static FixedQuaternion identity => new(FixedPoint.Zero, FixedPoint.Zero, FixedPoint.Zero, FixedPoint.One);

    /// <summary>A turn of angle radians about a unit axis.</summary>
    public static FixedQuaternion AngleAxis(FixedPoint angle, FixedVector3 axis)
    {
        FixedPoint half = angle * FixedPoint.Half;
        FixedPoint s = FixedMath.Sin(half);
        return new(axis.x * s, axis.y * s, axis.z * s, FixedMath.Cos(half));
    }

    /// <summary>A turn of angle radians about +y (the court's vertical): the facing of direction angle a is RotationY(a) · forward.</summary>
    public static FixedQuaternion RotationY(FixedPoint angle)
    {
        FixedPoint half = angle * FixedPoint.Half;
        return new(FixedPoint.Zero, FixedMath.Sin(half), FixedPoint.Zero, FixedMath.Cos(half));
    }

    public static FixedQuaternion RotationX(FixedPoint angle)
    {
        FixedPoint half = angle * FixedPoint.Half;
        return new(FixedMath.Sin(half), FixedPoint.Zero, FixedPoint.Zero, FixedMath.Cos(half));
    }

    public static FixedQuaternion RotationZ(FixedPoint angle)
    {
        FixedPoint half = angle * FixedPoint.Half;
        return new(FixedPoint.Zero, FixedPoint.Zero, FixedMath.Sin(half), FixedMath.Cos(half));
    }

    /// <summary>Angles in radians, applied about z first, then x, then y (fixed axes).</summary>
    public static FixedQuaternion Euler(FixedPoint xAngle, FixedPoint yAngle, FixedPoint zAngle)
        => RotationY(yAngle) * RotationX(xAngle) * RotationZ(zAngle);

    /// <summary>The Hamilton product: (a · b) rotates by b first, then by a.</summary>
    public static FixedQuaternion operator *(FixedQuaternion a, FixedQuaternion b) => new(
        a.w * b.x + a.x * b.w + a.y * b.z - a.z * b.y,
        a.w * b.y - a.x * b.z + a.y * b.w + a.z * b.x,
        a.w * b.z + a.x * b.y - a.y * b.x + a.z * b.w,
        a.w * b.w - a.x * b.x - a.y * b.y - a.z * b.z);

    /// <summary>Rotates v by the (unit) quaternion: v + w·t + q×t with t = 2·(q×v).</summary>
    public static FixedVector3 operator *(FixedQuaternion q, FixedVector3 v)
    {
        var axis = new FixedVector3(q.x, q.y, q.z);
        FixedVector3 t = FixedVector3.Cross(axis, v) * 2;
        return v + t * q.w + FixedVector3.Cross(axis, t);
    }

    /// <summary>The conjugate: the inverse rotation of a unit quaternion.</summary>
    public readonly FixedQuaternion conjugate => new(-x, -y, -z, w);

    public static FixedPoint Dot(FixedQuaternion a, FixedQuaternion b) => a.x * b.x + a.y * b.y + a.z * b.z + a.w * b.w;

    /// <summary>The exact length, floored in the last bit.</summary>
    public readonly FixedPoint magnitude => FixedPoint.FromRaw((long)FixedMath.SqrtFloor(
        FixedMath.RawSquare(x) + FixedMath.RawSquare(y) + FixedMath.RawSquare(z) + FixedMath.RawSquare(w)));

    /// <summary>Each component divided by the length; a zero quaternion gives <see cref="identity"/>.</summary>
    public readonly FixedQuaternion normalized
    {
        get
        {
            FixedPoint length = magnitude;
            return length.RawValue == 0 ? identity : new(x / length, y / length, z / length, w / length);
        }
    }

    public static bool operator ==(FixedQuaternion a, FixedQuaternion b) => a.Equals(b);
    public static bool operator !=(FixedQuaternion a, FixedQuaternion b) => !a.Equals(b);

    /// <summary>Presentation border only.</summary>
    public readonly Quaternion ToQuaternion() => new((float)x, (float)y, (float)z, (float)w);

    public readonly bool Equals(FixedQuaternion other) => x == other.x && y == other.y && z == other.z && w == other.w;
    public override readonly bool Equals(object? obj) => obj is FixedQuaternion q && Equals(q);
    public override readonly int GetHashCode() => HashCode.Combine(x, y, z, w);
    public override readonly string ToString() => $"({x}, {y}, {z}, {w})";
}
