using Kestrel.Court;
using Kestrel.Engine.Animation;
using Kestrel.Menus;

namespace Kestrel.PlayerStates;

/// <summary>
/// The block jump: a ballistic jump a little higher than the player's own, drifting toward the point in front of
/// the ball holder, with the clip timed so that its first ball-control pose comes at the top. At each pose the hand
/// is tested against the ball: the release point of an airborne shooter or dunker, or the recent path of a ball in
/// flight. One hit per jump knocks the ball away.
/// </summary>
public class PSBlock : PSBase
{
    private const int _gravity = 1400;
    private static readonly FixedPoint Gravity = _gravity;
    private static readonly FixedPoint TakeOffFactor = 2 * _gravity;
    private static readonly FixedVector3 Fall = new(FixedPoint.Zero, -_gravity, FixedPoint.Zero);
    private static readonly FixedPoint TargetAhead = 50;
    private static readonly FixedPoint DriftMinSq = 1600;
    private static readonly FixedPoint DriftSlack = 40;
    private static readonly FixedPoint DriftMax = 70;
    private static readonly FixedPoint MinReach = 60;
    private static readonly FixedPoint ReachAt500 = 90;
    private static readonly FixedPoint AbilityReference = 500;
    private static readonly FixedPoint KnockDistance = 300;
    private const int FirstSampleMs = -80;
    private const int LastSampleMs = 10;
    private const int SampleStepMs = 10;

    private const string Clip = "block_jump_front_all";

    /// <summary>The clip's ball-control events, in clip order; the table never changes, so it is read once.</summary>
    private static readonly List<PlayerAnimationEvent> PoseEvents
        = Player.getAnimEventsListByName(Clip, PlayerAnimationEvent.BALL_EVENT_NAME);

    private readonly string _animName = Clip;

    /// <summary>A block happened in this jump; later poses test nothing.</summary>
    private bool _blockSucceed;

    /// <summary>Animator speed for the fall part of the clip.</summary>
    [Presentation]
    private float _fallSpeed;

    /// <summary>Index of the next pose to test.</summary>
    private int _blockIndex;

    /// <summary>Between take-off and landing; an exit in the air must not leave the jump on the body.</summary>
    private bool _inAir;

    /// <summary>The clip's ball-control poses (player frame), in clip order.</summary>
    [SnapshotContents]
    private readonly List<FixedVector3> _blockPoses = new(4);

    public override void Enter()
    {
        base.Enter();
        SetAnimatorTrigger("block");
        InvokeWhenEventTrigger(_animName, "onJump", "OnJump");
        _blockSucceed = false;
        _blockIndex = 0;
        _blockPoses.Clear();
        Player? holder = Ball.Holder;
        if (holder != null)
        {
            physics.RotateTo(AngleUtil.vector2angle(FlatOffset(Owner.Position, holder.Position)));
        }
        physics.CollideWeightType = Physics.WeightType.Move;
    }

    public override void Exit()
    {
        SetAnimatorSpeed(1f);
        if (_inAir)
            Land();
        base.Exit();
    }

    /// <summary>A copy with its own list of poses.</summary>
    protected internal override void CopyStateFrom(PSBase source)
    {
        base.CopyStateFrom(source);
        CopyList(_blockPoses, ((PSBlock)source)._blockPoses);
    }

    public void OnJump()
    {
        FixedPoint h = TakeOffHeight * 12 / 10;
        FixedPoint vy = FixedMath.Sqrt(TakeOffFactor * h);
        FixedPoint up = vy / Gravity;
        FixedPoint sx = FixedPoint.Zero;
        FixedPoint sz = FixedPoint.Zero;
        Player? holder = Ball.Holder;
        if (holder != null && up > FixedPoint.Zero)
        {
            FixedVector3 hp = holder.Position;
            FixedVector3 n = (stadium.getHoopPosition() - hp).normalized;
            FixedVector3 target = hp + n * TargetAhead;
            FixedVector3 d = target - Owner.Position;
            if (FixedVector3.Dot(Owner.Direction, d) > FixedPoint.Zero && d.sqrMagnitude > DriftMinSq)
            {
                d = d.normalized * FixedMath.Min(d.magnitude - DriftSlack, DriftMax);
                FixedVector3 s = d / up;
                sx = s.x;
                sz = s.z;
            }
        }
        physics.SetSpeed(new FixedVector3(sx, vy, sz));
        physics.SetAcceleration(Fall);
        _inAir = true;

        FixedPoint tJump = Player.GetLengthAtEvent(_animName, "onJump");
        FixedPoint tBall = Player.GetLengthAtEvent(_animName, PlayerAnimationEvent.BALL_EVENT_NAME);
        FixedPoint tLand = Player.GetLengthAtEvent(_animName, "onLand");
        FixedPoint air = up * 2;

        // The clip reaches its first ball-control pose at the top: stretched when it would be late, frozen on the
        // pose when early. Without a rise (no jump height) there is nothing to stretch.
        FixedPoint toBall = tBall - tJump;
        if (up > FixedPoint.Zero && toBall >= up)
            SetAnimatorSpeed((float)(toBall / up));
        else
            InvokeWithDelay(toBall, "OnWait");
        FixedPoint fallPart = tLand - tBall;
        _fallSpeed = up > FixedPoint.Zero ? (float)(fallPart / up) : 1f;

        InvokeWithDelay(up, "OnFall");
        InvokeWithDelay(air, "OnLand");

        _blockIndex = 0;
        List<PlayerAnimationEvent> poses = PoseEvents;
        for (int i = 0; i < poses.Count; i++)
        {
            PlayerAnimationEvent e = poses[i];
            FixedPoint t = (FixedPoint)e.time * FixedPoint.EN3;
            // The first pose lands on the top of the jump, later ones spread over the fall.
            FixedPoint tt = tJump + up;
            if (fallPart > FixedPoint.Zero)
                tt += (t - tBall) * up / fallPart;
            _blockPoses.Add(e.ballPosition);
            registerTimer(SecondsToFrames(tt), "OnBlock");
        }
    }

    public void OnWait() => SetAnimatorSpeed(0f);

    public void OnFall() => SetAnimatorSpeed(_fallSpeed);

    public void OnBlock()
    {
        FixedVector3 pose = _blockPoses[_blockIndex];
        _blockIndex++;
        OnBlock(pose);
    }

    /// <summary>
    /// The reach is an ellipsoid around the hand: 10/7 of <paramref name="maxOffset"/> along the court, the full
    /// reach across, half of it vertically.
    /// </summary>
    public bool CheckBlocked(FixedVector3 offset, FixedPoint maxOffset)
    {
        FixedVector3 o = offset;
        o.x = offset.x * 7 / 10;
        o.y = offset.y * 2;
        return o.sqrMagnitude < maxOffset * maxOffset;
    }

    /// <summary>The hit test of one pose, then the block.</summary>
    public void OnBlock(FixedVector3 blockAnimPos)
    {
        if (_blockSucceed)
            return;
        Ball ball = Ball;
        FixedVector3 bp = ball.Position;
        FixedVector3 hand = Owner.calculateAbsolutePosFromAnim(blockAnimPos);
        FixedPoint maxOffset = FixedMath.Lerp(MinReach, ReachAt500, Owner.Ability.block / AbilityReference);
        Player? holder = ball.Holder;
        if (holder != null)
        {
            FSMPlayer? his = holder.StateMachine;
            if (his != null && his.IsInState<PSShoot, PSDunk>() && holder.Position.y > FixedPoint.Zero)
            {
                // Where the ball leaves the hands in the jump shot, for dunkers too.
                bp = holder.GetBallPosWhenHoldChangled("jump_shoot_all");
                _blockSucceed = CheckBlocked(bp - hand, maxOffset);
            }
            if (!_blockSucceed)
                return;
        }
        else
        {
            BallPhysics body = ball.physics;
            for (int ms = FirstSampleMs; ms <= LastSampleMs; ms += SampleStepMs)
            {
                FixedVector3 p = body.GetFuturePos((FixedPoint)ms * FixedPoint.EN3);
                if (CheckBlocked(p - hand, maxOffset))
                {
                    _blockSucceed = true;
                    break;
                }
            }
            if (!_blockSucceed)
                return;
        }

        FixedVector3 target = new FixedVector3(bp.x, FixedPoint.Zero, bp.z) + Owner.Direction * KnockDistance;
        ball.KnockAway(bp, target, blocked: true);
        ball.Holder = null;
        Owner.addStatistics(Statistics.StatType.ST_Block, 1);
        SoundEffect.Instance?.PlayerSoundEffect(SoundClips.Block, 1f);
    }

    public void OnLand()
    {
        Land();
        SetAnimatorSpeed(1f);
        InvokeWhenLandingPartOver(_animName, "OnAnimOver");
    }

    public void OnAnimOver() => StateMachine.SetNextState(FSMPlayer.State.Idle);

    // The weight stays as the jump set it.
    private void Land()
    {
        LandOnFloor();
        _inAir = false;
    }
}
