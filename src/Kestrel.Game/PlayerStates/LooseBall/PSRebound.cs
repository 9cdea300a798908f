using Kestrel.Court;

namespace Kestrel.PlayerStates;

/// <summary>
/// The rebound jump: a ballistic take-off at the clip's jump event toward where the ball will be at the top of the
/// jump, the clip stretched to the flight, and at each ball-control pose a test of the hand against the ball's
/// recent path. Landing and the rest of the clip lead to Dribble, Idle or TimeUp.
/// </summary>
public class PSRebound : PSBase
{
    private const string OnJumpHandler = nameof(OnJump);
    private const string OnReboundHandler = nameof(OnRebound);
    private const string OnLandHandler = nameof(OnLand);
    private const string OnAnimOverHandler = nameof(OnAnimOver);

    /// <summary>Gravity of the jump, cm/s².</summary>
    public const int _gravity = 1600;

    /// <summary>Horizontal travel of a jump is at most 70 cm.</summary>
    private const int MaxTravel = 70;
    private static readonly FixedPoint MaxTravelSq = MaxTravel * MaxTravel;

    /// <summary>The ball's path is sampled from 80 ms before to 10 ms after each pose, every 10 ms.</summary>
    private const int PathFromMs = -80;
    private const int PathToMs = 10;
    private const int PathStepMs = 10;

    private static readonly FixedPoint ReachAtZero = 60;
    private static readonly FixedPoint ReachAtReference = 80;
    private static readonly FixedPoint AbilityReference = 500;

    /// <summary>The clip's ball-control events, in clip order; the table never changes, so it is read once.</summary>
    private static readonly List<PlayerAnimationEvent> PoseEvents
        = Player.getAnimEventsListByName("rebound_jump_high_all", PlayerAnimationEvent.BALL_EVENT_NAME);

    public string _animName = "rebound_jump_high_all";

    /// <summary>Index of the next pose to test.</summary>
    public int _reboundIndex;

    /// <summary>The clip's ball-control poses taken at the jump (player frame), in clip order.</summary>
    [SnapshotContents]
    public readonly List<FixedVector3> _reboundPoses = new(4);

    /// <summary>Catch reach of this jump, cm.</summary>
    public FixedPoint _maxOffset;

    /// <summary>Between take-off and landing: an exit now must not leave the jump on the body.</summary>
    public bool _inAir;

    /// <summary>The jump has landed, and the landing has already put the body back to standing.</summary>
    public bool _landed;

    public override void Enter()
    {
        base.Enter();
        SetAnimatorTrigger("rebound");
        ResetAnimatorTrigger("rebound_noball");
        InvokeWhenEventTrigger(_animName, BallEventInfo.OnJump, OnJumpHandler);
        _reboundIndex = 0;
        _reboundPoses.Clear();
        _inAir = false;
        _landed = false;
        _maxOffset = FixedMath.Lerp(ReachAtZero, ReachAtReference, Owner.Ability.rebound / AbilityReference);

        FixedPoint tJump = Player.GetLengthAtEvent(_animName, BallEventInfo.OnJump);
        FixedVector3 fut = Ball.physics.GetFuturePos(tJump);
        FixedVector3 pos = Owner.Position;
        physics.RotateTo(AngleUtil.vector2angle(FlatOffset(pos, fut)));
        physics.CollideWeightType = Physics.WeightType.Move;
    }

    /// <summary>Take-off at the clip's jump frame.</summary>
    public void OnJump()
    {
        FixedPoint vUp = FixedMath.Sqrt(2 * _gravity * TakeOffHeight);
        FixedPoint tJump = Player.GetLengthAtEvent(_animName, BallEventInfo.OnJump);
        FixedPoint air = vUp / _gravity * 2;
        registerTimer(SecondsToFrames(air + tJump), OnLandHandler);

        FixedPoint tLandClip = Player.GetLengthAtEvent(_animName, BallEventInfo.OnLand) - tJump;
        // Without a flight or a clip part to stretch, the clip keeps its speed and the poses stay at the take-off.
        bool stretch = air > FixedPoint.Zero && tLandClip > FixedPoint.Zero;
        if (stretch)
            SetAnimatorSpeed((float)(tLandClip / air));

        for (int i = 0; i < PoseEvents.Count; i++)
        {
            PlayerAnimationEvent e = PoseEvents[i];
            FixedPoint t = (FixedPoint)e.time * FixedPoint.EN3;
            FixedPoint tt = stretch ? tJump + (t - tJump) * (air / tLandClip) : tJump;
            _reboundPoses.Add(e.ballPosition);
            registerTimer(SecondsToFrames(tt), OnReboundHandler);
        }

        FixedPoint half = air / 2;
        FixedVector3 pos = Owner.Position;
        FixedVector3 d = FixedVector3.zero;
        if (half > FixedPoint.Zero)
        {
            FixedVector3 fut = Ball.physics.GetFuturePos(half);
            d = FlatOffset(pos, fut);
            if (d.sqrMagnitude > MaxTravelSq)
                d = FixedVector3.ClampMagnitude(d, MaxTravel);
            d = new FixedVector3(d.x / half, vUp, d.z / half);
        }
        PlayerPhysics body = physics;
        body.SetSpeed(d);
        body.SetAcceleration(new FixedVector3(FixedPoint.Zero, -_gravity, FixedPoint.Zero));
        _inAir = true;
    }

    /// <summary>One pose of the flight: the hand test, and the no-ball clip after the last pose without the ball.</summary>
    public void OnRebound()
    {
        FixedVector3 pose = _reboundPoses[_reboundIndex];
        _reboundIndex++;
        OnRebound(pose);
        if (_reboundIndex == _reboundPoses.Count && Ball.Holder != Owner)
            SetAnimatorTrigger("rebound_noball");
    }

    /// <summary>Takes a free ball that passed within reach of the hand at <paramref name="animBallPos"/> in the last 80 ms (or comes in 10 ms).</summary>
    public void OnRebound(FixedVector3 animBallPos)
    {
        Ball ball = Ball;
        if (ball.state != Ball.State.Free)
            return;
        FixedVector3 hand = Owner.calculateAbsolutePosFromAnim(animBallPos);
        FixedPoint reachSq = _maxOffset * _maxOffset;
        for (int off = PathFromMs; off <= PathToMs; off += PathStepMs)
        {
            FixedVector3 p = ball.physics.GetFuturePos((FixedPoint)off * FixedPoint.EN3);
            if (FixedVector3.SqrDistance(p, hand) < reachSq)
            {
                ball.Holder = Owner;
                Owner.addStatistics(Statistics.StatType.ST_Rebound, 1);
                return;
            }
        }
    }

    public void OnLand()
    {
        LandStanding();
        _inAir = false;
        _landed = true;
        SetAnimatorSpeed(1f);
        InvokeWhenLandingPartOver(_animName, OnAnimOverHandler);
    }

    public void OnAnimOver() => RequestAfterBallReach();

    /// <summary>
    /// An interrupted jump must not leave the next clips playing at the stretched speed, nor its flight, gravity and
    /// weight on the body: in the air it lands as the landing would; before the take-off only the weight was changed.
    /// </summary>
    public override void Exit()
    {
        SetAnimatorSpeed(1f);
        if (_inAir)
        {
            LandStanding();
            _inAir = false;
        }
        else if (!_landed)
        {
            physics.CollideWeightType = Physics.WeightType.Stand;
        }
        base.Exit();
    }

    protected internal override void CopyStateFrom(PSBase source)
    {
        base.CopyStateFrom(source);
        CopyList(_reboundPoses, ((PSRebound)source)._reboundPoses);
    }
}
