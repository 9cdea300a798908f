using System.Numerics;

namespace Kestrel.Court;

/// <summary>
/// The ball's drawn spin: its orientation and angular velocity in floating point, turned with each sub-step of the
/// ball's body and by its contacts. Presentation: the fixed-point simulation never reads it. The ball owns it and
/// lends it to its body, which only turns it.
/// </summary>
public sealed class BallSpin
{
    // Identity rather than all zero: a zero quaternion would turn the spin into NaN at the first normalisation.
    public Quaternion Angle = Quaternion.Identity;
    public Vector3 AngularVelocity;

    /// <summary>One sub-step of <paramref name="seconds"/> at the present angular velocity.</summary>
    public void Turn(float seconds)
    {
        Quaternion dq = DQfromW(AngularVelocity, Angle);
        dq.multiply(seconds);
        Angle.add(dq);
        Angle.Normalize();
    }

    /// <summary>
    /// Blends the spin toward rolling on the contact plane of <paramref name="normal"/>, the more the harder the
    /// impact at <paramref name="velocity"/>; false when the ball does not move into the plane.
    /// </summary>
    public bool ApplyFriction(Vector3 velocity, Vector3 normal)
    {
        float d = Vector3.Dot(velocity, normal);
        // Compared with negative zero, so a grazing contact (d = 0) still counts.
        if (d > -0.0f)
            return false;
        Vector3 target = -Vector3.Cross(velocity, normal) / 12.0f;
        float k = (-d / 20f) / ((-d / 20f) + 1f);
        AngularVelocity = target * k + AngularVelocity * (1f - k);
        AngularVelocity = PortableGeometry.Rotate(AngularVelocity, Quaternion.Inverse(Angle));
        return true;
    }

    public void CopyFrom(BallSpin source)
    {
        ArgumentNullException.ThrowIfNull(source);
        Angle = source.Angle;
        AngularVelocity = source.AngularVelocity;
    }

    // Rate of change of the orientation q under the angular velocity w.
    private static Quaternion DQfromW(Vector3 w, Quaternion q)
    {
        var dq = new Quaternion(
            ((w.X * q.W) + (w.Y * q.Z)) - (w.Z * q.Y),
            (w.Z * q.X) + ((w.Y * q.W) - (w.X * q.Z)),
            (w.Z * q.W) + ((w.X * q.Y) - (w.Y * q.X)),
            ((-(w.X * q.X)) - (w.Y * q.Y)) - (w.Z * q.Z));
        dq.multiply(0.5f);
        return dq;
    }
}
