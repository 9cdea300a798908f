using System.Numerics;

namespace Kestrel.Court;

public static class QuaternionExtension
{
    public static Quaternion multiply(ref this Quaternion q, float s)
    {
        q = new Quaternion(q.X * s, q.Y * s, q.Z * s, q.W * s);
        return q;
    }

    public static Quaternion add(ref this Quaternion q, Quaternion b)
    {
        q = new Quaternion(q.X + b.X, q.Y + b.Y, q.Z + b.Z, q.W + b.W);
        return q;
    }

    /// <summary>Scales to unit length, leaving a quaternion that is already of unit length (within float tolerance) untouched.</summary>
    public static Quaternion Normalize(ref this Quaternion q)
    {
        float n = q.X * q.X + q.Y * q.Y + q.Z * q.Z + q.W * q.W;
        if (!Approximately(n, 1f))
            q.multiply(1f / MathF.Sqrt(n));
        return q;
    }

    // Relative comparison: equal within a millionth of the larger magnitude.
    private static bool Approximately(float a, float b)
        => MathF.Abs(b - a) < MathF.Max(1e-6f * MathF.Max(MathF.Abs(a), MathF.Abs(b)), float.Epsilon * 8f);
}
