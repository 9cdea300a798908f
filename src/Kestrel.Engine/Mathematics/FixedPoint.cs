using System.Globalization;
using System.Runtime.CompilerServices;

namespace Kestrel.Engine.Mathematics;

/// <summary>
/// Signed 32.32 fixed-point number: the only number type the lock-step simulation uses.
/// Every operation is defined on the raw 64-bit integer, so results are bit-identical on every machine.
/// </summary>
/// <remarks>
/// Rounding rules (clients depend on them):
/// - to int takes the floor (toward negative infinity);
/// - products are truncated toward negative infinity (128-bit intermediate, arithmetic shift);
/// - quotients are rounded to the nearest last bit, ties away from zero.
/// </remarks>
public readonly struct FixedPoint : IEquatable<FixedPoint>, IComparable<FixedPoint>
{
    public const int FractionalBits = 32;
    private const long OneRaw = 1L << FractionalBits;

    /// <summary>The raw two's-complement value: the number times 2^32.</summary>
    public readonly long RawValue;

    private FixedPoint(long raw) => RawValue = raw;

    public static FixedPoint FromRaw(long raw) => new(raw);

    public static readonly FixedPoint Zero = new(0);
    public static readonly FixedPoint One = new(OneRaw);
    public static readonly FixedPoint Half = new(OneRaw >> 1);
    public static readonly FixedPoint MaxValue = new(long.MaxValue);
    public static readonly FixedPoint MinValue = new(long.MinValue);

    /// <summary>One tenth: 2^32 / 10 truncated (raw 429496729); slightly below 0.1.</summary>
    public static readonly FixedPoint EN1 = new(429496729);
    /// <summary>One thousandth: 2^32 / 1000 truncated (raw 4294967); slightly below 0.001. Also the library's epsilon.</summary>
    public static readonly FixedPoint EN3 = new(4294967);
    public static readonly FixedPoint Epsilon = EN3;

    /// <summary>π rounded to the nearest last bit.</summary>
    public static readonly FixedPoint Pi = new(13493037705);
    public static readonly FixedPoint PiOver2 = new(6746518852);
    public static readonly FixedPoint TwoPi = new(26986075409);
    /// <summary>π / 180, rounded to the nearest last bit.</summary>
    public static readonly FixedPoint Deg2Rad = new(74961321);
    /// <summary>180 / π, rounded to the nearest last bit.</summary>
    public static readonly FixedPoint Rad2Deg = new(246083499208);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static implicit operator FixedPoint(int value) => new((long)value << FractionalBits);

    public static FixedPoint FromInt(long value) => new(value << FractionalBits);

    /// <summary>Presentation border only: never feed the result back into the simulation.</summary>
    public static FixedPoint FromDouble(double value) => new((long)System.Math.Round(value * OneRaw));

    public static FixedPoint FromFloat(float value) => FromDouble(value);

    /// <summary>Floor toward negative infinity.</summary>
    public static explicit operator int(FixedPoint value) => (int)(value.RawValue >> FractionalBits);

    public static explicit operator long(FixedPoint value) => value.RawValue >> FractionalBits;

    public static explicit operator float(FixedPoint value) => (float)((double)value.RawValue / OneRaw);

    public static explicit operator double(FixedPoint value) => (double)value.RawValue / OneRaw;

    public int ToInt() => (int)(RawValue >> FractionalBits);
    public float ToFloat() => (float)this;
    public double ToDouble() => (double)this;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static FixedPoint operator +(FixedPoint a, FixedPoint b) => new(a.RawValue + b.RawValue);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static FixedPoint operator -(FixedPoint a, FixedPoint b) => new(a.RawValue - b.RawValue);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static FixedPoint operator -(FixedPoint a) => new(-a.RawValue);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static FixedPoint operator *(FixedPoint a, FixedPoint b)
        => new((long)(((Int128)a.RawValue * b.RawValue) >> FractionalBits));

    /// <summary>Quotient rounded to the nearest last bit (ties away from zero).</summary>
    public static FixedPoint operator /(FixedPoint a, FixedPoint b)
    {
        if (b.RawValue == 0)
            throw new DivideByZeroException("FixedPoint division by zero");
        Int128 n = (Int128)a.RawValue << FractionalBits;
        Int128 d = b.RawValue;
        Int128 q = n / d;
        Int128 r = n % d;
        if (r != 0)
        {
            Int128 absR = r < 0 ? -r : r;
            Int128 absD = d < 0 ? -d : d;
            if (absR * 2 >= absD)
                q += (n < 0) == (d < 0) ? 1 : -1;
        }
        return new((long)q);
    }

    /// <summary>Remainder with the sign of the dividend, as for integers.</summary>
    public static FixedPoint operator %(FixedPoint a, FixedPoint b) => new(a.RawValue % b.RawValue);

    public static bool operator ==(FixedPoint a, FixedPoint b) => a.RawValue == b.RawValue;
    public static bool operator !=(FixedPoint a, FixedPoint b) => a.RawValue != b.RawValue;
    public static bool operator <(FixedPoint a, FixedPoint b) => a.RawValue < b.RawValue;
    public static bool operator >(FixedPoint a, FixedPoint b) => a.RawValue > b.RawValue;
    public static bool operator <=(FixedPoint a, FixedPoint b) => a.RawValue <= b.RawValue;
    public static bool operator >=(FixedPoint a, FixedPoint b) => a.RawValue >= b.RawValue;

    public static FixedPoint Abs(FixedPoint a) => a.RawValue < 0 ? new(-a.RawValue) : a;
    public static int Sign(FixedPoint a) => a.RawValue > 0 ? 1 : a.RawValue < 0 ? -1 : 0;
    public static FixedPoint Min(FixedPoint a, FixedPoint b) => a.RawValue <= b.RawValue ? a : b;
    public static FixedPoint Max(FixedPoint a, FixedPoint b) => a.RawValue >= b.RawValue ? a : b;

    public bool Equals(FixedPoint other) => RawValue == other.RawValue;
    public override bool Equals(object? obj) => obj is FixedPoint f && f.RawValue == RawValue;
    public override int GetHashCode() => RawValue.GetHashCode();
    public int CompareTo(FixedPoint other) => RawValue.CompareTo(other.RawValue);

    public override string ToString() => ((double)this).ToString("0.######", CultureInfo.InvariantCulture);
}
