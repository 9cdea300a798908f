namespace Kestrel.Engine.Mathematics;

/// <summary>
/// A 3×3 matrix of <see cref="FixedPoint"/> (rows m0*, m1*, m2*) for rotations and scales; it multiplies column
/// vectors. RotationY(a) · v is exactly (x·c + z·s, y, (−x)·s + z·c), the court's turn about the vertical.
/// </summary>
public struct FixedMatrix : IEquatable<FixedMatrix>
{
    public FixedPoint m00, m01, m02;
    public FixedPoint m10, m11, m12;
    public FixedPoint m20, m21, m22;

    public FixedMatrix(
        FixedPoint m00, FixedPoint m01, FixedPoint m02,
        FixedPoint m10, FixedPoint m11, FixedPoint m12,
        FixedPoint m20, FixedPoint m21, FixedPoint m22)
    {
        this.m00 = m00; this.m01 = m01; this.m02 = m02;
        this.m10 = m10; this.m11 = m11; this.m12 = m12;
        this.m20 = m20; this.m21 = m21; this.m22 = m22;
    }

    private static readonly FixedPoint O = FixedPoint.Zero;
    private static readonly FixedPoint I = FixedPoint.One;

    public static FixedMatrix identity => new(I, O, O, O, I, O, O, O, I);

    public static FixedMatrix Scale(FixedVector3 s) => new(s.x, O, O, O, s.y, O, O, O, s.z);

    /// <summary>A turn of angle radians about +y; +z turns toward +x.</summary>
    public static FixedMatrix RotationY(FixedPoint angle)
    {
        FixedPoint c = FixedMath.Cos(angle), s = FixedMath.Sin(angle);
        return new(c, O, s, O, I, O, -s, O, c);
    }

    /// <summary>A turn of angle radians about +x; +y turns toward +z.</summary>
    public static FixedMatrix RotationX(FixedPoint angle)
    {
        FixedPoint c = FixedMath.Cos(angle), s = FixedMath.Sin(angle);
        return new(I, O, O, O, c, -s, O, s, c);
    }

    /// <summary>A turn of angle radians about +z; +x turns toward +y.</summary>
    public static FixedMatrix RotationZ(FixedPoint angle)
    {
        FixedPoint c = FixedMath.Cos(angle), s = FixedMath.Sin(angle);
        return new(c, -s, O, s, c, O, O, O, I);
    }

    /// <summary>The rotation matrix of a unit quaternion.</summary>
    public static FixedMatrix FromQuaternion(FixedQuaternion q)
    {
        FixedPoint xx = q.x * q.x, yy = q.y * q.y, zz = q.z * q.z;
        FixedPoint xy = q.x * q.y, xz = q.x * q.z, yz = q.y * q.z;
        FixedPoint wx = q.w * q.x, wy = q.w * q.y, wz = q.w * q.z;
        FixedPoint two = 2;
        return new(
            I - two * (yy + zz), two * (xy - wz), two * (xz + wy),
            two * (xy + wz), I - two * (xx + zz), two * (yz - wx),
            two * (xz - wy), two * (yz + wx), I - two * (xx + yy));
    }

    /// <summary>m · v, each row summed left to right.</summary>
    public readonly FixedVector3 MultiplyVector(FixedVector3 v) => new(
        m00 * v.x + m01 * v.y + m02 * v.z,
        m10 * v.x + m11 * v.y + m12 * v.z,
        m20 * v.x + m21 * v.y + m22 * v.z);

    public static FixedVector3 operator *(FixedMatrix m, FixedVector3 v) => m.MultiplyVector(v);

    /// <summary>The product a · b: applying it applies b first, then a.</summary>
    public static FixedMatrix operator *(FixedMatrix a, FixedMatrix b) => new(
        a.m00 * b.m00 + a.m01 * b.m10 + a.m02 * b.m20,
        a.m00 * b.m01 + a.m01 * b.m11 + a.m02 * b.m21,
        a.m00 * b.m02 + a.m01 * b.m12 + a.m02 * b.m22,
        a.m10 * b.m00 + a.m11 * b.m10 + a.m12 * b.m20,
        a.m10 * b.m01 + a.m11 * b.m11 + a.m12 * b.m21,
        a.m10 * b.m02 + a.m11 * b.m12 + a.m12 * b.m22,
        a.m20 * b.m00 + a.m21 * b.m10 + a.m22 * b.m20,
        a.m20 * b.m01 + a.m21 * b.m11 + a.m22 * b.m21,
        a.m20 * b.m02 + a.m21 * b.m12 + a.m22 * b.m22);

    /// <summary>The transpose: the inverse of a rotation.</summary>
    public readonly FixedMatrix transpose => new(m00, m10, m20, m01, m11, m21, m02, m12, m22);

    public static bool operator ==(FixedMatrix a, FixedMatrix b) => a.Equals(b);
    public static bool operator !=(FixedMatrix a, FixedMatrix b) => !a.Equals(b);

    public readonly bool Equals(FixedMatrix o)
        => m00 == o.m00 && m01 == o.m01 && m02 == o.m02
        && m10 == o.m10 && m11 == o.m11 && m12 == o.m12
        && m20 == o.m20 && m21 == o.m21 && m22 == o.m22;

    public override readonly bool Equals(object? obj) => obj is FixedMatrix m && Equals(m);

    public override readonly int GetHashCode()
    {
        var hash = new HashCode();
        hash.Add(m00); hash.Add(m01); hash.Add(m02);
        hash.Add(m10); hash.Add(m11); hash.Add(m12);
        hash.Add(m20); hash.Add(m21); hash.Add(m22);
        return hash.ToHashCode();
    }

    public override readonly string ToString() => $"(({m00}, {m01}, {m02}), ({m10}, {m11}, {m12}), ({m20}, {m21}, {m22}))";
}
