/*
 * Checks PortableGeometry against System.Numerics by feeding both the same random inputs and
 * comparing the results within a tolerance. Fixed seeds make a failing round repeat, and the order
 * of the draws is part of the input: an added or moved draw changes every later case. Quaternions,
 * vectors and matrix rows are all turned into Vector4 so that Near can judge them by one rule.
 */
using System.Numerics;

namespace Kestrel.Tests.Mathematics;

/// <summary>The portable rotations and matrix products agree with the standard library's to float rounding.</summary>
public class PortableGeometryTests
{
    /// <summary>
    /// Absolute for expected vectors up to length 1 and relative beyond: a vector of length 300 may
    /// be off by 2e-5 × 300 = 0.006.
    /// </summary>
    private const float Tolerance = 2e-5f;

    /// <summary>
    /// The angle lies in [−7, 7), a little more than a full turn (about 6.28) either way, so
    /// wrapped angles are covered too.
    /// </summary>
    private static Quaternion RandomRotation(System.Random r)
    {
        var axis = Vector3.Normalize(new Vector3(r.NextSingle() - 0.5f, r.NextSingle() - 0.5f, r.NextSingle() - 0.5f));
        return Quaternion.CreateFromAxisAngle(axis, (r.NextSingle() - 0.5f) * 14f);
    }

    private static void Near(Vector4 expected, Vector4 actual, string what)
    {
        // The floor of 1 keeps an expected value near zero from demanding an error near zero. A
        // NaN on either side makes the comparison below false, so it fails the test.
        float scale = MathF.Max(1f, expected.Length());
        Assert.True(Vector4.Distance(expected, actual) <= Tolerance * scale, $"{what}: {actual} against {expected}");
    }

    /// <summary>
    /// Compares components, not rotations: q and −q turn a vector alike but count as different
    /// here, so the sign must match the library's as well.
    /// </summary>
    private static Vector4 Of(Quaternion q) => new(q.X, q.Y, q.Z, q.W);

    private static Vector4 Of(Vector3 v) => new(v, 0f);

    [Fact]
    public void RotationsAgreeWithTheLibrary()
    {
        var r = new System.Random(3);
        for (int i = 0; i < 2000; i++)
        {
            var axis = Vector3.Normalize(new Vector3(r.NextSingle() - 0.5f, r.NextSingle() - 0.5f, r.NextSingle() - 0.5f));
            float angle = (r.NextSingle() - 0.5f) * 20f;
            Near(Of(Quaternion.CreateFromAxisAngle(axis, angle)), Of(PortableGeometry.FromAxisAngle(axis, angle)), "axis-angle");
            float yaw = (r.NextSingle() - 0.5f) * 7f, pitch = (r.NextSingle() - 0.5f) * 7f, roll = (r.NextSingle() - 0.5f) * 7f;
            Near(Of(Quaternion.CreateFromYawPitchRoll(yaw, pitch, roll)), Of(PortableGeometry.FromYawPitchRoll(yaw, pitch, roll)), "yaw-pitch-roll");
            Quaternion a = RandomRotation(r), b = RandomRotation(r);
            Near(Of(a * b), Of(PortableGeometry.Multiply(a, b)), "product");
            var v = new Vector3(r.NextSingle() * 300f, r.NextSingle() * 300f - 150f, r.NextSingle() * 2f);
            Near(Of(Vector3.Transform(v, a)), Of(PortableGeometry.Rotate(v, a)), "rotated vector");
            Near(Of(Vector3.Lerp(v, -v, 0.3f)), Of(PortableGeometry.Lerp(v, -v, 0.3f)), "blend");
            // Both arcs (a and −a are one rotation), and two rotations too close for an arc.
            float t = r.NextSingle();
            Near(Of(Quaternion.Slerp(a, b, t)), Of(PortableGeometry.Slerp(a, b, t)), "spherical blend");
            Near(Of(Quaternion.Slerp(a, -b, t)), Of(PortableGeometry.Slerp(a, -b, t)), "spherical blend the other way");
            Near(Of(Quaternion.Slerp(a, a, t)), Of(PortableGeometry.Slerp(a, a, t)), "spherical blend in place");
        }
    }

    [Fact]
    public void MatrixProductsAndInversesAgreeWithTheLibrary()
    {
        var r = new System.Random(5);
        for (int i = 0; i < 2000; i++)
        {
            // A figure's chain: scale, turn and place, under a parent of the same kind.
            Matrix4x4 Trs() => Matrix4x4.CreateScale(0.5f + r.NextSingle(), 0.5f + r.NextSingle(), 0.5f + r.NextSingle())
                * Matrix4x4.CreateFromQuaternion(RandomRotation(r))
                * Matrix4x4.CreateTranslation(r.NextSingle() * 20f - 10f, r.NextSingle() * 3f, r.NextSingle() * 20f - 10f);
            Matrix4x4 child = Trs(), parent = Trs();
            Matrix4x4 product = PortableGeometry.Multiply(child, parent);
            AssertNear(child * parent, product);
            var p = new Vector3(r.NextSingle(), r.NextSingle() * 2f, r.NextSingle());
            Near(Of(Vector3.Transform(p, product)), Of(PortableGeometry.TransformPoint(p, product)), "point");
            // Each scale factor is at least 0.5, so the determinant of the product is at least
            // 0.5^6 = 1/64 and an inverse must exist. Both inversions take the same product, which
            // keeps multiplication rounding out of their comparison.
            Assert.True(Matrix4x4.Invert(product, out Matrix4x4 expected));
            Assert.True(PortableGeometry.Invert(product, out Matrix4x4 inverse));
            AssertNear(expected, inverse);
        }
        // A zero scale on one axis gives determinant 0: the call must return false and, like the
        // library, leave NaN in the result.
        Assert.False(PortableGeometry.Invert(Matrix4x4.CreateScale(1f, 0f, 1f), out Matrix4x4 singular));
        Assert.True(float.IsNaN(singular.M11));
    }

    /// <summary>
    /// Goes row by row so that a long translation row gets its wider tolerance without loosening
    /// the rotation rows.
    /// </summary>
    private static void AssertNear(Matrix4x4 expected, Matrix4x4 actual)
    {
        for (int row = 0; row < 4; row++)
        {
            var e = new Vector4(expected[row, 0], expected[row, 1], expected[row, 2], expected[row, 3]);
            var a = new Vector4(actual[row, 0], actual[row, 1], actual[row, 2], actual[row, 3]);
            Near(e, a, $"row {row}");
        }
    }
}
