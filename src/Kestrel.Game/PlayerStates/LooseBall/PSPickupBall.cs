using Kestrel.Court;

namespace Kestrel.PlayerStates;

/// <summary>
/// Catching a ball that nobody holds: one of three clips by the height the ball will have, a turn toward it, the
/// catch at the clip's ball-control moment if the ball is near the hand. Of several players who reach for it, the
/// first in lock-step order whose catch frame comes takes it; the others miss.
/// </summary>
public class PSPickupBall : PSBase
{
    private const string PickUp = "pick_up_ball";
    private const string CatchNormal = "catchball_normal_front";
    private const string CatchHigh = "catchball_high_front";
    private const string OnCatchAnimationHandler = nameof(onCatchAnimation);
    private const string OnAnimationOverHandler = nameof(onAnimationOver);

    /// <summary>How far ahead the ball's height is judged, milliseconds (also the idle pick-up test's horizon).</summary>
    public static readonly FixedPoint PickupTime = 205;

    /// <summary>The value of the animator int "pickup_anim" for each catch clip.</summary>
    public static readonly IReadOnlyDictionary<string, int> AnimatorIneger = new Dictionary<string, int>(StringComparer.Ordinal)
    {
        [PickUp] = 1,
        [CatchNormal] = 2,
        [CatchHigh] = 3,
    };

    /// <summary>Squared reach of the hand at the catch (70 cm).</summary>
    private static readonly FixedPoint CatchReachSq = 70 * 70;

    private static readonly FixedPoint Thousand = 1000;

    /// <summary>The catch clip of this stay.</summary>
    public string _pickup_anim = PickUp;

    public override void Enter()
    {
        base.Enter();
        FixedVector3 fut = Ball.physics.GetFuturePos(PickupTime / Thousand);

        Player p = Owner;
        FixedPoint h0 = p.GetBallPosWhenHoldChangledWithoutRotate(PickUp).y;
        FixedPoint h1 = p.GetBallPosWhenHoldChangledWithoutRotate(CatchNormal).y;
        FixedPoint h2 = p.GetBallPosWhenHoldChangledWithoutRotate(CatchHigh).y;
        // A ball exactly between two hand heights takes the lower clip.
        if (fut.y > (h1 + h2) / 2)
            _pickup_anim = CatchHigh;
        else if (fut.y > (h0 + h1) / 2)
            _pickup_anim = CatchNormal;
        else
            _pickup_anim = PickUp;

        FixedPoint t = Player.GetLengthAtEvent(_pickup_anim, PlayerAnimationEvent.BALL_EVENT_NAME);
        physics.RotateToInTime(AngleUtil.vector2angle(fut - p.Position), t);
        Owner.Animator?.SetInteger("pickup_anim", AnimatorIneger[_pickup_anim]);

        InvokeWhenEventTrigger(_pickup_anim, PlayerAnimationEvent.BALL_EVENT_NAME, OnCatchAnimationHandler);
        InvokeWhenAnimOver(_pickup_anim, OnAnimationOverHandler);
    }

    /// <summary>The clip's ball-control frame: takes the ball if it is loose and within reach of the hand.</summary>
    public void onCatchAnimation()
    {
        FixedVector3 hand = Owner.GetBallPosWhenHoldChangled(_pickup_anim);
        Ball ball = Ball;
        if (FixedVector3.SqrDistance(ball.Position, hand) < CatchReachSq && ball.Holder == null)
        {
            ball.Holder = Owner;
            PlayerPhysics body = physics;
            body.SetSpeed(FixedVector3.zero);
            body.StopRotate();
        }
    }

    public void onAnimationOver() => RequestAfterBallReach();
}
