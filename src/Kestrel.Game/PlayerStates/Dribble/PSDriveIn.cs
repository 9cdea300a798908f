using Kestrel.Court;
using Kestrel.Matches.Simulation;

namespace Kestrel.PlayerStates;

/// <summary>
/// A crossover drive toward the hoop: a slowed preparation turns the player to the hoop; then he either goes back
/// to his dribble or bursts sideways at twice his dribbling speed, turning into a straight run at the hoop over the
/// burst clip, and fakes out or draws the defenders in front of him. The variants choose hesitation and hand.
/// </summary>
public abstract class PSDriveIn : PSBase
{
    private const string PrepareClip = "speedup_prepare";
    private const string LeftClip = "dribble_speedup_left45";
    private const string RightClip = "dribble_speedup_right45";
    // The preparation clip plays at 2/7 speed and is cut after 2.5 times its frame count.
    private const float PrepareSpeed = 0.2857143f;
    private static readonly FixedPoint DefenderReachSq = 40000;
    private static readonly FixedPoint DefenderFacingCone = FixedMath.Cos(FixedPoint.Pi * 3 / 4);

    /// <summary>Angle from the player to the hoop, taken at entry.</summary>
    protected FixedPoint _angleToHoop;

    /// <summary>Side angle of the burst.</summary>
    protected FixedPoint s_SpeedUpAngle;

    /// <summary>The burst's speed as a multiple of the dribbling speed.</summary>
    protected FixedPoint s_SpeedUpSpeedFactor;

    protected PSDriveIn()
    {
        s_SpeedUpAngle = FixedPoint.PiOver2;
        s_SpeedUpSpeedFactor = (FixedPoint)20 * FixedPoint.EN1;
    }

    public override void Enter()
    {
        base.Enter();
        int n = SecondsToFrames(Player.GetAnimLength(PrepareClip));
        registerTimer(PrepareOverFrame(n), "onPrepareOver");
        SetAnimatorTrigger("speed_up_prepare");
        ResetAnimatorTrigger("speedup_right");
        ResetAnimatorTrigger("speedup_left");
        SetAnimatorSpeed(PrepareSpeed);
        PlayerPhysics body = physics;
        body.SetSpeed(FixedVector3.zero);
        _angleToHoop = AngleUtil.vector2angle(stadium.getHoopPosition() - Owner.Position);
        body.RotateToInTime(_angleToHoop, (FixedPoint)n * Consts.TIME_PER_FRAME);
        body.CollideWeightType = Physics.WeightType.Move;
    }

    /// <summary>The state frame the preparation ends at: 2.5 times the prepare clip's whole frames, rounded down.</summary>
    internal static int PrepareOverFrame(int prepareFrames) => prepareFrames * 25 / 10;

    /// <summary>End of the preparation: back to the dribble, or the burst to the chosen side.</summary>
    public void onPrepareOver()
    {
        SetAnimatorSpeed(1f);
        if (isIdle())
        {
            RequestDribbleOrIdle();
            return;
        }
        bool left = isLeftHand();
        FixedPoint hoopAngle = AngleUtil.vector2angle(stadium.getHoopPosition() - Owner.Position);
        FixedPoint burstAngle = left ? hoopAngle - s_SpeedUpAngle : hoopAngle + s_SpeedUpAngle;
        FixedVector3 start = AngleUtil.angle2vector(burstAngle) * (FixedPoint)MaxDribbleMoveSpeed * s_SpeedUpSpeedFactor;
        FixedVector3 run = AngleUtil.angle2vector(hoopAngle) * (FixedPoint)MaxDribbleMoveSpeed;
        string clip = left ? LeftClip : RightClip;
        BurstMotion(start, run, Player.GetAnimLength(clip), out FixedVector3 speed, out FixedVector3 acceleration);
        PlayerPhysics body = physics;
        body.SetSpeed(speed);
        body.SetAcceleration(acceleration);
        InvokeWhenAnimOver(clip, "OnAnimOver");
        SetAnimatorTrigger(left ? "speedup_left" : "speedup_right");
        CheatEnemy();
    }

    /// <summary>
    /// The burst's velocity turns linearly from <paramref name="start"/> into <paramref name="run"/> over the clip;
    /// a clip without length is over at once, so the run starts straight away.
    /// </summary>
    internal static void BurstMotion(FixedVector3 start, FixedVector3 run, FixedPoint clipLength, out FixedVector3 speed, out FixedVector3 acceleration)
    {
        if (clipLength <= FixedPoint.Zero)
        {
            speed = run;
            acceleration = FixedVector3.zero;
            return;
        }
        speed = start;
        acceleration = (run - start) / clipLength;
    }

    /// <summary>Defenders close in front, facing the driver on his way to the hoop, are faked out or drawn along.</summary>
    public void CheatEnemy()
    {
        List<Player>? opponents = Opponents;
        if (opponents == null)
            return;
        FixedVector3 pos = Owner.Position;
        FixedVector3 toHoop = Horizontal(stadium.getHoopPosition() - pos).normalized;
        for (int i = 0; i < opponents.Count; i++)
        {
            Player o = opponents[i];
            FSMPlayer? machine = o.StateMachine;
            if (machine == null || !machine.IsInState<PSDefense>())
                continue;
            FixedVector3 toDef = Horizontal(o.Position - pos);
            if (toDef.sqrMagnitude > DefenderReachSq)
                continue;
            toDef = toDef.normalized;
            if (FixedVector3.Dot(toDef, o.Direction) > DefenderFacingCone)
                continue;
            if (FixedVector3.Dot(toHoop, toDef) < PSDribble.CosQuarterPi)
                continue;
            if (FixedVector3.Dot(o.physics!.GetVelocity(), physics.GetVelocity()) <= FixedPoint.Zero)
                machine.SetNextState(FSMPlayer.State.Cheated, Owner);
            else
                machine.SetNextState(FSMPlayer.State.Intercept, Owner);
        }
    }

    /// <summary>The burst clip is over.</summary>
    public void OnAnimOver() => RequestDribbleOrIdle();

    // A drive that lost the ball on the way has no dribble to go back to.
    private void RequestDribbleOrIdle()
        => StateMachine.SetNextState(Ball.Holder == Owner ? FSMPlayer.State.Dribble : FSMPlayer.State.Idle);

    public override void Exit()
    {
        SetAnimatorSpeed(1f);
        physics.SetAcceleration(FixedVector3.zero);
        base.Exit();
    }

    /// <summary>Running into a push from ahead while driving: stumble, stagger or an ended dribble, by one draw.</summary>
    public override void Physics_ViolentPlayerCollide(Physics.Force physicsForce)
    {
        if (Ball.Holder != Owner)
            return;
        FixedVector3 dir = physicsForce.force.normalized;
        if (physics.GetVelocity().sqrMagnitude <= HeadOnCollision.MovingSq)
            return;
        if (FixedVector3.Dot(Owner.Direction, dir) >= HeadOnCollision.FrontCone)
            return;
        HeadOnCollision.React(this, dir, 50, 70);
    }

    /// <summary>Whether he hesitates and goes back to his dribble instead of bursting.</summary>
    public abstract bool isIdle();

    /// <summary>Whether the burst goes to the left.</summary>
    public abstract bool isLeftHand();
}
