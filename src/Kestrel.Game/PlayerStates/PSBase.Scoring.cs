using Kestrel.Court;
using Kestrel.Matches.Simulation;

namespace Kestrel.PlayerStates;

// What the jump shot, the dunk and the lay-up share: the release, the end of an interrupted jump,
// the score chance and the guard on the clip-time gaps their flights are planned over.
public partial class PSBase
{
    /// <summary>
    /// Leaves the body as a shot that ends early must: the glide or run toward the hoop stops and the weight is back
    /// to standing; a body still in the air keeps its vertical speed and its fall, so it comes down instead of
    /// hanging at the height where it was cut off. After a normal landing this changes nothing.
    /// </summary>
    protected void StopShotMotion()
    {
        PlayerPhysics body = physics;
        FixedVector3 p = body.GetPosition();
        FixedVector3 v = body.GetVelocity();
        if (p.y > FixedPoint.Zero || v.y > FixedPoint.Zero)
        {
            body.SetSpeed(new FixedVector3(FixedPoint.Zero, v.y, FixedPoint.Zero));
        }
        else
        {
            body.SetSpeed(FixedVector3.zero);
            body.SetAcceleration(FixedVector3.zero);
        }
        body.CollideWeightType = Physics.WeightType.Stand;
    }

    /// <summary>
    /// Lets go of the ball at the clip's ball event: false, and nothing changes, when the player no longer holds it.
    /// </summary>
    protected bool ReleaseBallFromHand(string animName)
    {
        Ball ball = Ball;
        if (ball.Holder != Owner)
            return false;
        ball.Holder = null;
        ball.Position = Player.GetBallPosWhenHoldChangled(animName);
        return true;
    }

    /// <summary>The chance of a shot in percent: a player under automatic control gets half (integer division).</summary>
    protected int ShotChance(int accuracy) => IsRobot ? accuracy / 2 : accuracy;

    /// <summary>
    /// A time the flight formulas divide by, at least one step: the tables put the take-off, release and landing
    /// events in that order with gaps of many steps, but a missing event (time 0) must not stop the match.
    /// </summary>
    protected static FixedPoint ShotGap(FixedPoint seconds) => seconds < Consts.TIME_PER_FRAME ? Consts.TIME_PER_FRAME : seconds;

    /// <summary>
    /// The height a jump of this state takes off for: the player's jump height, and no jump for a height below zero
    /// (an ability low enough) rather than the root of a negative number in the take-off speed.
    /// </summary>
    protected FixedPoint TakeOffHeight => FixedPoint.Max(Owner.getJumpHeight(), FixedPoint.Zero);
}
