using Kestrel.Court;

namespace Kestrel.PlayerStates;

/// <summary>A defender who steps into a driving player's way; the request's argument is the driver.</summary>
public class PSIntercept : PSNormal
{
    private const int InterceptRadius = 120;
    private const int BodyRadius = 40;

    public PSIntercept()
    {
        _trigger = "intercept";
        _animName = "dribble_intercept_right";
    }

    public override void Enter()
    {
        base.Enter();
        FixedVector3 v = param is Player driver ? driver.physics!.GetVelocity() : FixedVector3.zero;
        FixedVector3 c = FixedVector3.Cross(Owner.Direction, v);
        SetAnimatorBool("left", c.y < FixedPoint.Zero);
        physics.CollisionRadius = InterceptRadius;
    }

    /// <summary>The wide body lasts only while intercepting: a successor that sets no radius gets the normal one.</summary>
    public override void Exit()
    {
        physics.CollisionRadius = BodyRadius;
        base.Exit();
    }
}
