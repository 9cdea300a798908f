using System.Numerics;
using System.Runtime.CompilerServices;

namespace Kestrel.Engine.Mathematics;

/// <summary>
/// A 3-vector of <see cref="FixedPoint"/>; on the court x runs along it, y up and z across, in centimetres.
/// Mutable fields, so code can write <c>v.y = 0</c>; equality compares raw values.
/// </summary>
public struct FixedVector3 : IEquatable<FixedVector3>
{
    public FixedPoint x;
    public FixedPoint y;
    public FixedPoint z;

    public FixedVector3(FixedPoint x, FixedPoint y, FixedPoint z)
    {
        this.x = x;
        this.y = y;
        this.z = z;
    }

    public static FixedVector3 zero => default;
    public static FixedVector3 one => new(FixedPoint.One, FixedPoint.One, FixedPoint.One);
    public static FixedVector3 up => new(FixedPoint.Zero, FixedPoint.One, FixedPoint.Zero);
    public static FixedVector3 down => new(FixedPoint.Zero, -FixedPoint.One, FixedPoint.Zero);
    /// <summary>+z: the facing of direction angle 0.</summary>
    public static FixedVector3 forward => new(FixedPoint.Zero, FixedPoint.Zero, FixedPoint.One);
    public static FixedVector3 back => new(FixedPoint.Zero, FixedPoint.Zero, -FixedPoint.One);
    /// <summary>+x: the facing of direction angle π/2.</summary>
    public static FixedVector3 right => new(FixedPoint.One, FixedPoint.Zero, FixedPoint.Zero);
    public static FixedVector3 left => new(-FixedPoint.One, FixedPoint.Zero, FixedPoint.Zero);

    /// <summary>x·x + y·y + z·z with fixed-point (truncated) products.</summary>
    public readonly FixedPoint sqrMagnitude => x * x + y * y + z * z;

    /// <summary>The exact length, floored in the last bit: the root of the full 128-bit sum of squares.</summary>
    public readonly FixedPoint magnitude
    {
        // Optimised when first compiled: precompiled code leaves 128-bit arithmetic out.
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        get
        {
            UInt128 sum = FixedMath.RawSquare(x) + FixedMath.RawSquare(y) + FixedMath.RawSquare(z);
            return FixedPoint.FromRaw((long)FixedMath.SqrtFloor(sum));
        }
    }

    /// <summary>Each component divided by the length (rounded quotients); the zero vector stays zero.</summary>
    public readonly FixedVector3 normalized
    {
        get
        {
            FixedPoint length = magnitude;
            return length.RawValue == 0 ? default : new(x / length, y / length, z / length);
        }
    }

    /// <summary>Makes this vector <see cref="normalized"/> in place.</summary>
    public void Normalize() => this = normalized;

    public static FixedPoint Dot(FixedVector3 a, FixedVector3 b) => a.x * b.x + a.y * b.y + a.z * b.z;

    public static FixedVector3 Cross(FixedVector3 a, FixedVector3 b)
        => new(a.y * b.z - a.z * b.y, a.z * b.x - a.x * b.z, a.x * b.y - a.y * b.x);

    public static FixedPoint Distance(FixedVector3 a, FixedVector3 b) => (a - b).magnitude;

    public static FixedPoint SqrDistance(FixedVector3 a, FixedVector3 b) => (a - b).sqrMagnitude;

    /// <summary>a + (b − a) · t per component, not clamped.</summary>
    public static FixedVector3 Lerp(FixedVector3 a, FixedVector3 b, FixedPoint t)
        => new(FixedMath.Lerp(a.x, b.x, t), FixedMath.Lerp(a.y, b.y, t), FixedMath.Lerp(a.z, b.z, t));

    /// <summary>The vector itself, or, when longer than maxLength, its direction times maxLength.</summary>
    public static FixedVector3 ClampMagnitude(FixedVector3 v, FixedPoint maxLength)
        => v.sqrMagnitude > maxLength * maxLength ? v.normalized * maxLength : v;

    /// <summary>Component-wise product.</summary>
    public static FixedVector3 Scale(FixedVector3 a, FixedVector3 b) => new(a.x * b.x, a.y * b.y, a.z * b.z);

    public static FixedVector3 operator +(FixedVector3 a, FixedVector3 b) => new(a.x + b.x, a.y + b.y, a.z + b.z);
    public static FixedVector3 operator -(FixedVector3 a, FixedVector3 b) => new(a.x - b.x, a.y - b.y, a.z - b.z);
    public static FixedVector3 operator -(FixedVector3 v) => new(-v.x, -v.y, -v.z);
    public static FixedVector3 operator *(FixedVector3 v, FixedPoint s) => new(v.x * s, v.y * s, v.z * s);
    public static FixedVector3 operator *(FixedPoint s, FixedVector3 v) => new(v.x * s, v.y * s, v.z * s);
    /// <exception cref="DivideByZeroException">s is zero.</exception>
    public static FixedVector3 operator /(FixedVector3 v, FixedPoint s) => new(v.x / s, v.y / s, v.z / s);

    public static bool operator ==(FixedVector3 a, FixedVector3 b) => a.Equals(b);
    public static bool operator !=(FixedVector3 a, FixedVector3 b) => !a.Equals(b);

    /// <summary>Presentation border only.</summary>
    public readonly Vector3 ToVector3() => new((float)x, (float)y, (float)z);

    /// <summary>Each component through <see cref="FixedPoint.FromFloat"/>.</summary>
    public static FixedVector3 FromVector3(Vector3 v)
        => new(FixedPoint.FromFloat(v.X), FixedPoint.FromFloat(v.Y), FixedPoint.FromFloat(v.Z));

    public readonly bool Equals(FixedVector3 other) => x == other.x && y == other.y && z == other.z;
    public override readonly bool Equals(object? obj) => obj is FixedVector3 v && Equals(v);
    public override readonly int GetHashCode() => HashCode.Combine(x, y, z);
    public override readonly string ToString() => $"({x}, {y}, {z})";
}
