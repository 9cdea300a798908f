using Kestrel.AIGame;
using Kestrel.Configuration;
using Kestrel.Court;

namespace Kestrel.AIStates;

/// <summary>
/// A defender reaches for the ball of an opposing holder: one of four steal clips with a short lunge, and while it
/// plays a test of his hand against the ball. A grab knocks the ball loose away from his hand, counts a turnover for
/// the victim and tells him (<see cref="PSE_LoseBall"/>). No chance is drawn here: the hand reaches the ball or not.
/// </summary>
public sealed class PS_Steal : IPlayerState
{
    /// <summary>The steal's options.</summary>
    public sealed class ExtraInfo
    {
        /// <summary>Skips the distance and angle tests: the first test while anyone holds the ball succeeds.</summary>
        public bool mustSuccessful;
    }

    /// <summary>The lunge closes on a ball farther than this (cm) …</summary>
    public const float LungeFrom = 100f;

    /// <summary>… by at most this much (cm) over the clip.</summary>
    public const float LungeMaximum = 10f;

    /// <summary>A far reach needs this long (s, 2/15) before the hand can take the ball.</summary>
    public const float FarReachDelay = 0.13333334f;

    /// <summary>The ball flies off the stealer's hand at this ground speed (cm/s).</summary>
    public const float KnockSpeed = 180f;

    public bool Stealed;
    public ExtraInfo m_ExtraInfo = new();
    public IPSPlayer? StealTarget;

    public override void onEnter()
    {
        base.onEnter();
        StealTarget = null;
        IPSPlayer? holder = IGame().getBallHolder();
        if (holder == null || holder.getITeam()?.ID() == ITeam()?.ID())
        {
            setProgress(completed);
            return;
        }
        setExitable(false);
        Stealed = false;
        StealTarget = holder;
        AIPlayer player = IPlayer();
        // A reach still under way goes on and is tested as it is; no second lunge.
        if (isStealAnimation(player.getCurrentAnimationID()))
            return;
        EPSAnimation a = selectAnimation();
        player.setAnimation(a, false, 1f);
        FloatVector3 d = BallPosition() - player.getPosition();
        d.Y = 0f;
        float k = Math.Clamp(d.Length() - LungeFrom, 0f, LungeMaximum);
        float length = AIPlayer.getAnimLength(a);
        // A clip without length, or a ball right on him, gives no lunge.
        player.setSpeed(length > 0f && k > 0f ? FloatVector3.Normalize(d) * k / length : FloatVector3.Zero);
    }

    public override void onUpdate()
    {
        if (StealTarget == null)
            return;
        base.onUpdate();
        AIPlayer player = IPlayer();
        if (!IBall().getFSM().isInState<BS_DeadBall>() && stealBall())
            KnockLoose(player);
        if (!player.isCurrentAnimationOver())
            return;
        player.setSpeed(FloatVector3.Zero);
        setExitable(true);
        setProgress(completed);
    }

    public override void setExtraInfo(object? info)
    {
        base.setExtraInfo(info);
        m_ExtraInfo.mustSuccessful = info is ExtraInfo extra && extra.mustSuccessful;
    }

    /// <summary>Near (under 100 cm) or far reach, with the hand on the ball's side of the line to the holder.</summary>
    public EPSAnimation selectAnimation()
    {
        AIPlayer player = IPlayer();
        FloatVector3 at = player.getPosition();
        FloatVector3 b = BallPosition() - at;
        b.Y = 0f;
        FloatVector3 h = (IGame().getBallHolder()?.getPosition() ?? at) - at;
        return selectAnimation(b, h);
    }

    /// <summary>The clip for a ball at <paramref name="b"/> and a holder at <paramref name="h"/>, both from the stealer.</summary>
    public static EPSAnimation selectAnimation(FloatVector3 b, FloatVector3 h)
    {
        // y of (h.x, 0, h.z) × b: positive when the ball lies on the positive-angle side of the line to the holder.
        float c = h.Z * b.X - h.X * b.Z;
        if (new FloatVector3(b.X, 0f, b.Z).Length() < LungeFrom)
            return c < 0f ? EPSAnimation.PSA_Steal_Near_Right : EPSAnimation.PSA_Steal_Near_Left;
        return c < 0f ? EPSAnimation.PSA_Steal_Far_Left : EPSAnimation.PSA_Steal_Far_Right;
    }

    /// <summary>Whether the hand takes the ball on this frame; true once per attempt at most.</summary>
    public bool stealBall()
    {
        if (Stealed)
            return false;
        AIPlayer player = IPlayer();
        EPSAnimation a = player.getCurrentAnimationID();
        bool far = a is EPSAnimation.PSA_Steal_Far_Left or EPSAnimation.PSA_Steal_Far_Right;
        // The played fraction times the length is the time into the clip.
        if (far && player.getCurrentAnimationPercent() * AIPlayer.getAnimLength(a) < FarReachDelay)
            return false;
        bool left = a is EPSAnimation.PSA_Steal_Far_Left or EPSAnimation.PSA_Steal_Near_Left;
        FloatVector3 hand = player.getHandPos(left);
        IPSPlayer? holder = IGame().getBallHolder();
        if (holder == null)
            return false;
        if (!m_ExtraInfo.mustSuccessful && !canReach(player, holder, hand))
            return false;
        Stealed = true;
        return true;
    }

    /// <summary>A hand within the direct distance takes the ball; within the wider one only near the holder and facing him.</summary>
    private bool canReach(AIPlayer player, IPSPlayer holder, FloatVector3 hand)
    {
        StealSetting s = Settings.AI.Steal;
        float d2 = FloatVector3.DistanceSquared(hand, BallPosition());
        if (d2 <= s.DirectlyHandBallDistance * s.DirectlyHandBallDistance)
            return true;
        if (d2 > s.StealerHandBallDistance * s.StealerHandBallDistance)
            return false;
        if (Localizer.GetRDistSQ(player.ID(), holder.ID()) >= s.StealerDistance * s.StealerDistance)
            return false;
        return AngleUtil.getAngleDiff(player.getFaceDirection(), Localizer.GetRAngle(player.ID(), holder.ID())) < s.StealerFaceAngle;
    }

    /// <summary>Nobody holds the ball any more; it flies off the hand, the loss is counted and the loser told.</summary>
    private void KnockLoose(AIPlayer player)
    {
        IPSGame game = IGame();
        IPSPlayer? loser = game.getBallHolder();
        game.setBallHolder(null);
        FloatVector3 k = BallPosition() - player.getHandPos(false);
        k.Y = 0f;
        IBall().setSpeed(k.LengthSquared() > 0f ? FloatVector3.Normalize(k) * KnockSpeed : FloatVector3.Zero);
        Dispatcher.Dispatch(Msg_B_NoHost.Shared, 0f);
        game.UpdateTechStat(StealTarget!.ID(), Statistics.StatType.ST_TurnOver, 1);
        if (loser != null)
            Dispatcher.Dispatch(new PSE_LoseBall { playerID = loser.ID(), isJumping = loser.getFSM().isInState<PS_Shoot>() }, 0f);
    }

    public static bool isStealAnimation(EPSAnimation a) => a is >= EPSAnimation.PSA_Steal_Far_Left and <= EPSAnimation.PSA_Steal_Near_Right;

    private FloatVector3 BallPosition() => IBall() is LocatableEntity ball ? ball.getPosition() : FloatVector3.Zero;
}
