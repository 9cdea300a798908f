using Kestrel.Configuration;
using Kestrel.Court;

namespace Kestrel.PlayerStates;

/// <summary>
/// A defender: what the control variants share. Guards his mark when standing between him and the hoop (facing
/// him, wider body, "move_state" blend, the ring under the mark), runs the speed-up, and turns a box-out push from
/// the side into a detour.
/// </summary>
public class PSDefense : PSIdle
{
    private const int GuardRadius = 60;
    private const int FreeRadius = 40;
    private const float BlendSpeed = 5f;
    private static readonly FixedPoint GuardDistance = 300;
    private static readonly FixedPoint GuardCone = FixedMath.Cos(FixedPoint.Pi / 4);
    // A push straighter than this (within 30° of head-on) is taken on the chest.
    private static readonly FixedPoint PushConeEdge = FixedMath.Cos(FixedPoint.Pi * 5 / 6);
    private static readonly FixedPoint MovingSq = FixedPoint.EN3;

    /// <summary>Whether the player guarded his mark in the last update; the movement blends sideways while he does.</summary>
    protected bool _guarding;

    /// <summary>A speed-up is running.</summary>
    public bool isSpeedUp => _moveSpeed > MaxMoveSpeed;

    public override void Update()
    {
        base.Update();
        Player? mark = Owner.Marker;
        if (NeedGuard())
        {
            _guarding = true;
            physics.RotateTo(AngleUtil.vector2angle(FlatOffset(Owner.Position, mark!.Position)));
            physics.CollisionRadius = GuardRadius;
            TweenAnimatorFloat("move_state", 1f, BlendSpeed);
            mark.DefenseAreaAnimator?.Play("defense_area_green");
        }
        else
        {
            _guarding = false;
            TweenAnimatorFloat("move_state", 0f, BlendSpeed);
            physics.CollisionRadius = FreeRadius;
            mark?.DefenseAreaAnimator?.Play("defense_area_red");
        }
    }

    public override void Exit()
    {
        SetAnimatorBool("guard", false);
        Owner.Marker?.DefenseAreaAnimator?.Play("defense_area_none");
        // The guarding body is wider; the states that follow expect the normal one.
        physics.CollisionRadius = FreeRadius;
        base.Exit();
    }

    /// <summary>
    /// Whether the player guards his mark now: closer than 300 cm to him and within 45° of the line from him to the
    /// hoop (both strict).
    /// </summary>
    public virtual bool NeedGuard()
    {
        Player? mark = Owner.Marker;
        if (mark == null)
            return false;
        FixedVector3 m = mark.Position;
        FixedVector3 hoop = stadium.getHoopPosition();
        FixedVector3 p = Owner.Position;
        FixedVector3 a = FlatOffset(m, hoop);
        FixedVector3 b = FlatOffset(m, p);
        FixedPoint lb = b.magnitude;
        if (!(lb < GuardDistance))
            return false;
        return FixedVector3.Dot(a, b) > (lb * a.magnitude) * GuardCone;
    }

    /// <summary>Runs half as fast again for the configured time; nothing when a speed-up already runs.</summary>
    public void SpeedUp()
    {
        if (_moveSpeed != MaxMoveSpeed)
            return;
        _moveSpeed = _moveSpeed * 3 / 2;
        InvokeWithDelay((FixedPoint)Settings.AI.DefenseSpeeduptime * FixedPoint.EN3, "SpeedUpOver");
    }

    public void SpeedUpOver()
    {
        _moveSpeed = MaxMoveSpeed;
        Log.Info("reset speed");
    }

    /// <summary>
    /// A box-out push on a moving defender that comes from between 90° and 150° off his facing sends him around the
    /// blocker (Detour), on the side his run already leans to.
    /// </summary>
    public override void Physics_ViolentPlayerCollide(Physics.Force physicsForce)
    {
        if (physicsForce.weightType != Physics.WeightType.BoxOut)
            return;
        FixedVector3 velocity = physics.GetVelocity();
        if (velocity.sqrMagnitude < MovingSq)
            return;
        FixedVector3 dir = physicsForce.force.normalized;
        FixedPoint u = FixedVector3.Dot(Owner.Direction, dir);
        if (!(u < FixedPoint.Zero))
            return;
        if (!(u > PushConeEdge))
            return;
        bool right = FixedVector3.Cross(dir, velocity).y < FixedPoint.Zero;
        // Rare (one per push), so the parameters are a fresh object the detour owns.
        var param = new Dictionary<string, object>(2, StringComparer.Ordinal)
        {
            { "velocity", velocity },
            { "right", right },
        };
        StateMachine.SetNextState(FSMPlayer.State.Detour, param);
    }
}
