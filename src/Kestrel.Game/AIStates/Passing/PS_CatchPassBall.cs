using Kestrel.AIGame;
using Kestrel.Court;

namespace Kestrel.AIStates;

/// <summary>
/// The receiver of a pass: waits for the ball, starts his catch animation when the ball will be at the expected
/// point by the animation's catch moment, takes it when his hands meet it, then brakes and turns toward his face
/// target. Progress 3 at the catch, 2 at the end; a pass that ends with nobody holding the ball leaves it loose.
/// While one is in it, the pass in flight is live.
/// </summary>
public sealed class PS_CatchPassBall : IPlayerState
{
    /// <summary>Progress: the ball has been caught.</summary>
    public const int ball_received = 3;

    // Half of a right angle's cosine: the ball is beyond the point when it moves away from it within 45 degrees.
    private const float Beyond = -0.7071f;

    public float LastFaceDirection;
    public float DeltaDirection;
    public int PasserID = entity_id.id_invalid;
    public bool m_IsSuccessfulPass = true;

    public override void setExtraInfo(object? info)
    {
        base.setExtraInfo(info);
        if (info is not PSE_CatchPassBall pass)
            return;
        PasserID = pass.Sender;
        m_IsSuccessfulPass = pass.IsSuccessfulPass;
    }

    public override void onEnter()
    {
        base.onEnter();
        AIPlayer receiver = IPlayer();
        IPSPlayer? holder = IGame().getBallHolder();
        if (holder != null && !holder.getFSM().isInState<PS_Pass>())
        {
            setProgress(completed);
            return;
        }
        bool standing = receiver.getSpeed().Length() < 0.001f;
        receiver.setAnimation(standing ? EPSAnimation.PSA_IdleWithoutBall : EPSAnimation.PSA_RunStraightWithoutBall, true, 1f);
        LastFaceDirection = receiver.getFaceDirection();
        receiver.disableBehavior((uint)EBehavior.Behavior_Collide, false);
        setExitable(false);
        receiver.enableUpdateFaceDirFromAnim(false);
    }

    public override void onUpdate()
    {
        base.onUpdate();
        AIPlayer receiver = IPlayer();
        if (checkFinish())
        {
            if (IGame().getBallHolder() == null)
                Dispatcher.Dispatch(Msg_B_NoHost.Shared, 0f);
            setExitable(true);
            setProgress(completed);
            return;
        }
        if (receiver.isHoldingBall())
        {
            EPSAnimation x = receiver.getCurrentAnimationID();
            setExitable(needExit() && receiver.getCurrentAnimationPercent() > CatchFraction(x) * 0.5f + 0.5f);
        }
        tryCatchBall();
        tryTurnPlayer();
    }

    public override void onExit()
    {
        base.onExit();
        AIPlayer receiver = IPlayer();
        receiver.setCatchAnimation(EPSAnimation.PSA_None);
        receiver.setAcceleration(FloatVector3.Zero);
        receiver.enableBehavior((uint)EBehavior.Behavior_Collide, false);
    }

    /// <summary>The fraction of the animation before its catch moment; 0 for an animation of no length.</summary>
    private static float CatchFraction(EPSAnimation id)
    {
        float length = AIPlayer.getAnimLength(id);
        return length > 0f ? AIPlayer.getLengthWhenBallChanged(id) / length : 0f;
    }

    /// <summary>Whether the pass is over for this receiver: the ball is his and the catch played out, or it is gone past.</summary>
    public bool checkFinish()
    {
        AIPlayer receiver = IPlayer();
        if (EntityUtil.GetIPlayerFromID(PasserID) is { } passer && passer.getFSM().isInState<PS_Pass>() && passer.isHoldingBall())
            return false;
        if (receiver.isHoldingBall() && receiver.getCurrentAnimationID() == receiver.getCatchAnimation() && !receiver.isCurrentAnimationOver())
            return false;
        IPSBall ball = IBall();
        if (ball.getPassState_Receiver() != receiver.ID())
            return true;
        // A catch animation played out with empty hands: the ball is gone, and waiting on would keep it in the pass for good.
        EPSAnimation k = receiver.getCatchAnimation();
        if (k != EPSAnimation.PSA_None && !receiver.isHoldingBall() && receiver.getCurrentAnimationID() == k && receiver.isCurrentAnimationOver())
            return true;
        if (m_IsSuccessfulPass)
            return false;
        // A failed pass is over once its ball has flown past the point where he waits for it, or stopped flying.
        if (!FlatDirection(ball.getSpeed(), out FloatVector3 m))
            return true;
        return FlatDirection(receiver.getPassPosition() - PS_Pass.BallPosition(ball), out FloatVector3 q) && FloatVector3.Dot(q, m) <= Beyond;
    }

    /// <summary>He wants to go on: away from his move target, or the user has chosen the next receiver.</summary>
    public bool needExit()
    {
        AIPlayer receiver = IPlayer();
        return receiver.needMove(20f) || (receiver.getNextReceiverFlag() & 0xFFFF) == 0xFFFF;
    }

    /// <summary>Starts the catch animation in time for the ball, and takes the ball when the hands meet it.</summary>
    public void tryCatchBall()
    {
        AIPlayer receiver = IPlayer();
        IPSGame game = IGame();
        if (game.getBallHolder() != null)
            return;
        EPSAnimation k = receiver.getCatchAnimation();
        if (k == EPSAnimation.PSA_None)
            return;
        IPSBall ball = IBall();
        if (receiver.getCurrentAnimationID() != k)
        {
            if (isBallNearTarget(ball.getFuturePosition(AIPlayer.getLengthWhenBallChanged(k))))
                receiver.setAnimation(k, false, 1f);
            return;
        }
        if (!receiver.isAnimationControlingBall() || !isBallNearTarget(PS_Pass.BallPosition(ball)))
            return;
        game.setBallHolder(receiver);
        setProgress(ball_received);
        slowDown();
        LastFaceDirection = receiver.getFaceDirection();
        DeltaDirection = AngleUtil.trimAngle(receiver.getFaceTargetDirection() - LastFaceDirection);
    }

    /// <summary>A half-turn catch turns him while he reaches; after the catch every catch turns him to his face target.</summary>
    public void tryTurnPlayer()
    {
        AIPlayer receiver = IPlayer();
        EPSAnimation k = receiver.getCatchAnimation();
        if (k == EPSAnimation.PSA_None || receiver.getCurrentAnimationID() != k)
            return;
        bool holding = receiver.isHoldingBall();
        float p = receiver.getCurrentAnimationPercent();
        float c = 0f;
        switch (k)
        {
            case EPSAnimation.PSA_Catchball_Normal_Turn180_Right_Back:
            case EPSAnimation.PSA_Catchball_Normal_Turn180_Right_Run:
                if (!holding)
                {
                    DeltaDirection = MathF.PI;
                    c = p;
                }
                else if (DeltaDirection < 0f)
                {
                    DeltaDirection += 2f * MathF.PI;
                }
                break;
            case EPSAnimation.PSA_Catchball_Normal_Turn180_Left_Back:
            case EPSAnimation.PSA_Catchball_Normal_Turn180_Left_Run:
                if (!holding)
                {
                    DeltaDirection = -MathF.PI;
                    c = p;
                }
                else if (DeltaDirection > 0f)
                {
                    DeltaDirection -= 2f * MathF.PI;
                }
                break;
        }
        if (holding)
        {
            float length = AIPlayer.getAnimLength(k), catchTime = AIPlayer.getLengthWhenBallChanged(k);
            // A catch at the very end leaves nothing to turn over: the turn is whole.
            c = length > catchTime ? (p * length - catchTime) / (length - catchTime) : 1f;
        }
        if (receiver.isCurrentAnimationOver())
            c = 1f;
        if (c > 0f)
            receiver.setFaceDirection(LastFaceDirection + c * DeltaDirection);
    }

    /// <summary>Whether the ball at <paramref name="ballPos"/> is at the expected point (or, on a good pass, already past it).</summary>
    public bool isBallNearTarget(FloatVector3 ballPos)
    {
        FloatVector3 p = IPlayer().getPassPosition();
        float d2 = FloatVector3.DistanceSquared(ballPos, p);
        if (!m_IsSuccessfulPass)
            return d2 < 1000f;
        if (d2 < 100f)
            return true;
        return FlatDirection(IBall().getSpeed(), out FloatVector3 m) && FlatDirection(p - ballPos, out FloatVector3 q)
            && FloatVector3.Dot(m, q) < Beyond;
    }

    /// <summary>Brakes him to rest by the end of the catch animation.</summary>
    public void slowDown()
    {
        AIPlayer receiver = IPlayer();
        FloatVector3 v = receiver.getSpeed();
        if (v.LengthSquared() < 0.001f)
            return;
        float left = AIPlayer.getAnimLength(receiver.getCurrentAnimationID()) * (1f - receiver.getCurrentAnimationPercent());
        if (left < 0.0001f)
            return;
        receiver.setAcceleration(v / -left);
    }

    /// <summary>The horizontal unit vector of <paramref name="v"/>; false when it has no horizontal part.</summary>
    private static bool FlatDirection(FloatVector3 v, out FloatVector3 unit)
    {
        var flat = new FloatVector3(v.X, 0f, v.Z);
        float l = flat.Length();
        unit = l > 1e-6f ? flat / l : FloatVector3.Zero;
        return l > 1e-6f;
    }
}
