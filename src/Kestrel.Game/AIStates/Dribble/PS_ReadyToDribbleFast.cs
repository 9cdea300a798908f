using Kestrel.AIGame;
using Kestrel.Court;

namespace Kestrel.AIStates;

/// <summary>
/// The first step of a drive: a crossover in place in two or three phases; a stick held to a side of the basket
/// breaks out of it into a 45-degree burst, otherwise the crossover just ends.
/// </summary>
public sealed class PS_ReadyToDribbleFast : IPlayerState
{
    public enum ERUN_DIRECT { RD_Left = 0, RD_Right = 1, RD_None = 2 }

    /// <summary>The side chosen for a burst.</summary>
    public ERUN_DIRECT RunDirect = ERUN_DIRECT.RD_None;

    /// <summary>The facing at entry.</summary>
    public float BaseDirection;

    /// <summary>The shortest turn from <see cref="BaseDirection"/> to <see cref="TargetDirection"/>.</summary>
    public float DeltaDirection;

    /// <summary>The direction from the player to his shoot target.</summary>
    public float TargetDirection;

    // Whether this state set the burst's acceleration, which it takes back when it leaves.
    private bool m_BurstStarted;

    public override void onEnter()
    {
        base.onEnter();
        AIPlayer player = IPlayer();
        if (!player.isHoldingBall())
        {
            setProgress(completed);
            return;
        }
        // A crossover or burst already under way goes on as it is.
        if (IsBusy(player.getCurrentAnimationID()))
            return;
        EPSAnimation first = player.getSpeedUpAnimation();
        player.setAnimation(first, false, 1f);
        player.setSpeed(getOffsetSpeed(first == EPSAnimation.PSA_CrossOver_Stand_Far_01, AIPlayer.getAnimLength(first)));
        BaseDirection = player.getFaceDirection();
        TargetDirection = AngleUtil.vector2angle(AIPlayer.getShootTarget() - player.getPosition());
        DeltaDirection = AngleUtil.trimAngle(TargetDirection - BaseDirection);
        player.getMoveTactics().faceTo(-1);
    }

    public override void onUpdate()
    {
        base.onUpdate();
        AIPlayer player = IPlayer();
        EPSAnimation a = player.getCurrentAnimationID();
        switch (a)
        {
            case EPSAnimation.PSA_CrossOver_Stand_Far_03:
            case EPSAnimation.PSA_Crossover_Stand_Close_03:
            case EPSAnimation.PSA_Dribble_Speedup_Left45:
            case EPSAnimation.PSA_Dribble_Speedup_Right45:
                FinishPast90(player);
                break;
            case EPSAnimation.PSA_CrossOver_Stand_Far_01:
            case EPSAnimation.PSA_Crossover_Stand_Close_01:
                if (player.isCurrentAnimationOver())
                {
                    if (!trySpeedUp())
                        NextPhase(player, a);
                }
                else
                {
                    player.setFaceDirection(BaseDirection + DeltaDirection * player.getCurrentAnimationPercent());
                    checkRunDirection();
                }
                break;
            case EPSAnimation.PSA_CrossOver_Stand_Far_02:
            case EPSAnimation.PSA_Crossover_Stand_Close_02:
                if (player.isCurrentAnimationOver())
                    NextPhase(player, a);
                else if (!trySpeedUp())
                    checkRunDirection();
                FinishPast90(player);
                break;
        }
    }

    public override void onExit()
    {
        base.onExit();
        AIPlayer player = IPlayer();
        player.enableUpdateFaceDirFromAnim(false);
        // A burst cut short leaves its push behind: no later state would take it off, and he would speed up for good.
        if (m_BurstStarted)
            player.setAcceleration(new FloatVector3(0f, player.getAcceleration().Y, 0f));
    }

    /// <summary>The stick held within a right angle of the basket picks the side of the burst; a released stick changes nothing.</summary>
    public void checkRunDirection()
    {
        CAnalogStickState? stick = IInput()?.getAnalogStickState();
        if (stick == null || stick.Behavior != CAnalogStickState.EBehavior.Hold)
            return;
        float d = AngleUtil.trimAngle(TargetDirection - stick.Direction);
        if (MathF.Abs(d) < MathF.PI / 2f)
            RunDirect = d > 0f ? ERUN_DIRECT.RD_Left : ERUN_DIRECT.RD_Right;
        else
            RunDirect = ERUN_DIRECT.RD_None;
    }

    /// <summary>Starts the burst on the chosen side, from rest to the fast move speed over the burst clip.</summary>
    public bool trySpeedUp()
    {
        if (RunDirect == ERUN_DIRECT.RD_None)
            return false;
        AIPlayer player = IPlayer();
        bool left = RunDirect == ERUN_DIRECT.RD_Left;
        EPSAnimation burst = DribbleBurst.Start(player, left);
        float direction = left ? TargetDirection - MathF.PI / 4f : TargetDirection + MathF.PI / 4f;
        player.setSpeed(FloatVector3.Zero);
        m_BurstStarted = true;
        player.setAcceleration(DribbleBurst.Over(AngleUtil.angle2vector(direction) * player.getMoveSpeed(EMoveMode.MM_Fast), burst));
        return true;
    }

    /// <summary>
    /// The slide of the first phase: a far crossover moves him a fifth of his height to his left, a close one a
    /// tenth of his height backwards, over <paramref name="time"/> seconds (no slide for a clip of no known length).
    /// </summary>
    public FloatVector3 getOffsetSpeed(bool farOrClose, float time)
    {
        if (time <= 0f)
            return FloatVector3.Zero;
        AIPlayer player = IPlayer();
        float face = player.getFaceDirection();
        float direction = AngleUtil.trimAngle(farOrClose ? face - MathF.PI / 2f : face - MathF.PI);
        float magnitude = (farOrClose ? 0.2f : 0.1f) * player.getHeight() / time;
        return AngleUtil.angle2vector(direction) * magnitude;
    }

    /// <summary>The animations of this state, 122 to 130.</summary>
    private static bool IsBusy(EPSAnimation a) =>
        a >= EPSAnimation.PSA_CrossOver_Stand_Far_01 && a <= EPSAnimation.PSA_Dribble_Speedup_Right45;

    private static void NextPhase(AIPlayer player, EPSAnimation a)
    {
        player.setSpeed(FloatVector3.Zero);
        player.setAnimation(a + 1, false, 1f);
    }

    private void FinishPast90(AIPlayer player)
    {
        if (player.getCurrentAnimationPercent() > 0.9f)
            DribbleBurst.Finish(this, player);
    }
}
