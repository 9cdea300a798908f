using System.Numerics;
using Kestrel.Matches.PlayerModels;

namespace Kestrel.Desktop.Rendering;

/// <summary>
/// The joints of a player figure in model space (scene units of a 200 cm player; x right, y up, z forward, feet at
/// the origin) for a pose, a running stride and the time spent in the pose.
/// </summary>
internal struct FigurePose
{
    public const float ThighLength = 0.47f, CalfLength = 0.47f, UpperArmLength = 0.31f, ForearmLength = 0.29f;
    private const float AnkleHeight = 0.07f, HipHeight = 1.0f, SpineLength = 0.56f, NeckLength = 0.2f, ShoulderHalf = 0.2f, HipHalf = 0.1f;

    public Vector3 Pelvis, Neck, Head;
    public Vector3 ShoulderL, ElbowL, HandL, ShoulderR, ElbowR, HandR;
    public Vector3 HipL, KneeL, FootL, HipR, KneeR, FootR;

    /// <summary>
    /// The figure in <paramref name="pose"/>, <paramref name="seconds"/> into it; <paramref name="stride"/> is the
    /// running phase (radians) and <paramref name="run"/> how much of a run (0 standing, 1 full speed);
    /// <paramref name="airborne"/> tucks the legs. Standing with the ball (<paramref name="holdsBall"/>), both hands
    /// hold it at the right hip.
    /// </summary>
    public static FigurePose For(PlayerPose pose, float seconds, float stride, float run, bool airborne, bool holdsBall)
    {
        var p = new Params { ArmL = new(0.15f, 0.12f, 0.25f), ArmR = new(0.15f, 0.12f, 0.25f), Stance = 0.1f };
        float pulse = MathF.Sin(seconds * 7f);
        switch (pose)
        {
            case PlayerPose.Stand when holdsBall:
                // At the right hip: the right hand behind and under the ball, the left across the body in front of it.
                p.ArmR = new(0.05f, 0.25f, 0.75f); p.ArmL = new(0.7f, -0.55f, 0f);
                break;
            case PlayerPose.Defend:
                p.Crouch = 0.17f; p.Lean = 0.18f; p.Stance = 0.22f;
                p.ArmL = new(1.1f, 0.9f, 0.3f); p.ArmR = new(1.1f, 0.9f, 0.3f);
                break;
            case PlayerPose.Dribble:
                p.Crouch = 0.1f; p.Lean = 0.2f;
                p.ArmR = new(0.55f, 0.25f, 0.5f + 0.3f * MathF.Sin(stride * 2 + seconds * 9));
                p.ArmL = new(1.0f, 0.7f, 0.6f);
                break;
            case PlayerPose.Shoot:
                {
                    float set = Math.Clamp(seconds / 0.45f, 0f, 1f);
                    p.ArmR = new(2.2f + 0.8f * set, 0.1f, 1.6f * (1 - set));
                    p.ArmL = new(2.1f + 0.5f * set, 0.25f, 1.4f * (1 - set));
                    p.Crouch = seconds < 0.2f ? 0.12f : 0f;
                    break;
                }
            case PlayerPose.Layup:
                p.ArmR = new(3.0f, 0.05f, 0.1f); p.ArmL = new(1.3f, 0.4f, 0.6f);
                p.KneeLiftL = 1.3f;
                break;
            case PlayerPose.Dunk:
                p.ArmR = new(3.05f, 0.08f, seconds < 0.5f ? 0.5f : 0.05f); p.ArmL = new(3.0f, 0.15f, 0.1f);
                p.KneeLiftL = 0.9f; p.KneeLiftR = 0.6f;
                break;
            case PlayerPose.Block:
                p.ArmL = new(3.05f, 0.18f, 0f); p.ArmR = new(3.05f, 0.18f, 0f);
                break;
            case PlayerPose.Steal:
                p.Lean = 0.5f; p.Crouch = 0.15f;
                p.ArmR = new(1.35f, 0.05f, 0.05f); p.ArmL = new(0.6f, 0.5f, 0.4f);
                break;
            case PlayerPose.Rebound:
                p.ArmL = new(2.8f, 0.35f, 0.15f); p.ArmR = new(2.8f, 0.35f, 0.15f);
                break;
            case PlayerPose.Pass:
                p.Lean = 0.15f;
                p.ArmL = new(1.5f, 0.12f, 0.1f); p.ArmR = new(1.5f, 0.12f, 0.1f);
                break;
            case PlayerPose.Catch:
                p.ArmL = new(1.35f, 0.2f, 0.45f); p.ArmR = new(1.35f, 0.2f, 0.45f);
                break;
            case PlayerPose.PickUp:
                p.Crouch = 0.32f; p.Lean = 0.65f;
                p.ArmL = new(0.55f, 0.15f, 0.2f); p.ArmR = new(0.55f, 0.15f, 0.2f);
                break;
            case PlayerPose.Stagger:
                p.Lean = -0.3f + 0.1f * pulse;
                p.ArmL = new(1.6f, 1.2f, 0.5f); p.ArmR = new(1.9f, 1.0f, 0.4f);
                p.Stance = 0.2f;
                break;
            case PlayerPose.Fall:
                // Down in the first half second, lying, then up again near the end.
                p.Tilt = -1.35f * Math.Clamp(seconds / 0.45f, 0f, 1f) * Math.Clamp((2.1f - seconds) / 0.6f, 0f, 1f);
                p.ArmL = new(2.2f, 1.0f, 0.6f); p.ArmR = new(2.0f, 0.9f, 0.6f);
                p.KneeLiftL = 0.7f;
                break;
            case PlayerPose.Celebrate:
                p.ArmL = new(2.8f + 0.2f * pulse, 0.5f, 0.1f); p.ArmR = new(2.8f - 0.2f * pulse, 0.5f, 0.1f);
                p.Hop = 0.08f * MathF.Max(0, MathF.Sin(seconds * 9f));
                break;
            case PlayerPose.LoseBall:
                p.Lean = 0.4f;
                p.ArmL = new(1.2f, 0.3f, 0.1f); p.ArmR = new(1.0f, 0.2f, 0.1f);
                break;
        }
        p.Stride = stride;
        p.Run = pose is PlayerPose.Fall or PlayerPose.PickUp ? 0f : run;
        p.Airborne = airborne;
        return Build(p);
    }

    /// <summary>An arm: raise from hanging (0) through forward (π/2) to straight up (π), spread out to the side, elbow bend.</summary>
    private readonly record struct Arm(float Raise, float Spread, float Bend);

    private struct Params
    {
        public float Crouch, Lean, Tilt, Hop, Stance, KneeLiftL, KneeLiftR, Stride, Run;
        public bool Airborne;
        public Arm ArmL, ArmR;
    }

    private static FigurePose Build(Params p)
    {
        var f = new FigurePose();
        float hip = HipHeight - p.Crouch + p.Hop;
        f.Pelvis = new Vector3(0, hip, -0.06f * p.Lean);
        var spine = new Vector3(0, MathF.Cos(p.Lean), MathF.Sin(p.Lean));
        f.Neck = f.Pelvis + spine * SpineLength;
        f.Head = f.Neck + spine * NeckLength;
        f.ShoulderL = f.Neck - spine * 0.04f + new Vector3(-ShoulderHalf, 0, 0);
        f.ShoulderR = f.Neck - spine * 0.04f + new Vector3(ShoulderHalf, 0, 0);
        (f.ElbowL, f.HandL) = Limb(f.ShoulderL, ArmDirection(p.ArmL, -1), p.ArmL.Bend, UpperArmLength, ForearmLength, forward: true);
        (f.ElbowR, f.HandR) = Limb(f.ShoulderR, ArmDirection(p.ArmR, 1), p.ArmR.Bend, UpperArmLength, ForearmLength, forward: true);

        f.HipL = f.Pelvis + new Vector3(-HipHalf, 0, 0);
        f.HipR = f.Pelvis + new Vector3(HipHalf, 0, 0);
        // Standing legs reach the floor: the knee bends as much as the crouch asks.
        float reach = Math.Clamp((hip - AnkleHeight) / (ThighLength + CalfLength), 0.3f, 1f);
        float thigh = MathF.Acos(reach);
        float swing = 0.55f * p.Run * MathF.Sin(p.Stride);
        float tuck = p.Airborne ? 0.5f : 0f;
        (f.KneeL, f.FootL) = Leg(f.HipL, thigh + swing + p.KneeLiftL + tuck, 2 * thigh + p.KneeLiftL + tuck + p.Run * 0.5f * MathF.Max(0, -MathF.Sin(p.Stride)), -p.Stance);
        (f.KneeR, f.FootR) = Leg(f.HipR, thigh - swing + p.KneeLiftR + tuck, 2 * thigh + p.KneeLiftR + tuck + p.Run * 0.5f * MathF.Max(0, MathF.Sin(p.Stride)), p.Stance);

        if (p.Tilt != 0)
            f.Tilted(p.Tilt);
        return f;
    }

    private static Vector3 ArmDirection(Arm arm, float side)
    {
        float c = MathF.Cos(arm.Spread);
        return Vector3.Normalize(new Vector3(side * MathF.Sin(arm.Spread), -MathF.Cos(arm.Raise) * c, MathF.Sin(arm.Raise) * c));
    }

    private static (Vector3 Middle, Vector3 End) Limb(Vector3 start, Vector3 upper, float bend, float upperLength, float lowerLength, bool forward)
    {
        Vector3 axis = Vector3.Cross(upper, Vector3.UnitX);
        axis = axis.LengthSquared() < 1e-6f ? Vector3.UnitZ : Vector3.Normalize(axis);
        if (!forward)
            axis = -axis;
        Vector3 lower = Vector3.Normalize(upper * MathF.Cos(bend) + axis * MathF.Sin(bend));
        Vector3 middle = start + upper * upperLength;
        return (middle, middle + lower * lowerLength);
    }

    // A leg: thigh swung forward by its angle (and out by the stance), the calf folded back by the knee angle.
    private static (Vector3 Knee, Vector3 Foot) Leg(Vector3 hip, float thighAngle, float kneeAngle, float stance)
    {
        var thigh = Vector3.Normalize(new Vector3(stance * 0.5f, -MathF.Cos(thighAngle), MathF.Sin(thighAngle)));
        float calfAngle = thighAngle - kneeAngle;
        var calf = Vector3.Normalize(new Vector3(stance * 0.2f, -MathF.Cos(calfAngle), MathF.Sin(calfAngle)));
        Vector3 knee = hip + thigh * ThighLength;
        return (knee, knee + calf * CalfLength);
    }

    // Turns the whole figure about the feet (backwards for a negative angle), keeping it above the floor.
    private void Tilted(float angle)
    {
        Matrix4x4 m = Matrix4x4.CreateRotationX(angle);
        Vector3 R(Vector3 v) => Vector3.Transform(v, m) + new Vector3(0, 0.12f * MathF.Abs(angle) / 1.35f, 0);
        Pelvis = R(Pelvis); Neck = R(Neck); Head = R(Head);
        ShoulderL = R(ShoulderL); ElbowL = R(ElbowL); HandL = R(HandL);
        ShoulderR = R(ShoulderR); ElbowR = R(ElbowR); HandR = R(HandR);
        HipL = R(HipL); KneeL = R(KneeL); FootL = R(FootL);
        HipR = R(HipR); KneeR = R(KneeR); FootR = R(FootR);
    }
}
