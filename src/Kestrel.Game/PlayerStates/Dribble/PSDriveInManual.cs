using Kestrel.Court;

namespace Kestrel.PlayerStates;

/// <summary>A drive of the human ball handler: a released stick hesitates; the stick's side of the hoop picks the hand.</summary>
public class PSDriveInManual : PSDriveIn
{
    public override bool isIdle() => Input.Axis == FixedVector2.zero;

    /// <summary>The left hand when the stick's court angle is at or left of the angle to the hoop.</summary>
    public override bool isLeftHand()
    {
        FixedVector2 axis = Input.Axis;
        // Atan2(x, y) + π/2 is the angle of the stick's court direction (y, 0, −x).
        return AngleUtil.trimAngle(FixedMath.Atan2(axis.x, axis.y) + FixedPoint.PiOver2 - _angleToHoop) <= FixedPoint.Zero;
    }
}
