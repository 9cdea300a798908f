using System.Numerics;
using System.Runtime.CompilerServices;

namespace Kestrel.Engine.Mathematics;

/// <summary>
/// A 2-vector of <see cref="FixedPoint"/> (a stick axis, or a court point whose y stands for the court's z).
/// Mutable fields; equality compares raw values.
/// </summary>
public struct FixedVector2 : IEquatable<FixedVector2>
{
    public FixedPoint x;
    public FixedPoint y;

    public FixedVector2(FixedPoint x, FixedPoint y)
    {
        this.x = x;
        this.y = y;
    }

    public static FixedVector2 zero => default;
    public static FixedVector2 one => new(FixedPoint.One, FixedPoint.One);
    public static FixedVector2 up => new(FixedPoint.Zero, FixedPoint.One);
    public static FixedVector2 down => new(FixedPoint.Zero, -FixedPoint.One);
    public static FixedVector2 right => new(FixedPoint.One, FixedPoint.Zero);
    public static FixedVector2 left => new(-FixedPoint.One, FixedPoint.Zero);

    /// <summary>x·x + y·y with fixed-point (truncated) products.</summary>
    public readonly FixedPoint sqrMagnitude => x * x + y * y;

    /// <summary>The exact length, floored in the last bit: the root of the full 128-bit sum of squares.</summary>
    public readonly FixedPoint magnitude
    {
        // Optimised when first compiled: precompiled code leaves 128-bit arithmetic out.
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        get => FixedPoint.FromRaw((long)FixedMath.SqrtFloor(FixedMath.RawSquare(x) + FixedMath.RawSquare(y)));
    }

    /// <summary>Each component divided by the length (rounded quotients); the zero vector stays zero.</summary>
    public readonly FixedVector2 normalized
    {
        get
        {
            FixedPoint length = magnitude;
            return length.RawValue == 0 ? default : new(x / length, y / length);
        }
    }

    /// <summary>Makes this vector <see cref="normalized"/> in place.</summary>
    public void Normalize() => this = normalized;

    public static FixedPoint Dot(FixedVector2 a, FixedVector2 b) => a.x * b.x + a.y * b.y;

    /// <summary>a.x·b.y − a.y·b.x: the z of the 3-d cross product of (a, 0) and (b, 0).</summary>
    public static FixedPoint Cross(FixedVector2 a, FixedVector2 b) => a.x * b.y - a.y * b.x;

    public static FixedPoint Distance(FixedVector2 a, FixedVector2 b) => (a - b).magnitude;

    public static FixedPoint SqrDistance(FixedVector2 a, FixedVector2 b) => (a - b).sqrMagnitude;

    /// <summary>
    /// Exactly <c>v.magnitude &lt; length</c>, without the root: the floored root of the 128-bit sum of squares is below
    /// a length exactly when that sum is below the length's square.
    /// </summary>
    public static bool IsShorterThan(FixedVector2 v, FixedPoint length)
    {
        ulong limit = (ulong)length.RawValue;
        if (length.RawValue <= 0)
            return false;
        // No shorter than its longer side: a side as long as the length settles it without the squares.
        ulong x = FixedMath.Magnitude(v.x.RawValue), y = FixedMath.Magnitude(v.y.RawValue);
        if (x >= limit || y >= limit)
            return false;
        return (UInt128)x * x + (UInt128)y * y < (UInt128)limit * limit;
    }

    /// <summary>a + (b − a) · t per component, not clamped.</summary>
    public static FixedVector2 Lerp(FixedVector2 a, FixedVector2 b, FixedPoint t)
        => new(FixedMath.Lerp(a.x, b.x, t), FixedMath.Lerp(a.y, b.y, t));

    /// <summary>The vector itself, or, when longer than maxLength, its direction times maxLength.</summary>
    public static FixedVector2 ClampMagnitude(FixedVector2 v, FixedPoint maxLength)
        => v.sqrMagnitude > maxLength * maxLength ? v.normalized * maxLength : v;

    /// <summary>Component-wise product.</summary>
    public static FixedVector2 Scale(FixedVector2 a, FixedVector2 b) => new(a.x * b.x, a.y * b.y);

    public static FixedVector2 operator +(FixedVector2 a, FixedVector2 b) => new(a.x + b.x, a.y + b.y);
    public static FixedVector2 operator -(FixedVector2 a, FixedVector2 b) => new(a.x - b.x, a.y - b.y);
    public static FixedVector2 operator -(FixedVector2 v) => new(-v.x, -v.y);
    public static FixedVector2 operator *(FixedVector2 v, FixedPoint s) => new(v.x * s, v.y * s);
    public static FixedVector2 operator *(FixedPoint s, FixedVector2 v) => new(v.x * s, v.y * s);
    /// <exception cref="DivideByZeroException">s is zero.</exception>
    public static FixedVector2 operator /(FixedVector2 v, FixedPoint s) => new(v.x / s, v.y / s);

    public static bool operator ==(FixedVector2 a, FixedVector2 b) => a.Equals(b);
    public static bool operator !=(FixedVector2 a, FixedVector2 b) => !a.Equals(b);

    /// <summary>Presentation border only.</summary>
    public readonly Vector2 ToVector2() => new((float)x, (float)y);

    /// <summary>Each component through <see cref="FixedPoint.FromFloat"/>.</summary>
    public static FixedVector2 FromVector2(Vector2 v) => new(FixedPoint.FromFloat(v.X), FixedPoint.FromFloat(v.Y));

    public readonly bool Equals(FixedVector2 other) => x == other.x && y == other.y;
    public override readonly bool Equals(object? obj) => obj is FixedVector2 v && Equals(v);
    public override readonly int GetHashCode() => HashCode.Combine(x, y);
    public override readonly string ToString() => $"({x}, {y})";
}
