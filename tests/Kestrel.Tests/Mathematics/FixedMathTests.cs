/*
 * Checks the fixed-point maths functions against independent references: double-precision
 * functions for trigonometry, BigInteger and UInt128 arithmetic for roots, products and quotients.
 * A raw value is the number times 2^32, and most checks compare raw values, since results have to
 * match to the bit. Three kinds of test support each other: error bounds show that the functions
 * are accurate, exact cases fix conventions such as signs and clamping, and pinned outputs and
 * table hashes reveal any change of a bit. Random inputs come from fixed seeds, so a failure can
 * be repeated.
 */
using System.Numerics;

namespace Kestrel.Tests.Mathematics;

public class FixedMathTests
{
    /// <summary>
    /// 2^32, the scale between a raw value and the number it stands for. As a double, it makes raw
    /// / Raw a floating-point division.
    /// </summary>
    private const double Raw = 4294967296.0;

    // ----- square root -----

    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 1)]
    [InlineData(4, 2)]
    [InlineData(152100, 390)]
    [InlineData(540225, 735)]
    public void SqrtOfPerfectSquaresIsExact(int value, int root)
        => Assert.Equal((FixedPoint)root, FixedMath.Sqrt(value));

    /// <summary>
    /// The root of raw / 2^32, scaled by 2^32 again, is the root of raw · 2^32. That is why the
    /// reference takes raw shifted left by 32. The first 64 rounds walk down from the largest raw
    /// value; the others shift a random number right by 0 to 61 bits, so that small magnitudes turn
    /// up as often as large ones.
    /// </summary>
    [Fact]
    public void SqrtIsTheFloorOfTheTrueRoot()
    {
        Assert.Equal(6074000999L, FixedMath.Sqrt(2).RawValue); // √2 · 2^32 = 6074000999.95
        var random = new System.Random(11);
        for (int i = 0; i < 20000; i++)
        {
            long raw = i < 64 ? long.MaxValue - i : random.NextInt64(0, long.MaxValue) >> random.Next(0, 62);
            Assert.Equal((long)ReferenceRoot((BigInteger)raw << 32), FixedMath.Sqrt(FixedPoint.FromRaw(raw)).RawValue);
        }
    }

    /// <summary>
    /// Checks the 128-bit root at the edges where a floor can slip by one: the top of the range, an
    /// exact square, and one below a square. The largest square that fits is (2^64 − 1)², and all
    /// values from there up to UInt128.MaxValue share its root.
    /// </summary>
    [Fact]
    public void WideRootHandlesTheWholeRange()
    {
        UInt128 max = UInt128.MaxValue;
        Assert.Equal(ulong.MaxValue, FixedMath.SqrtFloor(max));
        UInt128 square = (UInt128)ulong.MaxValue * ulong.MaxValue;
        Assert.Equal(ulong.MaxValue, FixedMath.SqrtFloor(square));
        Assert.Equal(ulong.MaxValue - 1, FixedMath.SqrtFloor(square - 1));
        var random = new System.Random(5);
        for (int i = 0; i < 5000; i++)
        {
            ulong r = (ulong)random.NextInt64() >> random.Next(0, 63);
            UInt128 n = (UInt128)r * r;
            Assert.Equal(r, FixedMath.SqrtFloor(n));
            Assert.Equal(r, FixedMath.SqrtFloor(n + r)); // (r+1)² − 1 = r² + 2r still floors to r
            // For r = 0 there is nothing below the square: n − 1 would leave the unsigned range.
            if (r > 0)
                Assert.Equal(r - 1, FixedMath.SqrtFloor(n - 1));
        }
    }

    /// <summary>
    /// Epsilon equals EN3, so the argument is −0.001 and not the smallest negative raw value.
    /// </summary>
    [Fact]
    public void SqrtOfNegativeThrows()
        => Assert.Throws<ArgumentOutOfRangeException>(() => FixedMath.Sqrt(-FixedPoint.Epsilon));

    // ----- trigonometry accuracy -----

    public static TheoryData<string, double> AccuracyBounds => new()
    {
        { "Sin", 1e-6 }, { "Cos", 1e-6 }, { "Tan", 2e-6 }, { "Atan", 1e-6 }, { "Atan2", 1e-6 }, { "Asin", 1e-6 }, { "Acos", 1e-6 },
    };

    /// <summary>
    /// Takes the largest absolute error over the whole sweep and compares it with the bound for
    /// that function. A NaN from either side also fails, because Math.Max passes it on and the
    /// comparison with the bound is then false.
    /// </summary>
    [Theory]
    [MemberData(nameof(AccuracyBounds))]
    public void TrigonometryStaysWithinItsBound(string function, double bound)
    {
        double worst = 0;
        foreach (var (actual, expected) in Sweep(function))
            worst = Math.Max(worst, Math.Abs(actual - expected));
        Assert.True(worst <= bound, $"{function}: worst error {worst:E3} above {bound:E1}");
    }

    /// <summary>
    /// Yields pairs of the fixed-point result and the double reference at the same input, one at a
    /// time as the caller asks for them. The raw steps are odd, so successive samples differ down
    /// to the lowest bit.
    /// </summary>
    private static IEnumerable<(double Actual, double Expected)> Sweep(string function)
    {
        long twoPi = FixedPoint.TwoPi.RawValue;
        switch (function)
        {
            case "Sin":
            case "Cos":
                // Four full turns to either side, so the reduction of the angle is tested along
                // with the table lookup.
                for (long raw = -4 * twoPi; raw < 4 * twoPi; raw += 3_333_331)
                {
                    var angle = FixedPoint.FromRaw(raw);
                    yield return function == "Sin"
                        ? ((double)FixedMath.Sin(angle), Math.Sin(raw / Raw))
                        : ((double)FixedMath.Cos(angle), Math.Cos(raw / Raw));
                }
                break;
            case "Tan": // away from the poles, where the slope magnifies any error
                // The limit is 1.4 radians, short of π/2 ≈ 1.571. The slope there is 1 /
                // cos²(1.4), about 35, which already multiplies an error in the angle.
                for (long raw = -(14L << 32) / 10; raw < (14L << 32) / 10; raw += 1_000_003)
                    yield return ((double)FixedMath.Tan(FixedPoint.FromRaw(raw)), Math.Tan(raw / Raw));
                break;
            case "Atan":
                for (long raw = -(300L << 32); raw < 300L << 32; raw += 99_999_989)
                    yield return ((double)FixedMath.Atan(FixedPoint.FromRaw(raw)), Math.Atan(raw / Raw));
                break;
            case "Atan2":
                for (int i = 0; i < 50000; i++)
                {
                    // The angle runs once round from −π while the radius cycles between 0.01 and
                    // about 2291, so short and long vectors occur in all directions.
                    double angle = i * 2 * Math.PI / 50000 - Math.PI, radius = 0.01 + i % 997 * 2.3;
                    var y = FixedPoint.FromDouble(radius * Math.Sin(angle));
                    var x = FixedPoint.FromDouble(radius * Math.Cos(angle));
                    // The reference uses the converted x and y, not the angle, so the loss in the
                    // conversion is not counted against Atan2. At i = 0 the sine is about −1e-16
                    // and converts to zero; both sides then give +π, where the angle itself says
                    // −π.
                    yield return ((double)FixedMath.Atan2(y, x), Math.Atan2((double)y, (double)x));
                }
                break;
            case "Asin":
            case "Acos":
                // Stays within −1 to 1, since Math.Asin and Math.Acos return NaN outside.
                // Arguments beyond the ends are left to the clamping test.
                for (long raw = -(1L << 32); raw <= 1L << 32; raw += 1_234_567)
                {
                    var x = FixedPoint.FromRaw(raw);
                    yield return function == "Asin"
                        ? ((double)FixedMath.Asin(x), Math.Asin(raw / Raw))
                        : ((double)FixedMath.Acos(x), Math.Acos(raw / Raw));
                }
                break;
        }
    }

    [Fact]
    public void TablesAreTheCorrectlyRoundedValues()
    {
        // The integer builder must agree with double-precision references to within the rounding of the last bit.
        for (int k = 0; k <= FixedTables.Steps; k++)
        {
            // Entry k of the sine table covers the angle k / Steps of a quarter turn, and entry k
            // of the arctangent table the ratio k / Steps. Both ends are included, so the tables
            // hold an entry at index Steps as well. The extra 1e-5 allows for the error of the
            // double reference, whose own spacing just below 2^32 is about 5e-7.
            double sin = Math.Sin(k * Math.PI / 2 / FixedTables.Steps) * Raw;
            double atan = Math.Atan((double)k / FixedTables.Steps) * Raw;
            Assert.True(Math.Abs(FixedTables.Sine[k] - sin) <= 0.5 + 1e-5, $"sine entry {k}");
            Assert.True(Math.Abs(FixedTables.Atan[k] - atan) <= 0.5 + 1e-5, $"atan entry {k}");
        }
        Assert.Equal(1L << 32, FixedTables.Sine[FixedTables.Steps]);
    }

    // ----- exact values and conventions -----

    [Theory]
    [InlineData(0, 1, 0L)]                 // +x
    [InlineData(1, 0, 6746518852L)]        // +y: PiOver2 exactly
    [InlineData(0, -1, 13493037705L)]      // −x: Pi exactly, never −Pi
    [InlineData(-1, 0, -6746518852L)]      // −y
    [InlineData(0, 0, 0L)]                 // undefined direction: zero on every client
    [InlineData(5, 5, 3373259426L)]        // π/4 rounded
    [InlineData(5, -5, 10119778279L)]      // 3π/4
    [InlineData(-5, -5, -10119778279L)]
    [InlineData(-5, 5, -3373259426L)]
    public void Atan2QuadrantsAndAxes(int y, int x, long expected)
        => Assert.Equal(expected, FixedMath.Atan2(y, x).RawValue);

    [Fact]
    public void Atan2TakesTheSineSideFirst()
    {
        // The direction angle of a court vector is Atan2(x, z): (1, 0, 0) faces π/2, (0, 0, −1) faces π.
        Assert.Equal(FixedPoint.PiOver2, FixedMath.Atan2(1, 0));
        Assert.Equal(FixedPoint.Pi, FixedMath.Atan2(0, -1));
        // Unequal sides reveal swapped arguments: Atan2(3, 4) is about 0.6435, while Atan2(4, 3)
        // would be about 0.9273.
        FixedPoint angle = FixedMath.Atan2(3, 4);
        Assert.Equal(Math.Atan2(3, 4), (double)angle, 6);
    }

    [Fact]
    public void SinAndCosAreExactWhereTheTableIs()
    {
        Assert.Equal(FixedPoint.Zero, FixedMath.Sin(0));
        Assert.Equal(FixedPoint.One, FixedMath.Cos(0));
        Assert.Equal(FixedPoint.Zero, FixedMath.Sin(FixedPoint.Pi));
        // Only the sign is checked, because the cosine of the rounded Pi is not exactly −1: its
        // pinned raw value is −4294967295, one unit short.
        Assert.Equal(-1, FixedPoint.Sign(FixedMath.Cos(FixedPoint.Pi)));
    }

    /// <summary>
    /// Adding or subtracting whole multiples of TwoPi is exact integer arithmetic on raw values, so
    /// the reduced angle, and with it the result, must be identical and not merely close.
    /// </summary>
    [Fact]
    public void AnglesRepeatEveryTwoPiExactly()
    {
        foreach (long raw in new[] { 0L, 1L, -1L, 12345678901L, -98765432109L, FixedPoint.Pi.RawValue })
        {
            var a = FixedPoint.FromRaw(raw);
            Assert.Equal(FixedMath.Sin(a), FixedMath.Sin(a + FixedPoint.TwoPi));
            Assert.Equal(FixedMath.Cos(a), FixedMath.Cos(a - 3 * FixedPoint.TwoPi));
        }
        // The lowest value cannot be moved down by another turn, so it is compared with its own
        // remainder. In C# the remainder keeps the sign of the dividend, which leaves an angle
        // above −TwoPi and not above zero.
        Assert.Equal(FixedMath.Sin(FixedPoint.FromRaw(long.MinValue % FixedPoint.TwoPi.RawValue)), FixedMath.Sin(FixedPoint.MinValue));
    }

    /// <summary>
    /// An argument slightly past 1 can come out of rounding in a caller, so Asin(2) must behave as
    /// Asin(1) and not throw. The ends and the middle have to hit the constants to the bit.
    /// </summary>
    [Fact]
    public void InverseFunctionsClampTheirArgumentAndHitTheEnds()
    {
        Assert.Equal(FixedPoint.PiOver2, FixedMath.Asin(1));
        Assert.Equal(-FixedPoint.PiOver2, FixedMath.Asin(-1));
        Assert.Equal(FixedPoint.PiOver2, FixedMath.Asin(2));
        Assert.Equal(FixedPoint.Zero, FixedMath.Acos(1));
        Assert.Equal(FixedPoint.Pi, FixedMath.Acos(-1));
        Assert.Equal(FixedPoint.PiOver2, FixedMath.Acos(0));
        Assert.Equal(FixedPoint.Zero, FixedMath.Asin(0));
    }

    /// <summary>
    /// The expected value is built from the computed sine and cosine, so the test holds whether the
    /// cosine at the rounded PiOver2 is zero, which saturates, or merely tiny, which gives an
    /// ordinary quotient.
    /// </summary>
    [Fact]
    public void TanSaturatesWhereTheCosineIsZero()
    {
        Assert.Equal(FixedPoint.Zero, FixedMath.Tan(0));
        Assert.Equal(FixedMath.DivideOrSaturate(FixedMath.Sin(FixedPoint.PiOver2), FixedMath.Cos(FixedPoint.PiOver2)),
            FixedMath.Tan(FixedPoint.PiOver2));
    }

    /// <summary>
    /// Raw outputs pinned once: every client must compute these bits, so any change to the tables, the angle
    /// reduction or the interpolation shows up here.
    /// </summary>
    [Theory]
    [InlineData("Sin(1)", 3614089973L)]
    [InlineData("Cos(1)", 2320580485L)]
    [InlineData("Sin(0.5)", 2059116892L)]
    [InlineData("Sin(-7)", -2821735271L)]
    [InlineData("Sin(30 deg)", 2147483097L)]
    [InlineData("Sin(PiOver2)", 4294967295L)]
    [InlineData("Cos(Pi)", -4294967295L)]
    [InlineData("Tan(0.7)", 3617601041L)]
    [InlineData("Atan2(3, 4)", 2763816217L)]
    [InlineData("Atan(5)", 5898711499L)]
    [InlineData("Asin(0.5)", 2248839399L)]
    [InlineData("Acos(-0.3)", 8055163801L)]
    [InlineData("Sqrt(2)", 6074000999L)]
    public void PinnedOutputs(string expression, long expected)
    {
        // Attributes can carry only constants, so each case names its expression by a label that
        // is matched here; a label without an arm throws. The pins record what the functions give,
        // not the ideal: Sin(30 deg) is 2147483097, which is 551 raw units below one half. Decimal
        // arguments bring their own truncation, as 7 · EN1 lies 4 raw units below 0.7.
        FixedPoint value = expression switch
        {
            "Sin(1)" => FixedMath.Sin(1),
            "Cos(1)" => FixedMath.Cos(1),
            "Sin(0.5)" => FixedMath.Sin(FixedPoint.Half),
            "Sin(-7)" => FixedMath.Sin(-7),
            "Sin(30 deg)" => FixedMath.Sin(30 * FixedPoint.Deg2Rad),
            "Sin(PiOver2)" => FixedMath.Sin(FixedPoint.PiOver2),
            "Cos(Pi)" => FixedMath.Cos(FixedPoint.Pi),
            "Tan(0.7)" => FixedMath.Tan(7 * FixedPoint.EN1),
            "Atan2(3, 4)" => FixedMath.Atan2(3, 4),
            "Atan(5)" => FixedMath.Atan(5),
            "Asin(0.5)" => FixedMath.Asin(FixedPoint.Half),
            "Acos(-0.3)" => FixedMath.Acos(-3 * FixedPoint.EN1),
            "Sqrt(2)" => FixedMath.Sqrt(2),
            _ => throw new ArgumentException(expression),
        };
        Assert.Equal(expected, value.RawValue);
    }

    /// <summary>
    /// Stricter than the rounding test above, which tolerates a little more than half a unit: here
    /// a change of one unit in an entry alters the hash.
    /// </summary>
    [Fact]
    public void TableContentsArePinned()
    {
        Assert.Equal(PinnedSineHash, Fnv(FixedTables.Sine));
        Assert.Equal(PinnedAtanHash, Fnv(FixedTables.Atan));
    }

    /// <summary>
    /// Both values depend on the table contents and on the byte order used by Fnv, so a deliberate
    /// change to either means new constants.
    /// </summary>
    private const ulong PinnedSineHash = 59909653679574069UL;
    private const ulong PinnedAtanHash = 16356783542455913608UL;

    /// <summary>
    /// 64-bit FNV-1a over the table: each byte is mixed in by exclusive or before the
    /// multiplication, which wraps at 64 bits. Bytes are taken by shifting, lowest first, so the
    /// result does not depend on the machine's byte order.
    /// </summary>
    private static ulong Fnv(long[] values)
    {
        ulong hash = 14695981039346656037UL;
        foreach (long v in values)
            for (int b = 0; b < 64; b += 8)
                hash = (hash ^ (byte)(v >> b)) * 1099511628211UL;
        return hash;
    }

    // ----- interpolation, clamping, division helpers -----

    [Theory]
    [InlineData(60, 90, 0, 60)]
    [InlineData(60, 90, 500, 90)]
    [InlineData(60, 90, 1000, 120)] // not clamped: ability 1000 reaches past the end
    [InlineData(65, 90, 250, 77)]   // 77.5 floors to 77 as an int
    [InlineData(90, 60, 1000, 30)]
    public void LerpIsUnclamped(int a, int b, int ability, int expected)
        => Assert.Equal(expected, (int)FixedMath.Lerp(a, b, (FixedPoint)ability / 500));

    [Fact]
    public void ClampKeepsTheRange()
    {
        // 514.5 built from tenths, about 3087 raw units low because EN1 is truncated. The checks
        // compare with this same value, so the loss does not matter.
        FixedPoint upper = 5145 * FixedPoint.EN1;
        Assert.Equal((FixedPoint)300, FixedMath.Clamp(120, 300, upper));
        Assert.Equal(upper, FixedMath.Clamp(900, 300, upper));
        Assert.Equal((FixedPoint)400, FixedMath.Clamp(400, 300, upper));
        Assert.Equal(FixedPoint.One, FixedMath.Clamp01(3));
        Assert.Equal(FixedPoint.Zero, FixedMath.Clamp01(-3));
    }

    /// <summary>
    /// A zero divisor gives the limit on the side of the numerator's sign, and 0 / 0 gives zero.
    /// With any other divisor, as in 1 / 3, the result is the ordinary rounded quotient.
    /// </summary>
    [Fact]
    public void DivideOrSaturateNeverThrows()
    {
        Assert.Equal(FixedPoint.MaxValue, FixedMath.DivideOrSaturate(FixedPoint.EN3, 0));
        Assert.Equal(FixedPoint.MinValue, FixedMath.DivideOrSaturate(-FixedPoint.EN3, 0));
        Assert.Equal(FixedPoint.Zero, FixedMath.DivideOrSaturate(0, 0));
        Assert.Equal(FixedPoint.One / 3, FixedMath.DivideOrSaturate(1, 3));
    }

    [Fact]
    public void WideDivisionMatchesTheExactQuotient()
    {
        var random = new System.Random(3);
        for (int i = 0; i < 20000; i++)
        {
            // One divisor in four has its top bit set; the others are shifted to varied lengths,
            // with the lowest bit set so that none is zero.
            ulong divisor = i % 4 == 0
                ? (ulong)random.NextInt64() | (1UL << 63) // already normalised: no shift
                : (ulong)random.NextInt64(1, long.MaxValue) >> random.Next(0, 62) | 1;
            // The high half must be below the divisor, or the quotient would not fit into 64 bits.
            ulong high = (ulong)random.NextInt64() % divisor;
            // NextInt64 never sets the top bit, so half of the values are shifted by one to let
            // the low half use it.
            ulong low = (ulong)random.NextInt64() << random.Next(0, 2);
            UInt128 n = ((UInt128)high << 64) | low;
            ulong q = FixedMath.DivideWide(high, low, divisor, out ulong r);
            Assert.Equal(n / divisor, (UInt128)q);
            Assert.Equal(n % divisor, (UInt128)r);
        }
    }

    /// <summary>
    /// Covers the signed and the unsigned overload with the same bit patterns, since a negative
    /// operand read as unsigned is a very large one.
    /// </summary>
    [Fact]
    public void FullProductsAreExactForEverySignAndMagnitude()
    {
        long[] edges = [0, 1, -1, 2, -2, int.MaxValue, int.MinValue, 1L << 32, -(1L << 32), long.MaxValue, long.MinValue, long.MinValue + 1];
        var random = new System.Random(5);
        var operands = new List<long>(edges);
        for (int i = 0; i < 2000; i++)
            operands.Add(random.NextInt64(long.MinValue, long.MaxValue) >> random.Next(0, 63));
        BigInteger mask = (BigInteger.One << 64) - 1;
        for (int i = 0; i < operands.Count; i++)
        {
            // There are 2012 operands, a count that shares no factor with 7, so each appears
            // exactly once on the left and once on the right. The edge values thereby meet varied
            // partners.
            long a = operands[i], b = operands[(i * 7 + 3) % operands.Count];
            BigInteger signed = (BigInteger)a * b;
            long high = FixedMath.MultiplyHigh(a, b, out ulong low);
            // The high half is signed and the low half unsigned. For −1 · 1 they are −1 and 2^64 −
            // 1, which add up to −2^64 + 2^64 − 1 = −1.
            Assert.Equal(signed, ((BigInteger)high << 64) + low);
            BigInteger unsigned = (BigInteger)(ulong)a * (ulong)b;
            ulong uhigh = FixedMath.MultiplyHigh((ulong)a, (ulong)b, out ulong ulow);
            Assert.Equal((ulong)(unsigned >> 64), uhigh);
            Assert.Equal((ulong)(unsigned & mask), ulow);
        }
    }

    /// <summary>
    /// Floor of the square root by Newton's method, for n of zero or more; the vector tests use it
    /// too. Zero returns early because the iteration would reach x = 0 and divide by it.
    /// </summary>
    internal static BigInteger ReferenceRoot(BigInteger n)
    {
        if (n == 0)
            return 0;
        // The start must not lie below the root, since the loop only descends and stops at the
        // first step that does not. For n = 10, which has 4 bits, x starts at 4, goes to (4 + 2) /
        // 2 = 3, and the next step gives 3 again, so 3 is returned.
        BigInteger x = BigInteger.One << (int)((n.GetBitLength() + 1) / 2);
        while (true)
        {
            BigInteger y = (x + n / x) / 2;
            if (y >= x)
                return x;
            x = y;
        }
    }
}
