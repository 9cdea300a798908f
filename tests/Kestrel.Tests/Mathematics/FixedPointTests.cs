/*
 * Pins the arithmetic of the fixed-point number type itself: how it rounds, wraps, converts and
 * compares. The rules differ by operation, and the tests keep them apart: products and conversions
 * to int go down, quotients go to the nearest with halves away from zero, and doubles are cut
 * toward zero. Fixed cases show each rule, and seeded random operands are then checked against
 * BigInteger references. FloorDivide, RoundHalfAwayFromZero and WrappedQuotient at the end of
 * their tests define what is correct.
 */
using System.Numerics;

namespace Kestrel.Tests.Mathematics;

public class FixedPointTests
{
    /// <summary>
    /// The raw value of 1. It is a constant so that the attributes below can use it in their
    /// arguments.
    /// </summary>
    private const long OneRaw = 1L << 32;

    /// <summary>
    /// Three ways to get an int must agree, and all go down, unlike a C# cast from double: −2.5
    /// becomes −3, and the smallest negative raw value already becomes −1.
    /// </summary>
    [Theory]
    [InlineData(0L, 0)]
    [InlineData(1L, 0)]
    [InlineData(-1L, -1)]
    [InlineData(-OneRaw, -1)]
    [InlineData(-OneRaw - 1, -2)]
    [InlineData(-OneRaw / 2, -1)]
    [InlineData(5 * OneRaw / 2, 2)]
    [InlineData(-5 * OneRaw / 2, -3)]
    [InlineData(7 * OneRaw, 7)]
    public void ToIntTakesTheFloor(long raw, int expected)
    {
        Assert.Equal(expected, (int)FixedPoint.FromRaw(raw));
        Assert.Equal(expected, FixedPoint.FromRaw(raw).ToInt());
        Assert.Equal(expected, FixedMath.FloorToInt(FixedPoint.FromRaw(raw)));
    }

    /// <summary>
    /// Rounding down makes the sign matter: 0.1 · 0.1 gives 42949672 but −0.1 · 0.1 gives
    /// −42949673. Negating an operand is thus not the same as negating the product, and moving a
    /// minus sign in a formula can change the last bit.
    /// </summary>
    [Theory]
    // 0.1 × 0.1: 429496729² / 2^32 = 42949672.8 → 42949672
    [InlineData(429496729L, 429496729L, 42949672L)]
    // −0.1 × 0.1 = −42949672.8 → −42949673 (toward negative infinity, not toward zero)
    [InlineData(-429496729L, 429496729L, -42949673L)]
    [InlineData(429496729L, -429496729L, -42949673L)]
    [InlineData(-429496729L, -429496729L, 42949672L)]
    // The smallest negative value times one half: −0.5 raw → −1
    [InlineData(-1L, OneRaw / 2, -1L)]
    [InlineData(1L, OneRaw / 2, 0L)]
    public void ProductsAreTruncatedTowardNegativeInfinity(long a, long b, long expected)
        => Assert.Equal(expected, (FixedPoint.FromRaw(a) * FixedPoint.FromRaw(b)).RawValue);

    /// <summary>
    /// Quotients follow another rule than products. Three raw units divided by 2 are 1.5 and become
    /// 2, and with one negative operand −2, so here the sign does not change the magnitude.
    /// </summary>
    [Theory]
    [InlineData(OneRaw, 40 * OneRaw, 107374182L)]     // 107374182.4 rounds down
    [InlineData(OneRaw, 3 * OneRaw, 1431655765L)]     // .33 rounds down
    [InlineData(2 * OneRaw, 3 * OneRaw, 2863311531L)] // .67 rounds up
    [InlineData(-2 * OneRaw, 3 * OneRaw, -2863311531L)]
    [InlineData(1L, 2 * OneRaw, 1L)]                  // 0.5 of the last bit: away from zero
    [InlineData(-1L, 2 * OneRaw, -1L)]
    [InlineData(3L, 2 * OneRaw, 2L)]
    [InlineData(-3L, -2 * OneRaw, 2L)]
    [InlineData(3L, -2 * OneRaw, -2L)]
    [InlineData(0L, -5 * OneRaw, 0L)]
    public void QuotientsAreRoundedToTheNearestLastBit(long a, long b, long expected)
        => Assert.Equal(expected, (FixedPoint.FromRaw(a) / FixedPoint.FromRaw(b)).RawValue);

    [Fact]
    public void ProductsAndQuotientsMatchAnExactReference()
    {
        var random = new System.Random(7);
        for (int i = 0; i < 20000; i++)
        {
            // Mix small, court-sized and large magnitudes so every division path is taken.
            long a = RandomRaw(random), b = RandomRaw(random);
            // The product of two raw values carries the scale 2^64, so one factor of 2^32 is
            // divided out. In the quotient the scales cancel, so the dividend is first raised by
            // 2^32. Results that do not fit into a long are left out here.
            BigInteger product = FloorDivide((BigInteger)a * b, BigInteger.One << 32);
            if (product >= long.MinValue && product <= long.MaxValue)
                Assert.Equal((long)product, (FixedPoint.FromRaw(a) * FixedPoint.FromRaw(b)).RawValue);
            if (b == 0)
                continue;
            BigInteger quotient = RoundHalfAwayFromZero((BigInteger)a << 32, b);
            if (quotient >= long.MinValue && quotient <= long.MaxValue)
                Assert.Equal((long)quotient, (FixedPoint.FromRaw(a) / FixedPoint.FromRaw(b)).RawValue);
        }
    }

    /// <summary>
    /// Tries each value against each, 81 pairs in all, but checks only quotients that fit. The
    /// lowest value divided by 1 stays in; divided by −1 it would be 2^63 and is skipped.
    /// </summary>
    [Fact]
    public void ExtremeOperandsDivideExactly()
    {
        long[] values = [long.MinValue, long.MinValue + 1, long.MaxValue, 1, -1, OneRaw, -OneRaw, int.MaxValue, 1L << 31];
        foreach (long a in values)
            foreach (long b in values)
            {
                BigInteger quotient = RoundHalfAwayFromZero((BigInteger)a << 32, b);
                if (quotient >= long.MinValue && quotient <= long.MaxValue)
                    Assert.Equal((long)quotient, (FixedPoint.FromRaw(a) / FixedPoint.FromRaw(b)).RawValue);
            }
    }

    [Fact]
    public void PowerOfTwoDivisorsRoundAndWrapAsAnyOtherDivisor()
    {
        // Halving is the commonest division of the bodies' steps; every power of two, either sign, against the
        // reference, the quotients too large for 64 bits included (they keep their low bits).
        var random = new System.Random(11);
        long[] edges = [0, 1, -1, 2, 3, -3, OneRaw, -OneRaw, OneRaw + 1, int.MaxValue, 1L << 31, 1L << 32, long.MaxValue, long.MinValue, long.MinValue + 1];
        for (int k = 0; k < 64; k++)
        {
            // At k = 63 the magnitude exists only as long.MinValue, which has no positive
            // counterpart, so that divisor is tried with one sign only.
            long magnitude = k == 63 ? long.MinValue : 1L << k;
            foreach (long b in k == 63 ? [magnitude] : new[] { magnitude, -magnitude })
            {
                // The random operands are drawn while the loop runs, so each divisor meets 200 new
                // values besides the fixed edges.
                foreach (long a in edges.Concat(Enumerable.Range(0, 200).Select(_ => RandomRaw(random))))
                    Assert.Equal(WrappedQuotient(a, b), (FixedPoint.FromRaw(a) / FixedPoint.FromRaw(b)).RawValue);
            }
        }
    }

    /// <summary>The quotient's magnitude rounded half up, cut to its low 64 bits, then signed: what the division gives.</summary>
    private static long WrappedQuotient(long a, long b)
    {
        BigInteger q = BigInteger.DivRem(BigInteger.Abs((BigInteger)a << 32), BigInteger.Abs(b), out BigInteger r);
        if (2 * r >= BigInteger.Abs(b))
            q += 1;
        // Masking first is necessary because a BigInteger too large for ulong throws when cast.
        // With a = 1.0 and b = one raw unit, q is 2^64 and the low bits, and so the result, are 0.
        ulong low = (ulong)(q & ulong.MaxValue);
        // The sign comes from the operands, since q is only a magnitude. If low is 2^63, the cast
        // gives long.MinValue, and negating that leaves it as it is.
        return (a < 0) != (b < 0) ? -(long)low : (long)low;
    }

    /// <summary>
    /// The operator throws even for 0 / 0. FixedMath.DivideOrSaturate is the variant that returns a
    /// value instead.
    /// </summary>
    [Fact]
    public void DivisionByZeroThrows()
    {
        Assert.Throws<DivideByZeroException>(() => FixedPoint.One / FixedPoint.Zero);
        Assert.Throws<DivideByZeroException>(() => FixedPoint.Zero / FixedPoint.Zero);
    }

    /// <summary>
    /// EN1 and EN3 are 2^32 / 10 and 2^32 / 1000 with the fraction dropped, and a multiple
    /// multiplies that loss: 0.6 raw units per tenth make 135 over 225 tenths. 22.5 converted from
    /// a float is exact because it has a finite binary form.
    /// </summary>
    [Fact]
    public void DecimalUnitsCarryTheirTruncation()
    {
        Assert.Equal(429496729L, FixedPoint.EN1.RawValue);
        Assert.Equal(4294967L, FixedPoint.EN3.RawValue);
        Assert.Equal(FixedPoint.EN3, FixedPoint.Epsilon);
        Assert.Equal(1L << 31, FixedPoint.Half.RawValue);
        Assert.Equal(1717986916L, (4 * FixedPoint.EN1).RawValue);        // 0.4
        Assert.Equal(1142461222L, (266 * FixedPoint.EN3).RawValue);      // 0.266
        Assert.Equal(96636764025L, (225 * FixedPoint.EN1).RawValue);     // 22.5, 135 below the exact value
        Assert.Equal(96636764160L, FixedPoint.FromFloat(22.5f).RawValue);
    }

    [Fact]
    public void FourHundredFiftyMillisecondsAreSeventeenFramesNotEighteen()
    {
        FixedPoint timePerFrame = FixedPoint.One / 40;
        FixedPoint seconds = 450 * FixedPoint.EN3;
        // Mathematically this is 0.45 · 40 = 18. The seconds are about 133 raw units low, and the
        // time per frame only 0.4; relative to its size the first loss is the greater, so the
        // quotient ends 5040 units below 18 and the floor gives 17.
        FixedPoint frames = seconds / timePerFrame;
        Assert.Equal(107374182L, timePerFrame.RawValue);
        Assert.Equal(1932735150L, seconds.RawValue);
        Assert.Equal(77309406288L, frames.RawValue); // just below 18 << 32 = 77309411328
        Assert.Equal(17, (int)frames);
        // 750 ms (the top of the same draw) lands on 29, also one below the exact quotient.
        Assert.Equal(29, (int)(750 * FixedPoint.EN3 / timePerFrame));
    }

    [Fact]
    public void PiConstantsAreTheRoundedTrueValues()
    {
        // The table builder computes π to 62 bits with integers only; the constants are that value rounded.
        BigInteger piQ62 = (BigInteger)FixedTables.PiQ62;
        // PiQ62 is π · 2^62 and a raw value has the scale 2^32, so 30 bits are divided out along
        // with the wanted fraction of π.
        long Rounded(BigInteger numerator, int denominator) => (long)RoundHalfAwayFromZero(numerator, (BigInteger)denominator << 30);
        Assert.Equal(Rounded(piQ62, 1), FixedPoint.Pi.RawValue);
        Assert.Equal(Rounded(piQ62, 2), FixedPoint.PiOver2.RawValue);
        Assert.Equal(Rounded(2 * piQ62, 1), FixedPoint.TwoPi.RawValue);
        Assert.Equal(Rounded(piQ62, 180), FixedPoint.Deg2Rad.RawValue);
        // 180 / π with the scale 2^32, where the divisor already carries 2^62: the numerator needs
        // 32 + 62 = 94 bits.
        Assert.Equal((long)RoundHalfAwayFromZero(180 * (BigInteger.One << 94), piQ62), FixedPoint.Rad2Deg.RawValue);
        // The checks above only tie the constants to PiQ62; this one ties PiQ62 to π.
        Assert.True(Math.Abs(Math.PI - (double)FixedTables.PiQ62 / Math.Pow(2, 62)) < 1e-15);
    }

    /// <summary>
    /// The conversion cuts toward zero, so −0.1 becomes −429496729, where rounding down would give
    /// −429496730. NaN becomes zero and does not throw. The method and the cast have to agree.
    /// </summary>
    [Theory]
    [InlineData(0.1, 429496729L)]    // truncated: exactly one tenth of the library
    [InlineData(-0.1, -429496729L)]  // toward zero
    [InlineData(2.4, 10307921510L)]
    [InlineData(1.4, 6012954214L)]
    [InlineData(-807.0, -807L << 32)]
    [InlineData(double.NaN, 0L)]
    public void DoublesConvertTruncated(double value, long expected)
    {
        Assert.Equal(expected, FixedPoint.FromDouble(value).RawValue);
        Assert.Equal(expected, ((FixedPoint)value).RawValue);
    }

    [Fact]
    public void ComparisonAndSignHelpers()
    {
        FixedPoint a = -3, b = FixedPoint.Half;
        Assert.True(a < b && b > a && a <= b && b >= a && a != b);
        Assert.Equal(3, (int)FixedPoint.Abs(a));
        Assert.Equal(-1, FixedPoint.Sign(a));
        Assert.Equal(-FixedPoint.One, FixedMath.Sign(a));
        Assert.Equal(FixedPoint.Zero, FixedMath.Sign(0));
        Assert.Equal(a, FixedMath.Min(a, b));
        Assert.Equal(b, FixedMath.Max(a, b));
        Assert.Equal(-b, FixedPoint.FromRaw(-(1L << 31)));
        Assert.Equal(1, a.CompareTo(-4));
        Assert.Equal("-2.5", (FixedPoint.FromRaw(-5L << 31)).ToString());
    }

    /// <summary>
    /// A single raw unit off a whole number is enough to move: the smallest positive value has the
    /// ceiling 1, and the smallest negative one the floor −1. Whole numbers stay as they are.
    /// </summary>
    [Theory]
    [InlineData(5 * OneRaw / 2, 2 * OneRaw, 3 * OneRaw)]
    [InlineData(-5 * OneRaw / 2, -3 * OneRaw, -2 * OneRaw)]
    [InlineData(-4 * OneRaw, -4 * OneRaw, -4 * OneRaw)]
    [InlineData(1L, 0L, OneRaw)]
    [InlineData(-1L, -OneRaw, 0L)]
    public void FloorAndCeiling(long raw, long floor, long ceiling)
    {
        var value = FixedPoint.FromRaw(raw);
        Assert.Equal(floor, FixedMath.Floor(value).RawValue);
        Assert.Equal(ceiling, FixedMath.Ceiling(value).RawValue);
        Assert.Equal((int)(ceiling >> 32), FixedMath.CeilToInt(value));
    }

    /// <summary>
    /// A third rounding rule, unlike the division's: 2.5 goes to 2 and 3.5 to 4. It applies only to
    /// the exact half; one raw unit above 2.5 already gives 3.
    /// </summary>
    [Theory]
    [InlineData(5 * OneRaw / 2, 2)] // halves go to the even neighbour
    [InlineData(7 * OneRaw / 2, 4)]
    [InlineData(-5 * OneRaw / 2, -2)]
    [InlineData(-3 * OneRaw / 2, -2)]
    [InlineData(5 * OneRaw / 2 + 1, 3)]
    [InlineData(5 * OneRaw / 2 - 1, 2)]
    [InlineData(-1L, 0)]
    [InlineData(3 * OneRaw, 3)]
    public void RoundToInt_takes_the_nearest_with_halves_to_even(long raw, int expected)
    {
        Assert.Equal(expected, FixedMath.RoundToInt(FixedPoint.FromRaw(raw)));
    }

    /// <summary>
    /// Draws a raw value from one of four ranges with equal chance: below one half in size, up to
    /// 5000, the full range, or a small number shifted left by up to 39 bits, which leaves zeros at
    /// the low end.
    /// </summary>
    private static long RandomRaw(System.Random random) => random.Next(4) switch
    {
        0 => random.NextInt64(-(1L << 31), 1L << 31),
        1 => random.NextInt64(-(5000L << 32), 5000L << 32),
        2 => random.NextInt64(long.MinValue, long.MaxValue),
        _ => random.NextInt64(-(1L << 20), 1L << 20) << random.Next(0, 40),
    };

    internal static BigInteger FloorDivide(BigInteger n, BigInteger d)
    {
        BigInteger q = BigInteger.DivRem(n, d, out BigInteger r);
        // DivRem cuts toward zero and gives the remainder the sign of n. A remainder whose sign
        // differs from d's means the cut went upward, so one is taken off: −5 / 2 gives −2
        // remainder −1, hence −3.
        return r != 0 && (r < 0) != (d < 0) ? q - 1 : q;
    }

    /// <summary>
    /// Rounds the magnitudes and puts the sign back afterwards, which makes halves go away from
    /// zero on both sides: −5 / 2 is 2 remainder 1, rounded to 3, then −3. A zero divisor throws.
    /// </summary>
    internal static BigInteger RoundHalfAwayFromZero(BigInteger n, BigInteger d)
    {
        BigInteger q = BigInteger.DivRem(BigInteger.Abs(n), BigInteger.Abs(d), out BigInteger r);
        if (2 * r >= BigInteger.Abs(d))
            q += 1;
        return (n.Sign * d.Sign) < 0 ? -q : q;
    }
}
