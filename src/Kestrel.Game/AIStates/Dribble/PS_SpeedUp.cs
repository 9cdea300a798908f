using Kestrel.AIGame;
using Kestrel.Configuration;
using Kestrel.Court;

namespace Kestrel.AIStates;

/// <summary>
/// The user-driven carrier's burst: a prepare clip turns him toward the hoop he attacks; then, with the stick held,
/// a 45-degree burst clip launches him off the hoop line on the stick's side and accelerates him back onto it.
/// </summary>
public sealed class PS_SpeedUp : IPlayerState
{
    /// <summary>Side angle of the burst's start direction from the hoop direction, radians.</summary>
    public float s_SpeedUpAngle = MathF.PI / 2f;

    /// <summary>Multiplier of both burst speeds.</summary>
    public float s_SpeedUpSpeedFactor = 2f;

    /// <summary>The shortest turn from the facing at entry to the hoop.</summary>
    public float m_deltaDirection;

    /// <summary>The facing at entry.</summary>
    public float m_baseDirection;

    public override void onEnter()
    {
        base.onEnter();
        // The settings in force at entry (a state object may serve several requests).
        SpeedUpSettings settings = Settings.AI.SpeedUp;
        s_SpeedUpAngle = settings.Angle * MathF.PI / 180f;
        s_SpeedUpSpeedFactor = settings.SpeedFactor;
        AIPlayer player = IPlayer();
        float hoop = Localizer.GetRAngle(player.ID(), player.getOffenseHoop());
        m_baseDirection = player.getFaceDirection();
        m_deltaDirection = AngleUtil.trimAngle(hoop - m_baseDirection);
        player.setAnimation(EPSAnimation.PSA_Dribble_Speedup_Prepare, false, 1f);
    }

    public override void onUpdate()
    {
        base.onUpdate();
        AIPlayer player = IPlayer();
        switch (player.getCurrentAnimationID())
        {
            case EPSAnimation.PSA_Dribble_Speedup_Left45:
            case EPSAnimation.PSA_Dribble_Speedup_Right45:
                if (player.getCurrentAnimationPercent() > 0.9f)
                    DribbleBurst.Finish(this, player);
                break;
            case EPSAnimation.PSA_Dribble_Speedup_Prepare:
                float percent = player.getCurrentAnimationPercent();
                player.setFaceDirection(m_baseDirection + m_deltaDirection * percent);
                if (percent > 1f)
                    onTurnToDirectionProgressed(completed);
                break;
        }
    }

    public override void onExit()
    {
        base.onExit();
        AIPlayer player = IPlayer();
        FloatVector3 speed = player.getSpeed();
        // Out of the burst at the ordinary running speed, in the direction he was going.
        player.setSpeed(speed.LengthSquared() > 0f ? FloatVector3.Normalize(speed) * player.getMoveSpeed(EMoveMode.MM_Normal) : FloatVector3.Zero);
        player.setAcceleration(FloatVector3.Zero);
        player.enableUpdateFaceDirFromAnim(false);
    }

    /// <summary>The prepare clip is over: the burst toward the stick's side, or the end without one.</summary>
    public void onTurnToDirectionProgressed(int completed)
    {
        AIPlayer player = IPlayer();
        CAnalogStickState? stick = IInput()?.getAnalogStickState();
        if (stick == null || stick.Behavior != CAnalogStickState.EBehavior.Hold)
        {
            setProgress(completed);
            return;
        }
        float hoop = Localizer.GetRAngle(player.ID(), player.getOffenseHoop());
        bool left = AngleUtil.trimAngle(stick.Direction - hoop) <= 0f;
        EPSAnimation burst = DribbleBurst.Start(player, left);
        FloatVector3 start = AngleUtil.angle2vector(left ? hoop - s_SpeedUpAngle : hoop + s_SpeedUpAngle)
            * player.getMoveSpeed(EMoveMode.MM_Normal) * s_SpeedUpSpeedFactor;
        FloatVector3 end = AngleUtil.angle2vector(hoop) * player.getMoveSpeed(EMoveMode.MM_Fast) * s_SpeedUpSpeedFactor;
        player.setSpeed(start);
        player.setAcceleration(DribbleBurst.Over(end - start, burst));
    }
}
