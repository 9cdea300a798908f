/*
 * Stops the player and runs one of three children, or none. On entry a holder who may not move
 * freely gets PS_HoldBallToDirection, anyone else PS_Autoregulation for the first turn. When a
 * turn reports completed, removeSubstateWhenCompleted clears the child, and only with no child do
 * updateIdleAnim and updateFaceDirection act. From then on the idle clip is kept current, and a
 * new facing gap starts PS_TurnToDirection.
 */
using Kestrel.AIGame;
using Kestrel.Court;

namespace Kestrel.AIStates;

/// <summary>
/// The player stands: stopped, in the standing clip that fits him with its pivot held in place, turned toward his
/// wanted facing; a holder who may not move freely protects the ball instead.
/// </summary>
public sealed class PS_Idle : IPlayerState
{
    /// <summary>A facing gap this small needs no turn.</summary>
    public const float FacingTolerance = 0.001f;

    public FloatVector3 PivotPoint;
    /// <summary>
    /// Set together with PivotPoint by the first idle clip, so Follow is not called before a pivot
    /// exists.
    /// </summary>
    public bool EnablePivot;

    private readonly ProgressCallback _onTurned;

    public PS_Idle() => _onTurned = removeSubstateWhenCompleted;

    public override void onEnter()
    {
        base.onEnter();
        AIPlayer player = IPlayer();
        player.SetAnimatorFloat("SideMove", 0f);
        player.SetAnimatorFloat("MoveSpeed", 0f);
        if (player.needDefend())
        {
            player.setDefenseState(true);
            player.SetAnimatorFloat("Defense", 1f);
        }
        else
        {
            player.SetAnimatorFloat("Defense", 0f);
        }
        player.setBreakthrough(false);
        // Makes his own position the move target, so PS_FreeRunning does not send him on toward an
        // old one.
        player.setMoveTargetPosition(player.getPosition2D());
        if (MustProtect(player))
            requestSubState<PS_HoldBallToDirection>(null, null);
        else
            requestSubState<PS_Autoregulation>(_onTurned, null);
    }

    public override void onUpdate()
    {
        base.onUpdate();
        AIPlayer player = IPlayer();
        // The protecting pose ends only when the ball leaves his hands; regaining free movement
        // does not end it here.
        if (!isCurSubstate<PS_HoldBallToDirection>())
        {
            if (MustProtect(player))
            {
                requestSubState<PS_HoldBallToDirection>(null, null);
                return;
            }
            player.setSpeed(FloatVector3.Zero);
            // The clip is refreshed before the turn check, because a turn requested first would be
            // a child and block the refresh.
            updateIdleAnim();
            updateFaceDirection();
        }
        else if (!player.isHoldingBall())
        {
            removeSubState();
        }
    }

    private static bool MustProtect(AIPlayer player) => player.getMoveState() != EMoveState.Move_Free && player.isHoldingBall();

    public void updateIdleAnim()
    {
        // A turning child plays its own clip, which an idle clip would cut off.
        if (getCurSubstate() != null)
            return;
        AIPlayer player = IPlayer();
        EPSAnimation a = getIdleAnim();
        // Restarting only on a change lets the running clip play on, with its pivot followed
        // instead.
        if (a != player.getCurrentAnimationID())
            setAnimation(a);
        else if (EnablePivot)
            PivotTracking.Follow(player, PivotPoint);
    }

    public void updateFaceDirection()
    {
        if (getCurSubstate() != null)
            return;
        AIPlayer player = IPlayer();
        if (MathF.Abs(player.getFaceTargetDirection() - player.getFaceDirection()) > FacingTolerance)
            requestSubState<PS_TurnToDirection>(_onTurned, null);
    }

    public void removeSubstateWhenCompleted(int progress)
    {
        if (progress == completed)
            removeSubState();
    }

    public void setAnimation(EPSAnimation animID)
    {
        AIPlayer player = IPlayer();
        player.setAnimation(animID, true, 1f);
        EnablePivot = true;
        PivotPoint = PivotTracking.Start(player, animID);
    }

    public EPSAnimation getIdleAnim()
    {
        AIPlayer player = IPlayer();
        // Choosing a clip also clears the defense state, so this is no pure query: the state set
        // in onEnter ends with the first call.
        player.setDefenseState(false);
        if (player.isHoldingBall())
            return EPSAnimation.PSA_IdleWithBall_Right;
        return isShakingHand() ? EPSAnimation.PSA_Stand_ShakeHand : EPSAnimation.PSA_NoBallMoveState;
    }

    /// <summary>Whether an attacker standing off the ball signals for it.</summary>
    public bool isShakingHand()
    {
        AIPlayer player = IPlayer();
        // A defender or a loose ball rules the signal out even in mid-clip; a player without a
        // team passes the team test.
        if (ITeam() is { } team && team.isDefenseTeam() || IBall().getFSM().isInState<BS_NoHost>())
            return false;
        if (player.isControllingByInput() && IInput() is { } input && input.IsPressed(KEY_TYPE.KEY_B))
            return true;
        // Once started, the signal lasts until its clip is over, even after the key is released.
        return player.getCurrentAnimationID() == EPSAnimation.PSA_Stand_ShakeHand && !player.isCurrentAnimationOver();
    }

    public float getFaceDirection() => AngleUtil.trimAngle(IPlayer().getFaceDirection());
}
