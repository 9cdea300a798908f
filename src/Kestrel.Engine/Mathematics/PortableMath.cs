#if !KESTREL_PLATFORM_MATH
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
using System.Runtime.Intrinsics.X86;

namespace Kestrel.Engine.Mathematics;

/// <summary>
/// Float transcendentals that give the same bits on every machine. The platform's own (<see cref="MathF"/>, the C
/// library behind it) differ between operating systems and C libraries in the last bit of many results, so a float
/// simulation that calls them drifts apart on two machines fed the same inputs. These are written in + − × ÷ and
/// square root of doubles alone (which IEEE 754 rounds alike everywhere; no fused multiply-add, no platform call),
/// then rounded once to float: each result is within about half an ulp of the true value. NaN gives NaN, infinities
/// and huge arguments give the IEEE results without loops that depend on the argument's size.
/// <para>
/// Each function has two ways to its double. The exact way reduces any float by 128 bits of 2/π and sums long series,
/// far more precisely than a float needs. The fast way, for the arguments a simulation meets, reduces an angle below
/// 65536 by π/2 in three parts and takes a short polynomial (the arctangents one division into one), good to a few
/// units of a double's last place. Its double is rounded to float unless it lies so near a point halfway between two
/// floats that the exact way's double could round to the other one; then the exact way decides. So the fast way
/// always gives the exact way's float: it changes the cost, never a result.
/// </para>
/// </summary>
public static class PortableMath
{
    /// <summary>
    /// True: these are the portable functions. The benchmarks' build with the platform's in their place says false, and
    /// the program refuses to start on it. A property, not a constant, so that it is read from the engine that is loaded.
    /// </summary>
    public static bool IsPortable => true;

    private const double HalfPi = 1.5707963267948966;
    private const double InvHalfPi = 0.6366197723675814;
    // π/2 = HalfPi1 + HalfPi2 + HalfPi3: 33 bits, the next 33 bits, and the rest to a double.
    private const double HalfPi1 = 1.5707963267341256;
    private const double HalfPi2 = 6.077100506303966e-11;
    private const double HalfPi3 = 2.0222662487959506e-21;
    // The fast reduction's bound: below it k·HalfPi1 and k·HalfPi2 are exact (k under 2^16) and so is x − k·HalfPi1.
    private const double FastLimit = 65536.0;
    private const double TanEighthPi = 0.41421356237309503;
    private const double RoundingShift = 6755399441055744.0; // 1.5·2^52
    private const long SmallestNormalFloatBits = 0x3810000000000000; // 2^−126 as a double
    // In units of a double's last place. The fast and the exact ways' doubles were found at most 6 apart over every
    // float of [−2π, 2π] (sine, cosine) and of [−1, 1] (arcsine, arccosine); 4096 leaves room to spare and sends
    // about one argument in a hundred thousand the exact way.
    private const long HalfwayMargin = 1 << 12;
    private const double Pi = 3.141592653589793;
    private const double QuarterPi = 0.7853981633974483;
    private const double InvLn2 = 1.4426950408889634;
    // ln 2 split so that k × Ln2Hi is exact for every |k| below 2^20 (the low 32 bits of Ln2Hi are zero).
    private const double Ln2Hi = 6.93147180369123816490e-01;
    private const double Ln2Lo = 1.90821492927058770002e-10;
    private const double Sqrt2 = 1.4142135623730951;

    // The bits of 2/π after the binary point, most significant first: enough for the reduction of any float.
    private static readonly ulong[] TwoOverPi =
    [
        0xA2F9836E4E441529, 0xFC2757D1F534DDC0, 0xDB6295993C439041,
        0xFE5163ABDEBBC561, 0xB7246E3A424DD2E0, 0x06492EEA09D1921C,
    ];

    public static float Sin(float x)
    {
        double d = Widen(x);
        if (Math.Abs(d) < FastLimit)
        {
            double v = Sinusoid(d, 0); // ±0 comes out below the normal floats: the exact way keeps its sign
            if (!NearHalfway(v))
                return (float)v;
        }
        return SinExact((float)d);
    }

    public static float Cos(float x)
    {
        double d = Widen(x);
        if (Math.Abs(d) < FastLimit)
        {
            double v = Sinusoid(d, 1);
            if (!NearHalfway(v))
                return (float)v;
        }
        return CosExact((float)d);
    }

    public static float Tan(float x)
    {
        double d = Widen(x);
        if (Math.Abs(d) < FastLimit)
        {
            int quadrant = ReduceFast(d, out double r);
            double s = Kernel(r, 0, 1.0), c = Kernel(r, 1, 1.0);
            double v = (quadrant & 1) == 0 ? s / c : -c / s;
            if (!NearHalfway(v))
                return (float)v;
        }
        return TanExact((float)d);
    }

    public static float Asin(float x)
    {
        double d = Widen(x);
        if (d > -1.0 && d < 1.0 && d != 0.0)
        {
            double v = ArcSine(d);
            if (!NearHalfway(v))
                return (float)v;
        }
        return AsinExact((float)d);
    }

    public static float Acos(float x)
    {
        double d = Widen(x);
        if (d > -1.0 && d < 1.0 && d != 0.0)
        {
            double v = ArcCosine(d);
            if (!NearHalfway(v))
                return (float)v;
        }
        return AcosExact((float)d);
    }

    public static float Atan(float x)
    {
        double d = Widen(x);
        if (double.IsFinite(d) && d != 0.0)
        {
            double v = WithSignOf(OctantAngle(Math.Abs(d), 1.0), d);
            if (!NearHalfway(v))
                return (float)v;
        }
        return AtanExact((float)d);
    }

    /// <summary>The angle of (x, y) from the +x axis, in [−π, π], with the IEEE results for zeros and infinities.</summary>
    public static float Atan2(float y, float x)
    {
        double dy = Widen(y), dx = Widen(x);
        if (double.IsFinite(dx) && double.IsFinite(dy) && dx != 0.0 && dy != 0.0)
        {
            double v = OctantAngle(Math.Abs(dy), Math.Abs(dx));
            v = WithSignOf(Select(Negative(dx), Pi - v, v), dy);
            if (!NearHalfway(v))
                return (float)v;
        }
        return Atan2Exact((float)dy, (float)dx);
    }

    internal static float SinExact(float x)
    {
        if (!float.IsFinite(x))
            return float.NaN;
        int quadrant = Reduce(x, out double r);
        double v = (quadrant & 1) == 0 ? SinKernel(r) : CosKernel(r);
        return (float)((quadrant & 2) == 0 ? v : -v);
    }

    internal static float CosExact(float x)
    {
        if (!float.IsFinite(x))
            return float.NaN;
        int quadrant = Reduce(x, out double r);
        double v = (quadrant & 1) == 0 ? CosKernel(r) : SinKernel(r);
        return (float)(((quadrant + 1) & 2) == 0 ? v : -v);
    }

    internal static float TanExact(float x)
    {
        if (!float.IsFinite(x))
            return float.NaN;
        int quadrant = Reduce(x, out double r);
        double s = SinKernel(r), c = CosKernel(r);
        return (float)((quadrant & 1) == 0 ? s / c : -c / s);
    }

    internal static float AsinExact(float x)
    {
        if (!(x >= -1f && x <= 1f))
            return float.NaN;
        double d = x;
        return (float)Atan2Core(d, Math.Sqrt((1.0 - d) * (1.0 + d)));
    }

    internal static float AcosExact(float x)
    {
        if (!(x >= -1f && x <= 1f))
            return float.NaN;
        double d = x;
        return (float)Atan2Core(Math.Sqrt((1.0 - d) * (1.0 + d)), d);
    }

    internal static float AtanExact(float x)
    {
        if (float.IsNaN(x))
            return float.NaN;
        double a = Math.Abs((double)x);
        double v = a <= 1.0 ? AtanUnit(a) : HalfPi - AtanUnit(1.0 / a);
        return (float)(x < 0f || (x == 0f && float.IsNegative(x)) ? -v : v);
    }

    internal static float Atan2Exact(float y, float x)
    {
        if (float.IsNaN(x) || float.IsNaN(y))
            return float.NaN;
        if (float.IsInfinity(x) || float.IsInfinity(y))
        {
            double a;
            if (float.IsInfinity(x) && float.IsInfinity(y))
                a = x > 0f ? QuarterPi : 3.0 * QuarterPi;
            else if (float.IsInfinity(y))
                a = HalfPi;
            else
                a = x > 0f ? 0.0 : Pi;
            return (float)(float.IsNegative(y) ? -a : a);
        }
        return (float)Atan2Core(y, x);
    }

    /// <summary>
    /// sin(x + <paramref name="shift"/>·π/2) for |x| below <see cref="FastLimit"/>. x − k·π/2 for the nearest whole k:
    /// π/2 is split in three, the first two of 33 bits each, so that k times either is exact and so is x less k times
    /// the first; the remainder r (a little past ±π/4 at most) is good to a few units of a double's last place. The
    /// quadrant picks the polynomial and the sign from tables, without a branch to mispredict.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static double Sinusoid(double x, int shift)
    {
        int quadrant = ReduceFast(x, out double r) + shift;
        return Kernel(r, quadrant & 1, Entry(Signs, (quadrant >> 1) & 1));
    }

    /// <summary>
    /// <paramref name="sign"/> (±1) times sin r (<paramref name="odd"/> 0) or cos r (1), the polynomial picked by a
    /// table, not by a branch.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static double Kernel(double r, int odd, double sign)
    {
        ref double c = ref Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(SinusoidTerms), odd * 6);
        double u = r * r, u2 = u * u, u4 = u2 * u2;
        double p = (c + u * Unsafe.Add(ref c, 1)) + u2 * (Unsafe.Add(ref c, 2) + u * Unsafe.Add(ref c, 3))
            + u4 * (Unsafe.Add(ref c, 4) + u * Unsafe.Add(ref c, 5));
        // r for the sine, 1 for the cosine (r·1 + 0 and r·0 + 1), with the sign: all exact.
        double m = (r * Entry(Ones, odd) + Entry(Ones, 1 - odd)) * sign;
        return m + m * (u * p);
    }

    // sin r = r + r·u·S(u) and cos r = 1 + u·C(u) for |r| ≤ π/4 + a little, u = r²: S's six coefficients, then C's,
    // Chebyshev fits in u within a unit of a double's last place of the exact way's series.
    // Arrays, not spans over the assembly's data: unoptimised code would allocate a field handle for such a span at
    // every call.
    private static readonly double[] SinusoidTerms =
    [
        -1.6666666666666655e-01, 8.33333333332683e-03, -1.9841269832383517e-04, 2.755731428973286e-06,
        -2.5050812250543247e-08, 1.5898015474936784e-10,
        -4.9999999999999944e-01, 4.166666666661858e-02, -1.3888888880816221e-03, 2.480158207996451e-05,
        -2.755575971104302e-07, 2.0659474215593806e-09,
    ];

    private static readonly double[] Ones = [1.0, 0.0];

    private static readonly double[] Signs = [1.0, -1.0];

    /// <summary>The entry <paramref name="i"/> of a table whose length the caller's index cannot pass: no bounds check.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static double Entry(double[] table, int i) => Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(table), i);

    /// <summary>k mod 4 and x − k·π/2 for the nearest whole k, |x| below <see cref="FastLimit"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static int ReduceFast(double x, out double r)
    {
        // Adding 1.5·2^52 rounds to a whole number (to even at a tie, as every IEEE machine does), which then sits in
        // the low bits.
        double shifted = x * InvHalfPi + RoundingShift;
        double k = shifted - RoundingShift;
        r = x - k * HalfPi1 - k * HalfPi2 - k * HalfPi3;
        return (int)Bits(shifted) & 3;
    }

    /// <summary>
    /// x as a double, exactly. The processor's conversion keeps the upper half of the register it writes, so it waits
    /// for whatever last wrote there (often the previous call's result, which chains calls that could overlap); into
    /// a register just cleared it waits for nothing.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static double Widen(float x) =>
        Sse2.IsSupported ? Sse2.ConvertScalarToVector128Double(Vector128<double>.Zero, Vector128.CreateScalarUnsafe(x)).ToScalar() : x;

    private static long Bits(double v) => BitConverter.DoubleToInt64Bits(v);

    private static double FromBits(long bits) => BitConverter.Int64BitsToDouble(bits);

    /// <summary>All ones when <paramref name="v"/> has its sign bit set, else zero.</summary>
    private static long Negative(double v) => Bits(v) >> 63;

    /// <summary><paramref name="ifSet"/> where <paramref name="mask"/> is all ones, <paramref name="ifClear"/> where it is zero.</summary>
    private static double Select(long mask, double ifSet, double ifClear) => FromBits((Bits(ifSet) & mask) | (Bits(ifClear) & ~mask));

    /// <summary><paramref name="magnitude"/> (not negative) with the sign of <paramref name="sign"/>.</summary>
    private static double WithSignOf(double magnitude, double sign) => FromBits(Bits(magnitude) | (Bits(sign) & long.MinValue));

    /// <summary>
    /// True when <paramref name="v"/>, good to a few units of a double's last place, lies within
    /// <see cref="HalfwayMargin"/> of them of a point halfway between two floats, where the exact function's double
    /// could round to the other float; and below the normal floats (zero included), where the float grid is coarser.
    /// Elsewhere the two round alike, so the fast way gives the exact way's float.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static bool NearHalfway(double v)
    {
        long bits = BitConverter.DoubleToInt64Bits(v) & long.MaxValue;
        if (bits < SmallestNormalFloatBits)
            return true;
        long below = bits & 0x1FFFFFFF; // the 29 bits a float drops; 2^28 is halfway
        return (ulong)(below - (0x10000000 - HalfwayMargin)) <= 2 * HalfwayMargin;
    }

    /// <summary>
    /// The angle of (x, y) = (<paramref name="ax"/>, <paramref name="ay"/>), both positive and finite, in (0, π/2):
    /// the smaller over the larger, or past tan(π/8) the tangent of the angle less π/4 (one division either way),
    /// into the arctangent's polynomial on |t| ≤ tan(π/8).
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static double OctantAngle(double ay, double ax)
    {
        // Positive doubles order as their bits do: the comparisons are integer ones, the choices masks.
        long yBits = Bits(ay), xBits = Bits(ax);
        long steep = (xBits - yBits) >> 63;
        double lo = FromBits(Math.Min(yBits, xBits)), hi = FromBits(Math.Max(yBits, xBits));
        long wide = (Bits(TanEighthPi * hi) - Bits(lo)) >> 63;
        double a = Select(wide, QuarterPi, 0.0) + AtanPoly(Select(wide, lo - hi, lo) / Select(wide, lo + hi, hi));
        return Select(steep, HalfPi - a, a);
    }

    // atan t for |t| ≤ tan(π/8): t + t·u·A(u), u = t².
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static double AtanPoly(double t)
    {
        double u = t * t, u2 = u * u, u4 = u2 * u2, u8 = u4 * u4;
        double p = ((-3.3333333333333226e-01 + u * 1.9999999999892096e-01) + u2 * (-1.4285714265510507e-01 + u * 1.111110960789578e-01))
            + u4 * ((-9.09085176369469e-02 + u * 7.691042311138752e-02) + u2 * (-6.649490445756949e-02 + u * 5.735643805262863e-02))
            + u8 * (-4.481268437180866e-02 + u * 2.2724770305352054e-02);
        return t + t * (u * p);
    }

    /// <summary>The fast way's asin d, for 0 &lt; |d| &lt; 1.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static double ArcSine(double d)
    {
        double t = HalfArcSine(Math.Abs(d), out long wide);
        return WithSignOf(Select(wide, HalfPi - 2.0 * t, t), d);
    }

    /// <summary>The fast way's acos d, for 0 &lt; |d| &lt; 1: π/2 − asin d, or past ½ twice the half angle's arcsine (from π for d &lt; 0).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static double ArcCosine(double d)
    {
        double t = HalfArcSine(Math.Abs(d), out long wide);
        return Select(wide, Select(Negative(d), Pi - 2.0 * t, 2.0 * t), HalfPi - WithSignOf(t, d));
    }

    /// <summary>
    /// asin s for the s whose arcsine gives that of <paramref name="a"/> (0 &lt; a &lt; 1) without a division: a itself up
    /// to ½; past it (<paramref name="wide"/> all ones) s = √((1 − a)/2), whose arcsine is half of acos a, with
    /// 1 − a exact. Either way s ≤ ½ and s² ≤ ¼, where the arcsine's polynomial is short.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static double HalfArcSine(double a, out long wide)
    {
        wide = (Bits(0.5) - Bits(a)) >> 63;
        double half = (1.0 - a) * 0.5;
        double z = Select(wide, half, a * a);
        double s = Select(wide, Math.Sqrt(half), a);
        double z2 = z * z, z4 = z2 * z2, z8 = z4 * z4;
        double p = ((1.6666666666661856e-01 + z * 7.500000003798707e-02) + z2 * (4.464285220565844e-02 + z * 3.038219245877967e-02))
            + z4 * ((2.2365864035068607e-02 + z * 1.7443858084038828e-02) + z2 * (1.3171693320242909e-02 + z * 1.5740543437518895e-02))
            + z8 * (-3.079638431597158e-03 + z * 2.8032563071501246e-02);
        return s + s * (z * p);
    }

    /// <summary>e^x.</summary>
    public static float Exp(float x)
    {
        if (float.IsNaN(x))
            return float.NaN;
        return (float)ExpCore(x);
    }

    /// <summary>The natural logarithm: −∞ at ±0, NaN below zero.</summary>
    public static float Log(float x)
    {
        if (float.IsNaN(x) || x < 0f)
            return float.NaN;
        if (x == 0f)
            return float.NegativeInfinity;
        if (float.IsPositiveInfinity(x))
            return float.PositiveInfinity;
        return (float)LogCore(x);
    }

    /// <summary>x^y with the IEEE special cases (x^0 = 1 and 1^y = 1 even for NaN, a negative base only to whole powers).</summary>
    public static float Pow(float x, float y)
    {
        if (y == 0f || x == 1f)
            return 1f;
        if (float.IsNaN(x) || float.IsNaN(y))
            return float.NaN;
        float ax = Math.Abs(x);
        if (float.IsInfinity(y))
        {
            if (ax == 1f)
                return 1f;
            return (ax > 1f) == (y > 0f) ? float.PositiveInfinity : 0f;
        }
        bool whole = y == Math.Truncate(y);
        bool odd = whole && Math.Abs(y) < 16777216f && ((long)y & 1) != 0;
        bool negative = float.IsNegative(x) && odd;
        if (x == 0f || float.IsInfinity(x))
        {
            // ±0 and ±∞: the magnitude is 0 or ∞, the sign that of x to an odd power.
            bool huge = (x == 0f) == (y < 0f);
            float magnitude = huge ? float.PositiveInfinity : 0f;
            return negative ? -magnitude : magnitude;
        }
        if (x < 0f && !whole)
            return float.NaN;
        double v = ExpCore(y * LogCore(ax));
        return (float)(negative ? -v : v);
    }

    /// <summary>
    /// x − q·π/2 for the nearest whole q, exactly enough for any float: x·2/π is formed as a 152-bit product of the
    /// float's 24-bit significand with the 128 bits of 2/π that can reach the fraction or the two lowest whole bits.
    /// Returns q mod 4 and the remainder in [−π/4, π/4] (as a double).
    /// </summary>
    private static int Reduce(float x, out double r)
    {
        double d = Math.Abs((double)x);
        if (d <= QuarterPi)
        {
            r = x;
            return 0;
        }
        int bits = BitConverter.SingleToInt32Bits(x);
        int biased = (bits >> 23) & 0xFF;
        ulong m = (ulong)((bits & 0x7FFFFF) | 0x800000);
        int e = biased - 150; // |x| = m · 2^e; |x| > π/4 is never subnormal
        // Bits e−1 … e+126 of 2/π: the ones before add multiples of 4 to q, the ones after less than 2^−100.
        int start = e - 1;
        ulong hiWord = Window(start), loWord = Window(start + 64);
        UInt128 hi = (UInt128)m * hiWord, lo = (UInt128)m * loWord;
        // x · 2/π = (hi · 2^64 + lo) · 2^−126: two whole bits above bit 126, the fraction below.
        int q = (int)((ulong)((hi + (lo >> 64)) >> 62) & 3);
        UInt128 fraction = unchecked(((hi << 64) + lo) << 2);
        bool negative = fraction >> 127 != 0;
        if (negative)
        {
            // Past the half: the remainder is measured back from the next multiple.
            fraction = unchecked(UInt128.Zero - fraction);
            q = (q + 1) & 3;
        }
        double f = FractionToDouble(fraction);
        r = (negative ? -f : f) * HalfPi;
        if (float.IsNegative(x))
        {
            r = -r;
            q = (4 - q) & 3;
        }
        return q;
    }

    /// <summary>The 64 bits of 2/π from bit <paramref name="start"/> on (bit 1 is the first after the point; bits before it are zero).</summary>
    private static ulong Window(int start)
    {
        if (start <= -63)
            return 0;
        if (start < 1)
            return TwoOverPi[0] >> (1 - start);
        int index = (start - 1) >> 6, offset = (start - 1) & 63;
        ulong high = index < TwoOverPi.Length ? TwoOverPi[index] : 0;
        if (offset == 0)
            return high;
        ulong low = index + 1 < TwoOverPi.Length ? TwoOverPi[index + 1] : 0;
        return (high << offset) | (low >> (64 - offset));
    }

    /// <summary>
    /// A 128-bit fraction (value / 2^128) as a double: its leading 53 bits are taken whole, converted exactly and
    /// scaled by a power of two, so no rounding mode of an integer conversion is involved.
    /// </summary>
    private static double FractionToDouble(UInt128 fraction)
    {
        if (fraction == UInt128.Zero)
            return 0.0;
        int lead = (int)UInt128.LeadingZeroCount(fraction);
        // Shift the leading bit to bit 52; the bits below fall away (a relative error under 2^−52).
        int shift = 75 - lead;
        ulong top = shift >= 0 ? (ulong)(fraction >> shift) : (ulong)(fraction << -shift);
        // value = top · 2^(shift − 128)
        return (long)top * PowerOfTwo(shift - 128);
    }

    private static double PowerOfTwo(int k) => BitConverter.Int64BitsToDouble((long)(k + 1023) << 52);

    // sin r for |r| ≤ π/4: the Taylor series to r^17 (the first term left out is below 10^−19 of the result).
    private static double SinKernel(double r)
    {
        if (r == 0.0)
            return r; // keeps the sign of a zero
        double u = r * r;
        double p = 1.0 / 355687428096000.0;
        p = -1.0 / 1307674368000.0 + u * p;
        p = 1.0 / 6227020800.0 + u * p;
        p = -1.0 / 39916800.0 + u * p;
        p = 1.0 / 362880.0 + u * p;
        p = -1.0 / 5040.0 + u * p;
        p = 1.0 / 120.0 + u * p;
        p = -1.0 / 6.0 + u * p;
        return r + r * (u * p);
    }

    // cos r for |r| ≤ π/4: the Taylor series to r^18.
    private static double CosKernel(double r)
    {
        double u = r * r;
        double p = -1.0 / 6402373705728000.0;
        p = 1.0 / 20922789888000.0 + u * p;
        p = -1.0 / 87178291200.0 + u * p;
        p = 1.0 / 479001600.0 + u * p;
        p = -1.0 / 3628800.0 + u * p;
        p = 1.0 / 40320.0 + u * p;
        p = -1.0 / 720.0 + u * p;
        p = 1.0 / 24.0 + u * p;
        p = -0.5 + u * p;
        return 1.0 + u * p;
    }

    /// <summary>atan a for 0 ≤ a ≤ 1: the angle is halved twice (a/(1 + √(1 + a²)) is the tangent of half the angle) to a ≤ tan(π/16), where the series is short.</summary>
    private static double AtanUnit(double a)
    {
        double t = a / (1.0 + Math.Sqrt(1.0 + a * a));
        t /= 1.0 + Math.Sqrt(1.0 + t * t);
        double u = t * t;
        double p = 1.0 / 25.0;
        p = 1.0 / 23.0 - u * p;
        p = 1.0 / 21.0 - u * p;
        p = 1.0 / 19.0 - u * p;
        p = 1.0 / 17.0 - u * p;
        p = 1.0 / 15.0 - u * p;
        p = 1.0 / 13.0 - u * p;
        p = 1.0 / 11.0 - u * p;
        p = 1.0 / 9.0 - u * p;
        p = 1.0 / 7.0 - u * p;
        p = 1.0 / 5.0 - u * p;
        p = 1.0 / 3.0 - u * p;
        return 4.0 * (t - t * (u * p));
    }

    /// <summary>atan2 of finite doubles, with the signs of zeros kept as IEEE does.</summary>
    private static double Atan2Core(double y, double x)
    {
        double ay = Math.Abs(y), ax = Math.Abs(x);
        double a;
        if (ay == 0.0)
            a = x > 0.0 || (x == 0.0 && !double.IsNegative(x)) ? 0.0 : Pi;
        else if (ax == 0.0)
            a = HalfPi;
        else
        {
            a = ay <= ax ? AtanUnit(ay / ax) : HalfPi - AtanUnit(ax / ay);
            if (x < 0.0)
                a = Pi - a;
        }
        return double.IsNegative(y) ? -a : a;
    }

    /// <summary>e^t for a double t, rounded to a double (overflowing to ∞ and underflowing to 0 well outside the float range).</summary>
    private static double ExpCore(double t)
    {
        if (t > 200.0)
            return double.PositiveInfinity;
        if (t < -200.0)
            return 0.0;
        double k = Math.Round(t * InvLn2);
        double r = t - k * Ln2Hi - k * Ln2Lo;
        // e^r for |r| ≤ ln 2 / 2: the Taylor series to r^13.
        double p = 1.0 / 6227020800.0;
        p = 1.0 / 479001600.0 + r * p;
        p = 1.0 / 39916800.0 + r * p;
        p = 1.0 / 3628800.0 + r * p;
        p = 1.0 / 362880.0 + r * p;
        p = 1.0 / 40320.0 + r * p;
        p = 1.0 / 5040.0 + r * p;
        p = 1.0 / 720.0 + r * p;
        p = 1.0 / 120.0 + r * p;
        p = 1.0 / 24.0 + r * p;
        p = 1.0 / 6.0 + r * p;
        p = 0.5 + r * p;
        double v = 1.0 + (r + r * (r * p));
        return v * PowerOfTwo((int)k);
    }

    /// <summary>ln d for a positive finite double: d = m · 2^e with m in [√½, √2), ln m = 2 atanh(s) for s = (m − 1)/(m + 1).</summary>
    private static double LogCore(double d)
    {
        long bits = BitConverter.DoubleToInt64Bits(d);
        int e = (int)((bits >> 52) & 0x7FF) - 1023;
        if (e == -1023)
        {
            // A subnormal double (not reached from a float, kept for completeness): scale it up first.
            d *= PowerOfTwo(54);
            bits = BitConverter.DoubleToInt64Bits(d);
            e = (int)((bits >> 52) & 0x7FF) - 1023 - 54;
        }
        double m = BitConverter.Int64BitsToDouble((bits & 0x000FFFFFFFFFFFFF) | 0x3FF0000000000000);
        if (m > Sqrt2)
        {
            m *= 0.5;
            e++;
        }
        double f = m - 1.0;
        double s = f / (2.0 + f);
        double u = s * s;
        double p = 1.0 / 25.0;
        p = 1.0 / 23.0 + u * p;
        p = 1.0 / 21.0 + u * p;
        p = 1.0 / 19.0 + u * p;
        p = 1.0 / 17.0 + u * p;
        p = 1.0 / 15.0 + u * p;
        p = 1.0 / 13.0 + u * p;
        p = 1.0 / 11.0 + u * p;
        p = 1.0 / 9.0 + u * p;
        p = 1.0 / 7.0 + u * p;
        p = 1.0 / 5.0 + u * p;
        p = 1.0 / 3.0 + u * p;
        double logM = 2.0 * (s + s * (u * p));
        return e * Ln2Hi + (e * Ln2Lo + logM);
    }
}
#endif
