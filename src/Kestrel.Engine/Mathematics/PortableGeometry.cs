using System.Numerics;

namespace Kestrel.Engine.Mathematics;

/// <summary>
/// The rotations, matrix products and blends of the standard library's vectors, computed one multiply and one add at
/// a time. The library's own use its sine and cosine, or fused multiply-adds where the processor has them (and plain
/// ones where it does not), so their last bits depend on the machine; a float simulation that reads a figure's bones
/// through them needs these instead. Same formulas and conventions as the library (row vectors, v' = v · M).
/// </summary>
public static class PortableGeometry
{
    /// <summary>The rotation by <paramref name="angle"/> radians about the unit <paramref name="axis"/>.</summary>
    public static Quaternion FromAxisAngle(Vector3 axis, float angle)
    {
        float half = angle * 0.5f;
        float s = PortableMath.Sin(half), c = PortableMath.Cos(half);
        return new Quaternion(axis.X * s, axis.Y * s, axis.Z * s, c);
    }

    /// <summary>Roll about z, then pitch about x, then yaw about y (radians).</summary>
    public static Quaternion FromYawPitchRoll(float yaw, float pitch, float roll)
    {
        float sr = PortableMath.Sin(roll * 0.5f), cr = PortableMath.Cos(roll * 0.5f);
        float sp = PortableMath.Sin(pitch * 0.5f), cp = PortableMath.Cos(pitch * 0.5f);
        float sy = PortableMath.Sin(yaw * 0.5f), cy = PortableMath.Cos(yaw * 0.5f);
        return new Quaternion(
            cy * sp * cr + sy * cp * sr,
            sy * cp * cr - cy * sp * sr,
            cy * cp * sr - sy * sp * cr,
            cy * cp * cr + sy * sp * sr);
    }

    /// <summary><paramref name="a"/> · <paramref name="b"/>: the rotation <paramref name="b"/> followed by <paramref name="a"/>, as the library's operator.</summary>
    public static Quaternion Multiply(Quaternion a, Quaternion b)
    {
        float cx = a.Y * b.Z - a.Z * b.Y;
        float cy = a.Z * b.X - a.X * b.Z;
        float cz = a.X * b.Y - a.Y * b.X;
        float dot = a.X * b.X + a.Y * b.Y + a.Z * b.Z;
        return new Quaternion(
            a.X * b.W + b.X * a.W + cx,
            a.Y * b.W + b.Y * a.W + cy,
            a.Z * b.W + b.Z * a.W + cz,
            a.W * b.W - dot);
    }

    /// <summary><paramref name="v"/> turned by the unit quaternion <paramref name="q"/>.</summary>
    public static Vector3 Rotate(Vector3 v, Quaternion q)
    {
        float x2 = q.X + q.X, y2 = q.Y + q.Y, z2 = q.Z + q.Z;
        float wx2 = q.W * x2, wy2 = q.W * y2, wz2 = q.W * z2;
        float xx2 = q.X * x2, xy2 = q.X * y2, xz2 = q.X * z2;
        float yy2 = q.Y * y2, yz2 = q.Y * z2, zz2 = q.Z * z2;
        return new Vector3(
            v.X * (1f - yy2 - zz2) + v.Y * (xy2 - wz2) + v.Z * (xz2 + wy2),
            v.X * (xy2 + wz2) + v.Y * (1f - xx2 - zz2) + v.Z * (yz2 - wx2),
            v.X * (xz2 - wy2) + v.Y * (yz2 + wx2) + v.Z * (1f - xx2 - yy2));
    }

    /// <summary>The point <paramref name="v"/> carried by <paramref name="m"/>.</summary>
    public static Vector3 TransformPoint(Vector3 v, Matrix4x4 m) => new(
        v.X * m.M11 + v.Y * m.M21 + v.Z * m.M31 + m.M41,
        v.X * m.M12 + v.Y * m.M22 + v.Z * m.M32 + m.M42,
        v.X * m.M13 + v.Y * m.M23 + v.Z * m.M33 + m.M43);

    /// <summary><paramref name="a"/> then <paramref name="b"/>.</summary>
    public static Matrix4x4 Multiply(Matrix4x4 a, Matrix4x4 b) => new(
        a.M11 * b.M11 + a.M12 * b.M21 + a.M13 * b.M31 + a.M14 * b.M41,
        a.M11 * b.M12 + a.M12 * b.M22 + a.M13 * b.M32 + a.M14 * b.M42,
        a.M11 * b.M13 + a.M12 * b.M23 + a.M13 * b.M33 + a.M14 * b.M43,
        a.M11 * b.M14 + a.M12 * b.M24 + a.M13 * b.M34 + a.M14 * b.M44,
        a.M21 * b.M11 + a.M22 * b.M21 + a.M23 * b.M31 + a.M24 * b.M41,
        a.M21 * b.M12 + a.M22 * b.M22 + a.M23 * b.M32 + a.M24 * b.M42,
        a.M21 * b.M13 + a.M22 * b.M23 + a.M23 * b.M33 + a.M24 * b.M43,
        a.M21 * b.M14 + a.M22 * b.M24 + a.M23 * b.M34 + a.M24 * b.M44,
        a.M31 * b.M11 + a.M32 * b.M21 + a.M33 * b.M31 + a.M34 * b.M41,
        a.M31 * b.M12 + a.M32 * b.M22 + a.M33 * b.M32 + a.M34 * b.M42,
        a.M31 * b.M13 + a.M32 * b.M23 + a.M33 * b.M33 + a.M34 * b.M43,
        a.M31 * b.M14 + a.M32 * b.M24 + a.M33 * b.M34 + a.M34 * b.M44,
        a.M41 * b.M11 + a.M42 * b.M21 + a.M43 * b.M31 + a.M44 * b.M41,
        a.M41 * b.M12 + a.M42 * b.M22 + a.M43 * b.M32 + a.M44 * b.M42,
        a.M41 * b.M13 + a.M42 * b.M23 + a.M43 * b.M33 + a.M44 * b.M43,
        a.M41 * b.M14 + a.M42 * b.M24 + a.M43 * b.M34 + a.M44 * b.M44);

    /// <summary>The inverse of <paramref name="m"/> by cofactors; false (and all NaN) when it is singular.</summary>
    public static bool Invert(Matrix4x4 m, out Matrix4x4 result)
    {
        float a = m.M11, b = m.M12, c = m.M13, d = m.M14;
        float e = m.M21, f = m.M22, g = m.M23, h = m.M24;
        float i = m.M31, j = m.M32, k = m.M33, l = m.M34;
        float mm = m.M41, n = m.M42, o = m.M43, p = m.M44;

        float kpLO = k * p - l * o, jpLN = j * p - l * n, joKN = j * o - k * n;
        float ipLM = i * p - l * mm, ioKM = i * o - k * mm, inJM = i * n - j * mm;

        float a11 = +(f * kpLO - g * jpLN + h * joKN);
        float a12 = -(e * kpLO - g * ipLM + h * ioKM);
        float a13 = +(e * jpLN - f * ipLM + h * inJM);
        float a14 = -(e * joKN - f * ioKM + g * inJM);
        float det = a * a11 + b * a12 + c * a13 + d * a14;
        if (MathF.Abs(det) < float.Epsilon)
        {
            result = new Matrix4x4(float.NaN, float.NaN, float.NaN, float.NaN, float.NaN, float.NaN, float.NaN, float.NaN,
                float.NaN, float.NaN, float.NaN, float.NaN, float.NaN, float.NaN, float.NaN, float.NaN);
            return false;
        }
        float invDet = 1f / det;

        float gpHO = g * p - h * o, fpHN = f * p - h * n, foGN = f * o - g * n;
        float epHM = e * p - h * mm, eoGM = e * o - g * mm, enFM = e * n - f * mm;
        float glHK = g * l - h * k, flHJ = f * l - h * j, fkGJ = f * k - g * j;
        float elHI = e * l - h * i, ekGI = e * k - g * i, ejFI = e * j - f * i;

        result = new Matrix4x4(
            a11 * invDet,
            -(b * kpLO - c * jpLN + d * joKN) * invDet,
            +(b * gpHO - c * fpHN + d * foGN) * invDet,
            -(b * glHK - c * flHJ + d * fkGJ) * invDet,
            a12 * invDet,
            +(a * kpLO - c * ipLM + d * ioKM) * invDet,
            -(a * gpHO - c * epHM + d * eoGM) * invDet,
            +(a * glHK - c * elHI + d * ekGI) * invDet,
            a13 * invDet,
            -(a * jpLN - b * ipLM + d * inJM) * invDet,
            +(a * fpHN - b * epHM + d * enFM) * invDet,
            -(a * flHJ - b * elHI + d * ejFI) * invDet,
            a14 * invDet,
            +(a * joKN - b * ioKM + c * inJM) * invDet,
            -(a * foGN - b * eoGM + c * enFM) * invDet,
            +(a * fkGJ - b * ekGI + c * ejFI) * invDet);
        return true;
    }

    /// <summary>
    /// The rotation <paramref name="t"/> of the way from <paramref name="a"/> to <paramref name="b"/> along the shorter
    /// arc, as the library's: a straight blend where the two are within 10^−6 of each other.
    /// </summary>
    public static Quaternion Slerp(Quaternion a, Quaternion b, float t)
    {
        float cosOmega = a.X * b.X + a.Y * b.Y + a.Z * b.Z + a.W * b.W;
        float sign = 1f;
        if (cosOmega < 0f)
        {
            cosOmega = -cosOmega;
            sign = -1f;
        }
        float s1, s2;
        if (cosOmega > 1f - 1e-6f)
        {
            s1 = 1f - t;
            s2 = t * sign;
        }
        else
        {
            float omega = PortableMath.Acos(cosOmega);
            float invSinOmega = 1f / PortableMath.Sin(omega);
            s1 = PortableMath.Sin((1f - t) * omega) * invSinOmega;
            s2 = PortableMath.Sin(t * omega) * invSinOmega * sign;
        }
        return new Quaternion(a.X * s1 + b.X * s2, a.Y * s1 + b.Y * s2, a.Z * s1 + b.Z * s2, a.W * s1 + b.W * s2);
    }

    /// <summary>The point <paramref name="t"/> of the way from <paramref name="a"/> to <paramref name="b"/>.</summary>
    public static Vector3 Lerp(Vector3 a, Vector3 b, float t) => new(
        a.X + (b.X - a.X) * t,
        a.Y + (b.Y - a.Y) * t,
        a.Z + (b.Z - a.Z) * t);
}
