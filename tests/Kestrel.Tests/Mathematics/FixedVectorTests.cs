/*
 * Tests the fixed-point vectors, matrices and quaternions built on the scalar type. Where the
 * result is defined to the last bit, as for lengths, products and the turn about y, the tests
 * demand equal raw values; where several approximations meet, as in composed rotations,
 * AssertClose compares them as floats within a tolerance. Lengths are checked against the integer
 * root in FixedMathTests. Together they fix the conventions other code relies on: +z is forward,
 * and a positive turn about y leads from +z towards +x.
 */
using System.Numerics;

namespace Kestrel.Tests.Mathematics;

public class FixedVectorTests
{
    /// <summary>
    /// Short form for vectors of whole numbers; the ints convert to fixed-point values without
    /// loss.
    /// </summary>
    private static FixedVector3 V(int x, int y, int z) => new(x, y, z);

    [Fact]
    public void ArithmeticIsComponentWise()
    {
        FixedVector3 a = V(1, 2, 3), b = V(-4, 5, 6);
        Assert.Equal(V(-3, 7, 9), a + b);
        Assert.Equal(V(5, -3, -3), a - b);
        Assert.Equal(V(-1, -2, -3), -a);
        Assert.Equal(V(2, 4, 6), a * 2);
        Assert.Equal(V(2, 4, 6), 2 * a);
        Assert.Equal(new FixedVector3(FixedPoint.Half, 1, FixedPoint.One + FixedPoint.Half), a / 2);
        Assert.Equal(V(-4, 10, 18), FixedVector3.Scale(a, b));
        Assert.Equal((FixedPoint)24, FixedVector3.Dot(a, b));
        Assert.Throws<DivideByZeroException>(() => a / 0);
    }

    /// <summary>
    /// The short cut must give the same answer as comparing the floored magnitude, including where
    /// flooring matters. A vector of one raw unit on each side has the length √2 raw units, floored
    /// to 1: it is not shorter than 1 but is shorter than 2. A length of zero or less is never
    /// undercut.
    /// </summary>
    [Fact]
    public void IsShorterThanAgreesWithTheFlooredLengthAtEveryBoundary()
    {
        // Exact touches (3-4-5 and its neighbours by one raw unit), zero and negative lengths, large and tiny vectors.
        long five = ((FixedPoint)5).RawValue;
        var cases = new List<(FixedVector2 V, FixedPoint Length)>
        {
            (new FixedVector2(3, 4), 5),
            (new FixedVector2(3, 4), FixedPoint.FromRaw(five + 1)),
            (new FixedVector2(3, 4), FixedPoint.FromRaw(five - 1)),
            (new FixedVector2(FixedPoint.FromRaw(3 * (1L << 32)), FixedPoint.FromRaw(4 * (1L << 32) + 1)), 5),
            (FixedVector2.zero, 0),
            (FixedVector2.zero, FixedPoint.FromRaw(1)),
            (new FixedVector2(-3, -4), -6),
            (new FixedVector2(FixedPoint.FromRaw(1), FixedPoint.FromRaw(1)), FixedPoint.FromRaw(1)),
            (new FixedVector2(FixedPoint.FromRaw(1), FixedPoint.FromRaw(1)), FixedPoint.FromRaw(2)),
            (new FixedVector2(30000, -30000), 42427),
            // One side as long as the length, or one raw unit shorter, the other side zero or one raw unit.
            (new FixedVector2(5, 0), 5),
            (new FixedVector2(0, -5), 5),
            (new FixedVector2(FixedPoint.FromRaw(five - 1), FixedPoint.Zero), 5),
            (new FixedVector2(FixedPoint.FromRaw(five - 1), FixedPoint.FromRaw(1)), 5),
            (new FixedVector2(FixedPoint.FromRaw(-(five - 1)), FixedPoint.FromRaw(-1)), 5),
            (new FixedVector2(FixedPoint.FromRaw(long.MaxValue - 1), FixedPoint.Zero), FixedPoint.MaxValue),
        };
        var random = new System.Random(5);
        for (int i = 0; i < 2000; i++)
        {
            // Sides of up to 256 in either direction, since 2^40 / 2^32 = 256.
            var v = new FixedVector2(FixedPoint.FromRaw(random.NextInt64(-1L << 40, 1L << 40)), FixedPoint.FromRaw(random.NextInt64(-1L << 40, 1L << 40)));
            // Lengths right at the vector's own floored length and one raw unit either side.
            long at = v.magnitude.RawValue + random.Next(-1, 2);
            cases.Add((v, FixedPoint.FromRaw(at)));
        }
        foreach (var (v, length) in cases)
            Assert.Equal(v.magnitude < length, FixedVector2.IsShorterThan(v, length));
    }

    /// <summary>
    /// The axis checks fix the order of the operands, as swapping them would flip the sign. The
    /// third case involves all six products at once.
    /// </summary>
    [Fact]
    public void CrossProductIsRightHanded()
    {
        Assert.Equal(FixedVector3.forward, FixedVector3.Cross(FixedVector3.right, FixedVector3.up));
        Assert.Equal(FixedVector3.right, FixedVector3.Cross(FixedVector3.up, FixedVector3.forward));
        Assert.Equal(V(-3, 6, -3), FixedVector3.Cross(V(1, 2, 3), V(4, 5, 6)));
    }

    [Fact]
    public void MagnitudeIsTheExactFlooredRoot()
    {
        Assert.Equal((FixedPoint)5, V(3, 0, 4).magnitude);
        Assert.Equal((FixedPoint)25, V(3, 0, 4).sqrMagnitude);
        Assert.Equal((FixedPoint)13, new FixedVector2(-5, 12).magnitude);
        var random = new System.Random(9);
        for (int i = 0; i < 2000; i++)
        {
            var v = new FixedVector3(RandomCourt(random), RandomCourt(random), RandomCourt(random));
            BigInteger sum = Square(v.x) + Square(v.y) + Square(v.z);
            // The squares of raw values carry the scale 2^64, so the root of their sum is already
            // a raw value and needs no shift, unlike the scalar root.
            BigInteger root = FixedMathTests.ReferenceRoot(sum);
            Assert.Equal((long)root, v.magnitude.RawValue);
            Assert.Equal(v.magnitude, FixedVector3.Distance(v, FixedVector3.zero));
        }
        // Tiny vectors keep their length: the squares are not truncated first.
        Assert.Equal(3L, new FixedVector3(FixedPoint.FromRaw(3), 0, 0).magnitude.RawValue);
    }

    /// <summary>
    /// Each component is divided by the length with the rounding of the division operator, so 0.6
    /// lands slightly above its true value. A zero vector has no direction and stays zero where a
    /// plain division would throw.
    /// </summary>
    [Fact]
    public void NormalisingDividesByTheLengthAndLeavesZeroAlone()
    {
        FixedVector3 n = V(3, 0, -4).normalized;
        Assert.Equal(2576980378L, n.x.RawValue);  // 0.6 · 2^32 = 2576980377.6, rounded quotient
        Assert.Equal(-3435973837L, n.z.RawValue); // −0.8 · 2^32 = −3435973836.8
        Assert.Equal(FixedVector3.zero, FixedVector3.zero.normalized);
        Assert.Equal(FixedVector2.zero, FixedVector2.zero.normalized);
        var v = V(0, 0, 7);
        v.Normalize();
        Assert.Equal(FixedVector3.forward, v);
        // Even the shortest possible vector gives an exact unit vector, since its length of one
        // raw unit is not lost.
        Assert.Equal(FixedVector2.right, new FixedVector2(FixedPoint.FromRaw(1), 0).normalized);
    }

    [Fact]
    public void PlayersSixtyApartArePushedToEighty()
    {
        // Equal weights: each body moves half the overlap along the line between the centres.
        var p = new FixedVector2(100, 0);
        var q = new FixedVector2(160, 0);
        FixedPoint radius = 80, distance = FixedVector2.Distance(p, q);
        // p − q points from q to p, here (−1, 0) once normalised. The overlap is 80 − 60 = 20 and
        // half of it is 10, so half is (−10, 0): adding it to p gives 90 and subtracting it from q
        // gives 170.
        FixedVector2 half = (p - q).normalized * (radius - distance) / 2;
        p += half;
        q -= half;
        Assert.Equal(new FixedVector2(90, 0), p);
        Assert.Equal(new FixedVector2(170, 0), q);
        Assert.Equal((FixedPoint)80, FixedVector2.Distance(p, q));
    }

    /// <summary>
    /// A vector shorter than the limit must come back untouched, without going through the unit
    /// vector and its rounding. Lerp extends past both ends: a factor of 2 doubles the way and −1
    /// goes backwards. The cross product in the plane is the single number 1 · 1 − 2 · 3 = −5.
    /// </summary>
    [Fact]
    public void ClampMagnitudeAndLerp()
    {
        // The unit vector carries its rounding: 10 · 0.6 and 10 · 0.8 land 4 and 2 raw units above 6 and 8.
        Assert.Equal(new FixedVector3(FixedPoint.FromRaw((6L << 32) + 4), 0, FixedPoint.FromRaw((8L << 32) + 2)),
            FixedVector3.ClampMagnitude(V(30, 0, 40), 10));
        Assert.Equal(V(3, 0, 4), FixedVector3.ClampMagnitude(V(3, 0, 4), 70));
        Assert.Equal(V(5, 10, 15), FixedVector3.Lerp(FixedVector3.zero, V(10, 20, 30), FixedPoint.Half));
        Assert.Equal(V(20, 40, 60), FixedVector3.Lerp(FixedVector3.zero, V(10, 20, 30), 2)); // unclamped
        Assert.Equal(new FixedVector2(-10, 0), FixedVector2.Lerp(FixedVector2.zero, new FixedVector2(10, 0), -1));
        Assert.Equal(FixedVector3.ClampMagnitude(V(60, 0, 80), 10).x, FixedVector2.ClampMagnitude(new FixedVector2(60, 80), 10).x);
        Assert.Equal((FixedPoint)(-5), FixedVector2.Cross(new FixedVector2(1, 2), new FixedVector2(3, 1)));
    }

    [Fact]
    public void EqualityIsByRawValueAndConversionsFeedThePresentation()
    {
        var a = new FixedVector3(FixedPoint.EN1, 0, 0);
        // The two differ by about 430 raw units, a ten-millionth, and that is enough: equality has
        // no tolerance.
        Assert.NotEqual(a, new FixedVector3(FixedPoint.FromDouble(0.1000001), 0, 0));
        Assert.Equal(a, new FixedVector3(FixedPoint.FromRaw(429496729), 0, 0));
        Assert.Equal(a.GetHashCode(), new FixedVector3(FixedPoint.EN1, 0, 0).GetHashCode());
        Assert.Equal(new Vector3(1.5f, -2f, 0.25f), new FixedVector3(FixedPoint.FromDouble(1.5), -2, FixedPoint.FromDouble(0.25)).ToVector3());
        Assert.Equal(V(1, -807, 1609), FixedVector3.FromVector3(new Vector3(1, -807, 1609)));
        Assert.Equal(new Vector2(0.5f, 3f), new FixedVector2(FixedPoint.Half, 3).ToVector2());
        Assert.Equal("(1, -2.5, 0)", new FixedVector3(1, FixedPoint.FromDouble(-2.5), 0).ToString());
        var d = V(4, 5, 6);
        d.y = 0; // fields are writable: "horizontal" vectors drop their height in place
        Assert.Equal(V(4, 0, 6), d);
    }

    [Fact]
    public void RotationAboutYMatchesTheCourtTurnBitForBit()
    {
        var random = new System.Random(21);
        for (int i = 0; i < 2000; i++)
        {
            var v = new FixedVector3(RandomCourt(random), RandomCourt(random), RandomCourt(random));
            var angle = FixedPoint.FromRaw(random.NextInt64(-(7L << 32), 7L << 32));
            FixedPoint c = FixedMath.Cos(angle), s = FixedMath.Sin(angle);
            // The minus sign belongs to v.x and not to the product. Products round down, so −(v.x
            // · s) could differ from (−v.x) · s in the last bit, and the comparison with the
            // matrix is exact.
            var turned = new FixedVector3(v.x * c + v.z * s, v.y, (-v.x) * s + v.z * c);
            Assert.Equal(turned, FixedMatrix.RotationY(angle) * v);
        }
    }

    /// <summary>
    /// Four ways to build the same turn must face the same way: the matrix, the quaternion, the
    /// quaternion from axis and angle, and the matrix made from a quaternion. The tolerance is
    /// there because sine and cosine are approximations.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(90)]
    [InlineData(135)]
    [InlineData(-60)]
    [InlineData(180)]
    public void TurnsAboutYFaceTheDirectionAngle(int degrees)
    {
        // Direction angle a faces (sin a, 0, cos a): 0 is +z, π/2 is +x.
        FixedPoint angle = degrees * FixedPoint.Deg2Rad;
        var expected = new Vector3(MathF.Sin(degrees * MathF.PI / 180), 0, MathF.Cos(degrees * MathF.PI / 180));
        AssertClose(expected, FixedMatrix.RotationY(angle) * FixedVector3.forward, 1e-5f);
        AssertClose(expected, FixedQuaternion.RotationY(angle) * FixedVector3.forward, 1e-5f);
        AssertClose(expected, FixedQuaternion.AngleAxis(angle, FixedVector3.up) * FixedVector3.forward, 1e-5f);
        AssertClose(expected, FixedMatrix.FromQuaternion(FixedQuaternion.RotationY(angle)) * FixedVector3.forward, 1e-5f);
    }

    [Fact]
    public void QuaternionsComposeLikeRotations()
    {
        FixedQuaternion a = FixedQuaternion.RotationY(FixedPoint.EN1 * 7), b = FixedQuaternion.RotationX(-FixedPoint.Half);
        FixedVector3 v = V(30, -20, 50);
        // In a product the right-hand rotation acts first, for quaternions and, further down, for
        // matrices.
        AssertClose(((a * b) * v).ToVector3(), a * (b * v), 1e-4f);
        // The conjugate undoes a unit quaternion's turn, as the transpose does for the rotation
        // matrix below.
        AssertClose(v.ToVector3(), a.conjugate * (a * v), 1e-4f);
        Assert.Equal(FixedQuaternion.RotationY(1), FixedQuaternion.Euler(0, 1, 0));
        Assert.Equal(v, FixedQuaternion.identity * v);
        Assert.Equal(v, FixedMatrix.identity * v);
        AssertClose((FixedMatrix.RotationY(1) * FixedMatrix.RotationX(-FixedPoint.Half) * v).ToVector3(),
            FixedMatrix.FromQuaternion(FixedQuaternion.RotationY(1) * FixedQuaternion.RotationX(-FixedPoint.Half)) * v, 1e-4f);
        AssertClose(v.ToVector3(), FixedMatrix.RotationZ(2).transpose * (FixedMatrix.RotationZ(2) * v), 1e-4f);
        Assert.Equal(FixedPoint.One, FixedQuaternion.RotationZ(3).normalized.magnitude, FixedPointComparer.WithinRaw(4));
        // The default quaternion is all zeros and has no direction; normalising it yields the
        // identity, so an unset rotation turns nothing.
        Assert.Equal(FixedQuaternion.identity, default(FixedQuaternion).normalized);
    }

    /// <summary>
    /// The tolerance grows with the expected length but not below that of a unit vector. For (30,
    /// −20, 50), about 61.6 long, a tolerance of 1e-4 allows an error of about 0.006.
    /// </summary>
    private static void AssertClose(Vector3 expected, FixedVector3 actual, float tolerance)
    {
        Vector3 a = actual.ToVector3();
        Assert.True(Vector3.Distance(expected, a) <= tolerance * Math.Max(1, expected.Length()), $"expected {expected}, got {a}");
    }

    /// <summary>
    /// Coordinates of up to 2000 in either direction, with random fractions.
    /// </summary>
    private static FixedPoint RandomCourt(System.Random random) => FixedPoint.FromRaw(random.NextInt64(-(2000L << 32), 2000L << 32));

    /// <summary>
    /// The first factor is widened before multiplying, because the square of a raw court coordinate
    /// can exceed 64 bits.
    /// </summary>
    private static BigInteger Square(FixedPoint value) => (BigInteger)value.RawValue * value.RawValue;

    /// <summary>
    /// Treats two values as equal if their raw values differ by at most the tolerance. Values that
    /// count as equal must share a hash code, and with a tolerance only a constant one can ensure
    /// that.
    /// </summary>
    private sealed class FixedPointComparer(long tolerance) : IEqualityComparer<FixedPoint>
    {
        public static FixedPointComparer WithinRaw(long tolerance) => new(tolerance);
        public bool Equals(FixedPoint a, FixedPoint b) => Math.Abs(a.RawValue - b.RawValue) <= tolerance;
        public int GetHashCode(FixedPoint value) => 0;
    }
}
