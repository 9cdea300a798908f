using System.Globalization;
using System.Numerics;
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
/// - quotients are rounded to the nearest last bit, ties away from zero; a zero divisor throws
///   <see cref="DivideByZeroException"/>, so simulation code guards its divisions
///   (or uses <see cref="FixedMath.DivideOrSaturate"/>);
/// - from double or float: the value times 2^32, truncated toward zero (so 0.1 gives exactly <see cref="EN1"/>).
/// Results that do not fit 64 bits wrap (two's complement); court-sized values are far from that.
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

    /// <summary>
    /// The value times 2^32, truncated toward zero. Scaling by a power of two is exact in IEEE arithmetic and the
    /// cast saturates (NaN gives 0), so the result is the same on every machine; still, only settings, float
    /// setters and the presentation border should use it.
    /// </summary>
    public static FixedPoint FromDouble(double value) => new((long)(value * OneRaw));

    public static FixedPoint FromFloat(float value) => FromDouble(value);

    public static explicit operator FixedPoint(double value) => FromDouble(value);

    public static explicit operator FixedPoint(float value) => FromDouble(value);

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
    {
        // Bits 32..95 of the signed 128-bit product: an arithmetic shift, i.e. truncation toward negative infinity.
        long high = FixedMath.MultiplyHigh(a.RawValue, b.RawValue, out ulong low);
        return new((long)(((ulong)high << FractionalBits) | (low >> FractionalBits)));
    }

    /// <summary>Quotient rounded to the nearest last bit (ties away from zero).</summary>
    /// <exception cref="DivideByZeroException">The divisor is zero.</exception>
    // Optimised when first compiled: precompiled code leaves 128-bit arithmetic out.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static FixedPoint operator /(FixedPoint a, FixedPoint b)
    {
        long ar = a.RawValue, br = b.RawValue;
        if (br == 0)
            throw new DivideByZeroException("FixedPoint division by zero");
        // Work on magnitudes (long.MinValue becomes 2^63) and round the magnitude half up: that is ties away from zero.
        ulong ua = FixedMath.Magnitude(ar);
        ulong ub = FixedMath.Magnitude(br);
        ulong q;
        if (BitOperations.IsPow2(ub))
        {
            // A power of two (halving above all) needs no division: the quotient is a shift of |a|·2^32, rounded up
            // when the first bit shifted out is set, that is when the remainder is at least half the divisor.
            int k = BitOperations.TrailingZeroCount(ub);
            ulong high = ua >> FractionalBits, low = ua << FractionalBits;
            q = k == 0 ? low : ((low >> k) | (high << (64 - k))) + ((low >> (k - 1)) & 1);
        }
        else if (ua <= uint.MaxValue >> 1)
        {
            // Small dividend (|a| < 0.5): the shifted value fits 64 bits.
            ulong n = ua << FractionalBits;
            q = n / ub;
            ulong r = n - q * ub;
            if (r >= ub - r)
                q++;
        }
        else if ((ua >> FractionalBits) < ub)
        {
            q = FixedMath.DivideWide(ua >> FractionalBits, ua << FractionalBits, ub, out ulong r);
            if (r >= ub - r)
                q++;
        }
        else
        {
            // The quotient overflows 64 bits: keep its low bits, as a plain integer division would.
            UInt128 n = (UInt128)ua << FractionalBits;
            UInt128 q128 = n / ub;
            ulong r = (ulong)(n - q128 * ub);
            if (r >= ub - r)
                q128++;
            q = (ulong)q128;
        }
        return new((ar ^ br) < 0 ? -(long)q : (long)q);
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
