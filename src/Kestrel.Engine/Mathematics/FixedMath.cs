using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics.X86;

namespace Kestrel.Engine.Mathematics;

/// <summary>
/// Deterministic functions on <see cref="FixedPoint"/>: every result is defined on the raw integers, so it is
/// bit-identical on every machine.
/// </summary>
/// <remarks>
/// - <see cref="Sqrt"/> is exact: the floor of the true root in the last bit.
/// - Trigonometry interpolates linearly in tables of 1024 steps per quarter turn (sine) and per unit ratio
///   (arc tangent), built with integer arithmetic; the error is about 1e-6 or less for Sin, Cos, Atan2, Atan,
///   Asin and Acos (the root inside Asin/Acos is exact), and for Tan it grows with the slope near ±π/2.
/// - Angles reduce modulo <see cref="FixedPoint.TwoPi"/>, so Sin(x + TwoPi) == Sin(x) exactly.
/// </remarks>
public static class FixedMath
{
    private const int Frac = FixedPoint.FractionalBits;
    private const ulong FracMask = (1UL << Frac) - 1;
    private const int TableBits = FixedTables.StepBits;
    private const int QuarterShift = Frac + TableBits;

    /// <summary>
    /// A table position with 32 fraction bits, 2^44 per full turn: (r · scale) >> 54 for r in [0, TwoPi),
    /// with scale = round(2^98 / TwoPi.RawValue).
    /// </summary>
    private const int TurnScaleShift = 54;
    private static readonly ulong TurnScale = ComputeTurnScale();
    private const ulong TurnMask = (1UL << (QuarterShift + 2)) - 1;

    private static ulong ComputeTurnScale()
    {
        UInt128 twoPi = (UInt128)(ulong)FixedPoint.TwoPi.RawValue;
        UInt128 numerator = UInt128.One << (QuarterShift + 2 + TurnScaleShift);
        return (ulong)((numerator + twoPi / 2) / twoPi);
    }

    // ----- roots -----

    /// <summary>The floor of the square root in the last bit: the largest r with r² ≤ x (raw values).</summary>
    /// <exception cref="ArgumentOutOfRangeException">x is negative.</exception>
    // Optimised when first compiled: precompiled code leaves 128-bit arithmetic out.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static FixedPoint Sqrt(FixedPoint x)
    {
        long raw = x.RawValue;
        if (raw < 0)
            throw new ArgumentOutOfRangeException(nameof(x), x, "Square root of a negative FixedPoint");
        // √(raw / 2^32) · 2^32 = √(raw · 2^32).
        ulong estimate = (ulong)(Math.Sqrt(raw) * 65536.0);
        return FixedPoint.FromRaw((long)CorrectRoot((UInt128)(ulong)raw << Frac, estimate));
    }

    /// <summary>Floor of the square root of a 128-bit integer.</summary>
    /// <remarks>
    /// The double estimate only speeds things up: the correction loops make the result the unique integer
    /// r with r² ≤ n &lt; (r+1)², whatever the estimate was.
    /// </remarks>
    // Optimised when first compiled: precompiled code leaves 128-bit arithmetic out.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal static ulong SqrtFloor(UInt128 n)
    {
        if (n == UInt128.Zero)
            return 0;
        double estimate = Math.Sqrt((double)(ulong)(n >> 64) * 18446744073709551616.0 + (ulong)n);
        ulong r = estimate >= 18446744073709551615.0 ? ulong.MaxValue : Math.Max(1, (ulong)estimate);
        if ((n >> 104) != UInt128.Zero)
        {
            // One Newton step: the double had only 53 bits. The step never undershoots the root.
            UInt128 next = ((UInt128)r + n / r) >> 1;
            r = next > ulong.MaxValue ? ulong.MaxValue : (ulong)next;
        }
        return CorrectRoot(n, r);
    }

    /// <summary>Moves an estimate (off by a few units at most) to the exact floor of √n.</summary>
    // Optimised when first compiled: precompiled code leaves 128-bit arithmetic out.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static ulong CorrectRoot(UInt128 n, ulong r)
    {
        while ((UInt128)r * r > n)
            r--;
        while (r != ulong.MaxValue && (UInt128)(r + 1) * (r + 1) <= n)
            r++;
        return r;
    }

    /// <summary>The square of the raw value, exact (in 2^-64 units).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static UInt128 RawSquare(FixedPoint value)
    {
        ulong magnitude = Magnitude(value.RawValue);
        return (UInt128)magnitude * magnitude;
    }

    /// <summary>The high 64 bits of the full product a·b; the low 64 bits in <paramref name="low"/>.</summary>
    /// <remarks>
    /// The processor's own instruction where it has one, so that precompiled code multiplies in place instead of
    /// calling into the runtime library (whose code it may not inline); the library's product elsewhere.
    /// </remarks>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static unsafe ulong MultiplyHigh(ulong a, ulong b, out ulong low)
    {
        if (Bmi2.X64.IsSupported)
        {
            ulong lo;
            ulong hi = Bmi2.X64.MultiplyNoFlags(a, b, &lo);
            low = lo;
            return hi;
        }
        return Math.BigMul(a, b, out low);
    }

    /// <summary>The high 64 bits of the signed product a·b (the low 64 bits in <paramref name="low"/>).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static long MultiplyHigh(long a, long b, out ulong low)
    {
        ulong high = MultiplyHigh((ulong)a, (ulong)b, out low);
        // The unsigned product less b·2^64 for a negative a and a·2^64 for a negative b.
        return (long)high - ((a >> 63) & b) - ((b >> 63) & a);
    }

    /// <summary>|raw| as an unsigned value: long.MinValue gives 2^63 instead of overflowing.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static ulong Magnitude(long raw) => raw < 0 ? (ulong)-raw : (ulong)raw;

    /// <summary>
    /// (high·2^64 + low) / divisor for high &lt; divisor (so the quotient fits 64 bits), with two hardware
    /// divisions in base 2^32 (Knuth's algorithm D) instead of a software 128-bit division.
    /// </summary>
    internal static ulong DivideWide(ulong high, ulong low, ulong divisor, out ulong remainder)
    {
        const ulong Base = 1UL << 32;
        int shift = BitOperations.LeadingZeroCount(divisor);
        ulong v = divisor << shift;
        ulong vHigh = v >> 32, vLow = v & 0xFFFFFFFF;
        ulong top = shift == 0 ? high : (high << shift) | (low >> (64 - shift));
        ulong rest = low << shift;
        ulong restHigh = rest >> 32, restLow = rest & 0xFFFFFFFF;

        ulong q1 = top / vHigh, rhat = top - q1 * vHigh;
        while (q1 >= Base || q1 * vLow > ((rhat << 32) | restHigh))
        {
            q1--;
            rhat += vHigh;
            if (rhat >= Base)
                break;
        }
        ulong middle = (top << 32) + restHigh - q1 * v; // wraps by design: the true value is below v

        ulong q0 = middle / vHigh;
        rhat = middle - q0 * vHigh;
        while (q0 >= Base || q0 * vLow > ((rhat << 32) | restLow))
        {
            q0--;
            rhat += vHigh;
            if (rhat >= Base)
                break;
        }
        remainder = ((middle << 32) + restLow - q0 * v) >> shift;
        return (q1 << 32) + q0;
    }

    // ----- trigonometry -----

    public static FixedPoint Sin(FixedPoint angle) => FixedPoint.FromRaw(SineAt(TurnPosition(angle.RawValue)));

    public static FixedPoint Cos(FixedPoint angle) => FixedPoint.FromRaw(CosineAt(TurnPosition(angle.RawValue)));

    /// <summary>Sine over cosine; where the cosine is exactly zero the result saturates to ±<see cref="FixedPoint.MaxValue"/>.</summary>
    public static FixedPoint Tan(FixedPoint angle)
    {
        ulong position = TurnPosition(angle.RawValue);
        FixedPoint sin = FixedPoint.FromRaw(SineAt(position));
        FixedPoint cos = FixedPoint.FromRaw(CosineAt(position));
        return DivideOrSaturate(sin, cos);
    }

    /// <summary>Arc sine in [−π/2, π/2]; the argument is clamped into [−1, 1].</summary>
    public static FixedPoint Asin(FixedPoint x)
    {
        long r = ClampUnit(x.RawValue);
        return Atan2(FixedPoint.FromRaw(r), FixedPoint.FromRaw(UnitComplement(r)));
    }

    /// <summary>Arc cosine in [0, π]; the argument is clamped into [−1, 1].</summary>
    public static FixedPoint Acos(FixedPoint x)
    {
        long r = ClampUnit(x.RawValue);
        return Atan2(FixedPoint.FromRaw(UnitComplement(r)), FixedPoint.FromRaw(r));
    }

    /// <summary>Arc tangent in (−π/2, π/2).</summary>
    public static FixedPoint Atan(FixedPoint x) => Atan2(x, FixedPoint.One);

    /// <summary>
    /// The angle of the point (x, y) from the +x axis toward +y, in (−π, π]: y is the sine side.
    /// On the axes the result is exact (0, <see cref="FixedPoint.PiOver2"/>, <see cref="FixedPoint.Pi"/>,
    /// −PiOver2), and Atan2(0, 0) is 0.
    /// </summary>
    public static FixedPoint Atan2(FixedPoint y, FixedPoint x)
    {
        long yr = y.RawValue, xr = x.RawValue;
        ulong ay = Magnitude(yr);
        ulong ax = Magnitude(xr);
        if ((ax | ay) == 0)
            return FixedPoint.Zero;

        bool steep = ay > ax;
        ulong min = steep ? ax : ay;
        ulong max = steep ? ay : ax;
        // The ratio min/max in [0, 1] as a table position with 32 fraction bits.
        ulong position = min <= (ulong.MaxValue >> QuarterShift)
            ? (min << QuarterShift) / max
            : DivideWide(min >> (64 - QuarterShift), min << QuarterShift, max, out _);
        long a = Interpolate(FixedTables.Atan, (int)(position >> Frac), position & FracMask);

        if (steep)
            a = FixedPoint.PiOver2.RawValue - a;
        if (xr < 0)
            a = FixedPoint.Pi.RawValue - a;
        if (yr < 0)
            a = -a;
        return FixedPoint.FromRaw(a);
    }

    /// <summary>The angle reduced into [0, TwoPi) as a table position: 2^44 per turn, 32 fraction bits.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static ulong TurnPosition(long raw)
    {
        long twoPi = FixedPoint.TwoPi.RawValue;
        if ((ulong)raw >= (ulong)twoPi)
        {
            raw %= twoPi;
            if (raw < 0)
                raw += twoPi;
        }
        ulong high = MultiplyHigh((ulong)raw, TurnScale, out ulong low);
        return ((high << (64 - TurnScaleShift)) | (low >> TurnScaleShift)) & TurnMask;
    }

    /// <summary>Cosine at a table position: the sine a quarter turn further on.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static long CosineAt(ulong position) => SineAt((position + (1UL << QuarterShift)) & TurnMask);

    /// <summary>Sine at a table position (quarter turns of <see cref="FixedTables.Steps"/> steps).</summary>
    private static long SineAt(ulong position)
    {
        int quadrant = (int)(position >> QuarterShift) & 3;
        int index = (int)(position >> Frac) & (FixedTables.Steps - 1);
        ulong fraction = position & FracMask;
        long[] table = FixedTables.Sine;
        long value;
        if ((quadrant & 1) == 0)
        {
            value = Interpolate(table, index, fraction);
        }
        else
        {
            // Second and fourth quadrants read the table backwards.
            int mirrored = FixedTables.Steps - index;
            value = table[mirrored] + (((table[mirrored - 1] - table[mirrored]) * (long)fraction) >> Frac);
        }
        return quadrant >= 2 ? -value : value;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static long Interpolate(long[] table, int index, ulong fraction)
        => table[index] + (((table[index + 1] - table[index]) * (long)fraction) >> Frac);

    private static long ClampUnit(long raw) => Math.Clamp(raw, -FixedPoint.One.RawValue, FixedPoint.One.RawValue);

    /// <summary>√(1 − x²) for a raw x in [−1, 1], exact to the last bit (floor).</summary>
    private static long UnitComplement(long raw)
    {
        // (1 − x²) in 2^-64 units; its integer root is the result in 2^-32 units.
        UInt128 radicand = (UInt128.One << (2 * Frac)) - RawSquare(FixedPoint.FromRaw(raw));
        return (long)SqrtFloor(radicand);
    }

    // ----- clamping, interpolation, signs -----

    public static FixedPoint Clamp(FixedPoint value, FixedPoint min, FixedPoint max)
        => value < min ? min : value > max ? max : value;

    public static FixedPoint Clamp01(FixedPoint value) => Clamp(value, FixedPoint.Zero, FixedPoint.One);

    /// <summary>a + (b − a) · t, not clamped: t outside [0, 1] extrapolates.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static FixedPoint Lerp(FixedPoint a, FixedPoint b, FixedPoint t) => a + (b - a) * t;

    public static FixedPoint Abs(FixedPoint value) => FixedPoint.Abs(value);

    public static FixedPoint Min(FixedPoint a, FixedPoint b) => FixedPoint.Min(a, b);

    public static FixedPoint Max(FixedPoint a, FixedPoint b) => FixedPoint.Max(a, b);

    /// <summary>−1, 0 or 1 as a <see cref="FixedPoint"/> (see <see cref="FixedPoint.Sign"/> for the int form).</summary>
    public static FixedPoint Sign(FixedPoint value) => FixedPoint.Sign(value);

    /// <summary>The largest whole number not above the value.</summary>
    public static FixedPoint Floor(FixedPoint value) => FixedPoint.FromRaw(value.RawValue & ~(long)FracMask);

    /// <summary>The smallest whole number not below the value.</summary>
    public static FixedPoint Ceiling(FixedPoint value) => FixedPoint.FromRaw(-(-value.RawValue & ~(long)FracMask));

    public static int FloorToInt(FixedPoint value) => (int)(value.RawValue >> Frac);

    /// <summary>The nearest whole number; an exact half goes to the even one.</summary>
    public static int RoundToInt(FixedPoint value)
    {
        long whole = value.RawValue >> Frac;
        long fraction = value.RawValue & (long)FracMask;
        long half = FixedPoint.Half.RawValue;
        if (fraction > half || (fraction == half && (whole & 1) != 0))
            whole++;
        return (int)whole;
    }

    public static int CeilToInt(FixedPoint value) => (int)-(-value.RawValue >> Frac);

    /// <summary>
    /// a / b, except that a zero divisor gives <see cref="FixedPoint.MaxValue"/> for a positive a,
    /// <see cref="FixedPoint.MinValue"/> for a negative a and zero for a zero a, instead of throwing.
    /// For code that must go on through a degenerate case (a turn in zero time, say) the same way on every client.
    /// </summary>
    public static FixedPoint DivideOrSaturate(FixedPoint a, FixedPoint b)
    {
        if (b.RawValue != 0)
            return a / b;
        long sign = FixedPoint.Sign(a);
        return sign > 0 ? FixedPoint.MaxValue : sign < 0 ? FixedPoint.MinValue : FixedPoint.Zero;
    }
}
