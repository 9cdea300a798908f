/*
 * Checks angle wrapping and the conversions between angles and ground directions, for both float
 * and fixed-point numbers. Wrapping must land in the half-open range above -π up to and including
 * π. Float results are compared to a few decimals, while the fixed-point wrap is also held bit for
 * bit against a reference built here from a plain division. The angle tests share no state and
 * need no set-up or order.
 */
using System.Numerics;
using Kestrel.Court;

namespace Kestrel.Tests.Court;

public class AngleUtilTests
{
    private const float Pi = 3.1415927f;

    /// <summary>
    /// Seven radians lose one turn: 7 - 6.2831853 = 0.7168147. The -π row expects +π because the
    /// lower end of the range is excluded, so each direction has a single value.
    /// </summary>
    [Theory]
    [InlineData(7f, 0.7168147f)]
    [InlineData(-7f, -0.7168147f)]
    [InlineData(Pi, Pi)]
    [InlineData(-Pi, Pi)]
    [InlineData(0f, 0f)]
    [InlineData(4f, 4f - 6.2831855f)]
    public void Float_trim_wraps_into_minus_pi_exclusive_to_pi(float angle, float expected)
    {
        Assert.Equal(expected, AngleUtil.trimAngle(angle), 5);
    }

    [Theory]
    [InlineData(-7, -0.7168147)]
    [InlineData(7, 0.7168147)]
    [InlineData(3, 3.0)]
    [InlineData(-3, -3.0)]
    [InlineData(100, -0.5309649)]
    public void Fixed_trim_wraps(int angle, double expected)
    {
        FixedPoint a = AngleUtil.trimAngle((FixedPoint)angle);
        Assert.Equal(expected, (double)a, 5);
        Assert.True(a > -FixedPoint.Pi && a <= FixedPoint.Pi);
    }

    [Fact]
    public void Fixed_trim_keeps_pi_and_wraps_minus_pi_up()
    {
        Assert.Equal(FixedPoint.Pi, AngleUtil.trimAngle(FixedPoint.Pi));
        FixedPoint a = AngleUtil.trimAngle(-FixedPoint.Pi);
        Assert.True(a > FixedPoint.Zero && a <= FixedPoint.Pi);
        Assert.Equal((double)FixedPoint.Pi, (double)a, 8);
    }

    // The turn count without a division must be the division's, bit for bit: at the edges of the turns where the
    // rounding of the quotient decides, far out, at the extremes and over a seeded sample of every magnitude.
    [Fact]
    public void Fixed_trim_counts_turns_as_the_rounded_division_does()
    {
        // The arithmetic shift floors rather than truncates, so -0.5 turns counts as -1 and not 0.
        static long ByDivision(FixedPoint angle) => (angle / FixedPoint.TwoPi).RawValue >> FixedPoint.FractionalBits;
        static FixedPoint TrimByDivision(FixedPoint angle)
        {
            // The floored count leaves roughly 0 to 2π, so one correction is enough: 100 is 15
            // turns with 5.752 left, which exceeds π and becomes -0.531.
            FixedPoint a = angle - FixedPoint.FromInt(ByDivision(angle)) * FixedPoint.TwoPi;
            // Doubling π here instead of reusing TwoPi matters, because the two differ by one raw
            // unit and the comparison below is exact.
            FixedPoint twoTimesPi = (FixedPoint)2 * FixedPoint.Pi;
            return a <= -FixedPoint.Pi ? a + twoTimesPi : a > FixedPoint.Pi ? a - twoTimesPi : a;
        }

        long twoPi = FixedPoint.TwoPi.RawValue, pi = FixedPoint.Pi.RawValue;
        var angles = new List<long> { long.MinValue, long.MinValue + 1, long.MaxValue, long.MaxValue - 1 };
        foreach (long edge in new[] { 0, pi, -pi, twoPi, -twoPi, 2 * twoPi, -2 * twoPi, 3 * pi, -3 * pi, 1000 * twoPi, -1000 * twoPi })
        {
            for (long d = -8; d <= 8; d++)
                angles.Add(edge + d);
        }
        var random = new System.Random(7);
        for (int i = 0; i < 200_000; i++)
            angles.Add(random.NextInt64(-(1L << random.Next(1, 63)), 1L << random.Next(1, 63)));

        foreach (long raw in angles)
        {
            FixedPoint angle = FixedPoint.FromRaw(raw);
            Assert.True(ByDivision(angle) == AngleUtil.Turns(angle), $"turns of raw {raw}");
            Assert.True(TrimByDivision(angle) == AngleUtil.trimAngle(angle), $"trim of raw {raw}");
        }
    }

    [Fact]
    public void Angle_difference_goes_the_short_way_and_is_symmetric()
    {
        // The plain difference is 6, and the short way round is 2π - 6 = 0.2831853.
        Assert.Equal(0.2831853, AngleUtil.getAngleDiff(3f, -3f), 4);
        Assert.Equal(0.2831853, (double)AngleUtil.getAngleDiff((FixedPoint)3, (FixedPoint)(-3)), 4);
        // Symmetric up to the last bit: the two wraps use 2π and 2 × π, which differ by one raw unit.
        long ab = AngleUtil.getAngleDiff((FixedPoint)3, (FixedPoint)(-3)).RawValue;
        long ba = AngleUtil.getAngleDiff((FixedPoint)(-3), (FixedPoint)3).RawValue;
        Assert.InRange(Math.Abs(ab - ba), 0, 1);
        Assert.Equal(1f, AngleUtil.getAngleDiff(0.5f, 1.5f), 5);
    }

    [Fact]
    public void Vector_and_angle_conversions()
    {
        // Angles run from +Z toward +X: +X is π/2 and -Z is π. Height is ignored, a zero vector
        // gives 0, and the second component of a 2D vector plays the part of Z.
        Assert.Equal(Pi / 2, AngleUtil.vector2angle(new Vector3(1, 0, 0)), 5);
        Assert.Equal(Pi, AngleUtil.vector2angle(new Vector3(0, 7, -1)), 5);
        Assert.Equal(0f, AngleUtil.vector2angle(Vector3.Zero));
        Assert.Equal(-Pi / 2, AngleUtil.vector2angle(new Vector2(-1, 0)), 5);
        Assert.Equal((double)Pi / 2, (double)AngleUtil.vector2angle(new FixedVector3(1, 0, 0)), 4);
        Assert.Equal((double)Pi, (double)AngleUtil.vector2angle(new FixedVector2(0, -1)), 4);

        Vector3 v = AngleUtil.angle2vector(Pi / 2);
        Assert.Equal(1f, v.X, 5);
        Assert.Equal(0f, v.Z, 5);
        FixedVector3 f = AngleUtil.angle2vector(FixedPoint.Zero);
        Assert.Equal(FixedPoint.Zero, f.x);
        Assert.Equal(FixedPoint.Zero, f.y);
        Assert.Equal(1.0, (double)f.z, 6);
    }
}
