using Kestrel.AIGame;
using Kestrel.Court;
using Kestrel.Shared;

namespace Kestrel.AIStates;

/// <summary>
/// Runs the player along his move direction: the locomotion clip and animator blend that fit his speed mode, the
/// ball and the nearest danger, and the velocity brought toward the mode's speed with the agility-given acceleration.
/// </summary>
public sealed class PS_MoveStraightByDir : IPlayerState
{
    /// <summary>How near (squared, cm²) an opponent in front is a danger to the ball.</summary>
    public const float DangerDistSQ = 62500f;
    public const float DangerAngle = 2.3561945f;
    /// <summary>cos 15°: a runner heading this straight at the holder needs no hand signal.</summary>
    private const double AtHolderCos = 0.96592582628;

    public EMoveMode m_tempMoveMode = EMoveMode.MM_Walk;

    public override void onUpdate()
    {
        base.onUpdate();
        AIPlayer player = IPlayer();
        EPSAnimation anim = getMoveStraightAnimation(player.isHoldingBall());
        updateSpeed(player.getMoveSpeed(m_tempMoveMode));
        if (anim != player.getCurrentAnimationID())
            player.setAnimation(anim, true, 1f);
    }

    public override void onExit()
    {
        base.onExit();
        AIPlayer player = IPlayer();
        player.setAcceleration(new FloatVector3(0f, player.getAcceleration().Y, 0f));
    }

    public EPSAnimation getMoveStraightAnimation(bool withBall)
    {
        AIPlayer player = IPlayer();
        float face = player.getFaceDirection();
        float a = AngleUtil.trimAngle(face - player.getMoveDirection());
        m_tempMoveMode = player.getMoveTactics().getSpeedTarget();
        player.setDefenseState(false);
        if (withBall)
        {
            if (player.isBreakthrough())
            {
                m_tempMoveMode = EMoveMode.MM_Fast;
                return selectBestAnimation(EMoveMode.MM_Fast, true);
            }
            if (player.isBehaviorEnabled(EBehavior.Behavior_AutoProtectBall) && m_tempMoveMode != EMoveMode.MM_Fast
                && player.isInProtectBallArea() && getDangerEnemy() is { } enemy)
            {
                float r = Localizer.GetRAngle(player.ID(), enemy.ID());
                return AngleUtil.trimAngle(r - face) > 0f ? EPSAnimation.PSA_Dribble_Side_Walk_Left : EPSAnimation.PSA_Dribble_Side_Walk_Right;
            }
            if (MathF.Abs(a) >= MathF.PI / 2f)
            {
                m_tempMoveMode = EMoveMode.MM_Slow;
                return EPSAnimation.PSA_Dribble_Back_Right;
            }
            if (m_tempMoveMode <= EMoveMode.MM_Slow)
            {
                m_tempMoveMode = EMoveMode.MM_Slow;
                return EPSAnimation.PSA_Dribble_Walk;
            }
            return selectBestAnimation(m_tempMoveMode, true);
        }
        if (player.needDefend())
        {
            player.SetAnimatorFloat("Defense", 1f);
            player.setDefenseState(true);
            if (m_tempMoveMode == EMoveMode.MM_Fast)
                m_tempMoveMode = EMoveMode.MM_Normal;
            float abs = MathF.Abs(a);
            if (abs <= MathF.PI / 4f)
            {
                player.SetAnimatorFloat("SideMove", 0f);
                player.SetAnimatorFloat("MoveSpeed", player.getMoveSpeed(m_tempMoveMode) / 100f);
            }
            else if (abs <= 3f * MathF.PI / 4f)
            {
                if (IGame().getBallHolder() is AIPlayer holder)
                {
                    float normal = holder.getMoveSpeed(EMoveMode.MM_Normal);
                    if (holder.getSpeed().LengthSquared() > normal * normal)
                        m_tempMoveMode = EMoveMode.MM_Normal;
                }
                player.SetAnimatorFloat("SideMove", a > 0f ? -1f : 1f);
                player.SetAnimatorFloat("MoveSpeed", player.getMoveSpeed(m_tempMoveMode) / 100f);
            }
            else
            {
                player.SetAnimatorFloat("SideMove", 0f);
                player.SetAnimatorFloat("MoveSpeed", player.getMoveSpeed(m_tempMoveMode) / -100f);
            }
            return EPSAnimation.PSA_NoBallMoveState;
        }
        player.SetAnimatorFloat("Defense", 0f);
        EPSAnimation shake = getShakeAnimation();
        if (shake != EPSAnimation.PSA_None)
        {
            m_tempMoveMode = EMoveMode.MM_Slow;
            return shake;
        }
        if (MathF.Abs(a) >= MathF.PI / 2f)
        {
            if (m_tempMoveMode == EMoveMode.MM_Fast)
                m_tempMoveMode = EMoveMode.MM_Normal;
            player.SetAnimatorFloat("SideMove", 0f);
            player.SetAnimatorFloat("MoveSpeed", player.getMoveSpeed(m_tempMoveMode) / -100f);
            return EPSAnimation.PSA_NoBallMoveState;
        }
        if (m_tempMoveMode <= EMoveMode.MM_Slow)
        {
            m_tempMoveMode = EMoveMode.MM_Walk;
            player.SetAnimatorFloat("SideMove", 0f);
            player.SetAnimatorFloat("MoveSpeed", player.getMoveSpeed(EMoveMode.MM_Walk) / 100f);
            return EPSAnimation.PSA_NoBallMoveState;
        }
        return selectBestAnimation(m_tempMoveMode, false);
    }

    /// <summary>The plain walk or run clip of <paramref name="moveMode"/>.</summary>
    public EPSAnimation selectBestAnimation(EMoveMode moveMode, bool withBall)
    {
        AIPlayer player = IPlayer();
        if (moveMode <= EMoveMode.MM_Slow)
        {
            if (withBall)
                return EPSAnimation.PSA_Dribble_Walk;
            player.SetAnimatorFloat("SideMove", 0f);
            player.SetAnimatorFloat("MoveSpeed", player.getMoveSpeed(moveMode) / 100f);
            return EPSAnimation.PSA_NoBallMoveState;
        }
        EMoveMode mode = moveMode;
        if (mode == EMoveMode.MM_Fast && ISingleton.getOption().getDifficulty() == Option.OP_DIFFICULTY._rookie && !player.isControllingByInput())
            mode = EMoveMode.MM_Normal;
        float speed = player.getMoveSpeed(mode);
        if (withBall)
            return EPSAnimation.PSA_Dribble_Run_Fast;
        player.SetAnimatorFloat("SideMove", 0f);
        player.SetAnimatorFloat("MoveSpeed", speed / 100f);
        return EPSAnimation.PSA_NoBallMoveState;
    }

    /// <summary>The nearest opponent within 250 cm and no more than 135 degrees off the facing.</summary>
    public IPSPlayer? getDangerEnemy()
    {
        AIPlayer player = IPlayer();
        IPSTeam? opponents = ITeam()?.getOpponentTeam();
        if (opponents == null)
            return null;
        float face = player.getFaceDirection();
        float best = DangerDistSQ;
        IPSPlayer? result = null;
        for (int i = 0; i < opponents.getPlayerCount(); i++)
        {
            if (opponents.getPlayer(i) is not { } p)
                continue;
            float d2 = Localizer.GetRDistSQ(player.ID(), p.ID());
            if (d2 > DangerDistSQ)
                continue;
            float g = AngleUtil.trimAngle(Localizer.GetRAngle(player.ID(), p.ID()) - face);
            if (d2 < best && MathF.Abs(g) <= DangerAngle)
            {
                result = p;
                best = d2;
            }
        }
        return result;
    }

    /// <summary>The hand signal of an off-ball runner who asks for an alley-oop, or none.</summary>
    public EPSAnimation getShakeAnimation()
    {
        AIPlayer player = IPlayer();
        EPSAnimation c = player.getCurrentAnimationID();
        bool pressed = player.isControllingByInput() && IInput() is { } input && input.IsPressed(KEY_TYPE.KEY_B);
        IPSPlayer? holder = IGame().getBallHolder();
        if (holder == null || ITeam() is not { } team || team.isDefenseTeam())
            return EPSAnimation.PSA_None;
        bool shaking = c is EPSAnimation.PSA_Run_Hand_Shake_Left or EPSAnimation.PSA_Run_Hand_Shake_Right;
        if (!pressed)
        {
            if (!player.isBehaviorEnabled(EBehavior.Behavior_AlleyOop))
                return EPSAnimation.PSA_None;
            if (shaking)
            {
                if (!player.isCurrentAnimationOver())
                    return player.getCurrentAnimationID();
                if (!player.canDunkOrLayup())
                    return EPSAnimation.PSA_None;
            }
            else if (!player.canDunk())
            {
                return EPSAnimation.PSA_None;
            }
        }
        FloatVector3 v = AngleUtil.angle2vector(player.getMoveDirection());
        FloatVector3 h = holder.getPosition() - player.getPosition();
        h.Y = 0f;
        h = h.LengthSquared() > 0f ? FloatVector3.Normalize(h) : FloatVector3.Zero;
        if (!pressed && !shaking && (double)FloatVector3.Dot(v, h) > AtHolderCos)
            return EPSAnimation.PSA_None;
        float crossY = v.Z * h.X - v.X * h.Z;
        return crossY < 0f ? EPSAnimation.PSA_Run_Hand_Shake_Left : EPSAnimation.PSA_Run_Hand_Shake_Right;
    }

    /// <summary>Velocity onto the move direction, brought toward <paramref name="targetSpeed"/> (cm/s).</summary>
    public void updateSpeed(float targetSpeed)
    {
        AIPlayer player = IPlayer();
        FloatVector3 u = AngleUtil.angle2vector(player.getMoveDirection());
        float low = player.getMoveSpeed(m_tempMoveMode == EMoveMode.MM_Walk ? EMoveMode.MM_Walk : EMoveMode.MM_Slow);
        float high = player.getMoveSpeed(EMoveMode.MM_Fast);
        float s2 = player.getSpeed().LengthSquared();
        if (s2 < low * low)
            player.setSpeed(u * low);
        else if (s2 > high * high)
            player.setSpeed(u * high);
        float v = player.getSpeed().Length();
        if (MathF.Abs(v - targetSpeed) > 10f)
        {
            player.setSpeed(u * v);
            player.setAcceleration(u * (v > targetSpeed ? -1f : 1f) * getAccelerationBySpeed(v));
        }
        else
        {
            player.setAcceleration(new FloatVector3(0f, player.getAcceleration().Y, 0f));
            player.setSpeed(u * targetSpeed);
        }
    }

    /// <summary>cm/s²: linear from the agility's base at the slow speed to twice the agility at the fast speed.</summary>
    public float getAccelerationBySpeed(float speed)
    {
        AIPlayer player = IPlayer();
        float fast = player.getMoveSpeed(EMoveMode.MM_Fast);
        float slow = player.getMoveSpeed(EMoveMode.MM_Slow);
        float g = player.getAbility(EABILITY.EA_Agility);
        return AccelerationBySpeed(speed, slow, fast, g);
    }

    /// <summary>The acceleration line itself; with one speed for every mode the base alone.</summary>
    public static float AccelerationBySpeed(float speed, float slow, float fast, float agility)
    {
        float b = (agility - 50f) * 40f + 500f;
        if (fast == slow)
            return b;
        return b + (speed - slow) * (2f * agility - b) / (fast - slow);
    }
}
