using System.Numerics;
using Kestrel.AIGame;
using Kestrel.Court;
using Kestrel.Shared;

namespace Kestrel.AIStates;

/// <summary>
/// Two bodies push against each other, each player in his own struggle naming the other: the carrier leans into the
/// defender with randomised pushes and turns side-on; the defender stays glued to him. It ends when the other lets
/// go, when the contact no longer holds, or after 1500 ms between two computer players.
/// </summary>
public sealed class PS_Struggle : IPlayerState
{
    public const float MaxPush = 80f;
    public const float TimeLimit = 1500f;

    private float m_TargetDir;
    private float m_Force;
    private int m_EnemyID = -1;
    private bool m_IsPusher;
    private float m_startStruggleTime;

    public override void onEnter()
    {
        base.onEnter();
        AIPlayer player = IPlayer();
        checkIfIAmPusher();
        player.setSpeed(FloatVector3.Zero);
        AIPlayer? enemy = Enemy();
        if (enemy != null && player.isHoldingBall())
        {
            m_Force = getForce(player, enemy);
            player.setSpeed(Toward(player, enemy) * getMoveMent(m_Force));
            Vector2 way = enemy.getPosition2D() - player.getPosition2D();
            float c = AngleUtil.vector2angle(way);
            float s = AngleUtil.trimAngle(player.getFaceDirection() - c);
            if (s < 0f)
            {
                m_TargetDir = c - MathF.PI / 2f;
                player.setAnimation(EPSAnimation.PSA_DRIBBLE_BACK_DOWN_LEFT, false, 1f);
            }
            else
            {
                m_TargetDir = c + MathF.PI / 2f;
                player.setAnimation(EPSAnimation.PSA_DRIBBLE_BACK_DOWN_RIGHT, false, 1f);
            }
            player.setFaceDirection(m_TargetDir);
            player.setMoveState(EMoveState.Move_Free);
        }
        else if (enemy != null)
        {
            EPSAnimation clip;
            if (!m_IsPusher)
            {
                clip = EPSAnimation.PSA_Struggle_Front;
            }
            else if (enemy.isHoldingBall())
            {
                float g = AngleUtil.trimAngle(enemy.getFaceDirection() - (Localizer.GetRAngle(player.ID(), enemy.ID()) - MathF.PI));
                clip = g < 0f ? EPSAnimation.PSA_Struggle_Back_Right : EPSAnimation.PSA_Struggle_Back;
            }
            else
            {
                clip = EPSAnimation.PSA_Struggle_Back_Right;
            }
            player.setAnimation(clip, true, 1f);
        }
        m_startStruggleTime = ISingleton.getGameTime();
    }

    public override void onUpdate()
    {
        base.onUpdate();
        AIPlayer player = IPlayer();
        AIPlayer? enemy = Enemy();
        if (enemy == null)
        {
            setProgress(completed);
            return;
        }
        if (player.isHoldingBall())
        {
            if (player.isCurrentAnimationOver())
            {
                player.setSpeed(Toward(player, enemy) * getMoveMent(m_Force));
                player.setAnimation(player.getCurrentAnimationID(), false, 1f);
            }
            else
            {
                player.setSpeed(player.getSpeed() * 0.9f);
            }
        }
        else
        {
            FloatVector3 away = player.getPosition() - enemy.getPosition();
            away.Y = 0f;
            float length = away.Length();
            FloatVector3 unit = length > 0f ? away / length : FloatVector3.Zero;
            FloatVector3 at = enemy.getPosition() + unit * (0.22f * (player.getHeight() + enemy.getHeight()));
            at.Y = 0f;
            player.setPosition(at);
            if (m_IsPusher)
                player.setFaceDirection(Localizer.GetRAngle(player.ID(), enemy.ID()));
        }
        if (checkFinish())
            setProgress(completed);
    }

    public override void onExit()
    {
        base.onExit();
        IPlayer().setLastStruggleTime(ISingleton.getGameTime());
    }

    public override void setExtraInfo(object? info)
    {
        base.setExtraInfo(info);
        if (info is PS_Collision.ExtraInfo contact)
            m_EnemyID = contact.enemyID;
    }

    /// <summary>A defender facing the carrier (strictly within π/2) pushes; the carrier never does.</summary>
    public void checkIfIAmPusher()
    {
        AIPlayer player = IPlayer();
        if (player.isHoldingBall() || Enemy() is not { } enemy)
        {
            m_IsPusher = false;
            return;
        }
        m_IsPusher = AngleUtil.getAngleDiff(Localizer.GetRAngle(player.ID(), enemy.ID()), player.getFaceDirection()) < MathF.PI / 2f;
    }

    public bool isPusher() => m_IsPusher;

    public float getForce() => m_Force;

    public float getTargetDir() => m_TargetDir;

    /// <summary>
    /// The carrier's force against the defender. Strength and weight are read on the scale to 100, which the
    /// 80-wide push range was tuned for: on the scale to 1000 any real difference would fix the push at one end.
    /// </summary>
    public static float getForce(AIPlayer own, AIPlayer enemy) =>
        AbilityScale.ToPercentScale(own.getAbility(EABILITY.EA_Strength)) + AbilityScale.ToPercentScale(own.getWeight()) + 20f
        - AbilityScale.ToPercentScale(enemy.getAbility(EABILITY.EA_Strength)) - AbilityScale.ToPercentScale(enemy.getWeight());

    /// <summary>A push speed in [−80, 80] cm/s (positive toward the other): the force's share moved at random toward either end.</summary>
    public static float getMoveMent(float force)
    {
        int r1 = Kestrel.Engine.Random.Range(0, 2000);
        int r2 = Kestrel.Engine.Random.Range(0, 2000);
        return getMoveMent(force, r1, r2);
    }

    /// <summary>The push of <see cref="getMoveMent(float)"/> for the two rolls drawn, each in 0..1999.</summary>
    public static float getMoveMent(float force, int r1, int r2)
    {
        float b = (r1 / 1000f - 1f + (r2 / 1000f - 1f)) * 0.5f;
        float f = Math.Clamp(force / MaxPush, -1f, 1f);
        return b > 0f ? (f + b * (1f - f)) * MaxPush : (f + b * (f + 1f)) * MaxPush;
    }

    /// <summary>Whether the struggle is over: the other has let go, the contact no longer holds, or its time is up.</summary>
    public bool checkFinish()
    {
        AIPlayer player = IPlayer();
        if (Enemy() is not { } enemy || !enemy.getFSM().isInState<PS_Struggle>() || !player.needStruggleWith(enemy.ID()))
            return true;
        if (player.isControllingByInput() || enemy.isControllingByInput())
            return false;
        return ISingleton.getGameTime() > m_startStruggleTime + TimeLimit;
    }

    private AIPlayer? Enemy() => EntityUtil.GetIPlayerFromID(m_EnemyID) as AIPlayer;

    private static FloatVector3 Toward(AIPlayer from, AIPlayer to)
    {
        FloatVector3 d = to.getPosition() - from.getPosition();
        float length = d.Length();
        return length > 0f ? d / length : FloatVector3.Zero;
    }
}
