/*
 * Turns a standing player to his face target: onEnter measures the turn and picks a clip, then
 * either finishes at once or leaves onUpdate to rotate him along the clip. BaseDirection and
 * DeltaDirection are taken once on entry, so a target that moves later does not alter the turn
 * under way. Both paths end in doFinish, which sets the final facing and reports completed.
 */
using Kestrel.AIGame;
using Kestrel.Court;

namespace Kestrel.AIStates;

/// <summary>The standing turn: one clip for a quarter turn or more, else a snap to the wanted facing.</summary>
public sealed class PS_Autoregulation : IPlayerState
{
    /// <summary>
    /// Pi/4 is 45 degrees: a turn of 0.5 rad snaps, one of 1.0 rad plays a clip.
    /// </summary>
    public const float AnimatedTurnThreshold = MathF.PI / 4f;

    public float BaseDirection;
    public float DeltaDirection;

    public override void onEnter()
    {
        base.onEnter();
        calcDeltaDirection();
        EPSAnimation a = selectAnimation();
        if (a == EPSAnimation.PSA_None)
        {
            doFinish();
            return;
        }
        IPlayer().setAnimation(a, false, 1f);
        calcPhysics();
    }

    public override void onUpdate()
    {
        base.onUpdate();
        AIPlayer player = IPlayer();
        // With base 0.5 and delta 1.0 the facing is 1.0 at percent 0.5.
        // PSA_Dribble_Turn_Left_Stand_02 gets no such blending, only the final facing from
        // doFinish.
        if (player.isCurrentAnimationOver())
            doFinish();
        else if (player.getCurrentAnimationID() != EPSAnimation.PSA_Dribble_Turn_Left_Stand_02)
            player.setFaceDirection(BaseDirection + DeltaDirection * player.getCurrentAnimationPercent());
    }

    public void calcDeltaDirection()
    {
        AIPlayer player = IPlayer();
        BaseDirection = player.getFaceDirection();
        DeltaDirection = AngleUtil.trimAngle(player.getFaceTargetDirection() - BaseDirection);
    }

    public EPSAnimation selectAnimation()
    {
        if (MathF.Abs(DeltaDirection) < AnimatedTurnThreshold)
            return EPSAnimation.PSA_None;
        if (IPlayer().isHoldingBall())
            return EPSAnimation.PSA_Dribble_Turn_Left_Stand_01;
        return DeltaDirection < 0f ? EPSAnimation.PSA_Turn180_WithoutBall_Back_Left : EPSAnimation.PSA_Turn180_WithoutBall_Back_Right;
    }

    public void doFinish()
    {
        AIPlayer player = IPlayer();
        player.setSpeed(FloatVector3.Zero);
        // Only horizontal acceleration is cleared; the vertical part is kept.
        player.setAcceleration(new FloatVector3(0f, player.getAcceleration().Y, 0f));
        player.setFaceDirection(BaseDirection + DeltaDirection);
        setProgress(completed);
    }

    public void calcPhysics()
    {
        AIPlayer player = IPlayer();
        player.setSpeed(player.getSpeed() * 0.2f);
    }
}
