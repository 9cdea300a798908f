using Kestrel.AIGame;
using Kestrel.Court;

namespace Kestrel.AIStates;

/// <summary>
/// A short show-off move with the ball: a crossover move by the player's style and by whether a defender blocks his
/// way, or a spin move; he slides at slow speed ahead or diagonally left while the clip's pivot foot stays planted.
/// </summary>
public sealed class PS_DoCool : IPlayerState
{
    public sealed class ExtraInfo
    {
        /// <summary>The spin move instead of a crossover move.</summary>
        public bool spinMove;
    }

    public enum MoveDirection { MD_Front = 0, MD_Left = 1, MD_Right = 2 }

    /// <summary>An opponent this near (squared, cm²) and within <see cref="BLOCK_ANGLE"/> of his facing blocks his way.</summary>
    public const float BLOCK_DIST_SQ = 28900f;

    public const float BLOCK_ANGLE = MathF.PI / 4f;

    public ExtraInfo m_ExtraInfo = new();

    public MoveDirection m_MoveDirection = MoveDirection.MD_Front;

    /// <summary>The clip's pivot position in the previous frame.</summary>
    public FloatVector3 LastPivotPos;

    public override void setExtraInfo(object? info) => m_ExtraInfo.spinMove = info is ExtraInfo e && e.spinMove;

    public override object? getExtraInfo() => m_ExtraInfo;

    public override void onEnter()
    {
        base.onEnter();
        AIPlayer player = IPlayer();
        if (!player.isHoldingBall())
        {
            setProgress(completed);
            return;
        }
        setAnimation();
        player.enableUpdateFaceDirFromAnim(true);
        player.getMoveTactics().faceTo(-1);
        setPhysics();
    }

    public override void onUpdate()
    {
        base.onUpdate();
        AIPlayer player = IPlayer();
        if (player.getCurrentAnimationPercent() > 0.9f)
        {
            player.setFaceTargetDirection(player.getFaceDirection());
            setProgress(completed);
        }
        // The body moves against the pivot's movement inside the clip, so the pivot foot stays where it was.
        FloatVector3 pivot = AIPlayer.getPivotPositionCurrFrame();
        FloatVector3 d = pivot - LastPivotPos;
        player.setPosition(player.getMoveablePoint(player.getPosition() - new FloatVector3(d.X, 0f, d.Z)));
        LastPivotPos = pivot;
    }

    public override void onExit()
    {
        base.onExit();
        IPlayer().enableUpdateFaceDirFromAnim(false);
    }

    public void setAnimation()
    {
        AIPlayer player = IPlayer();
        EPSAnimation anim;
        if (m_ExtraInfo.spinMove)
        {
            anim = EPSAnimation.PSA_Spin_Move;
            m_MoveDirection = MoveDirection.MD_Left;
        }
        else
        {
            anim = player.getCrossOverAnimation(haveEnemyBlock());
            switch (anim)
            {
                case EPSAnimation.PSA_Crossover_Move_A:
                case EPSAnimation.PSA_Crossover_Move_B:
                case EPSAnimation.PSA_Crossover_Move_C:
                case EPSAnimation.PSA_Crossover_Move_E:
                    m_MoveDirection = MoveDirection.MD_Front;
                    break;
                case EPSAnimation.PSA_Crossover_Move_D:
                case EPSAnimation.PSA_Spin_Move:
                    m_MoveDirection = MoveDirection.MD_Left;
                    break;
            }
        }
        player.setAnimation(anim, false, 1f);
        LastPivotPos = AIPlayer.getPivotPositionAtAnimStart(anim);
    }

    /// <summary>The slide, set once: slow speed, ahead or a quarter turn to a side of his facing.</summary>
    public void setPhysics()
    {
        AIPlayer player = IPlayer();
        float offset = m_MoveDirection switch
        {
            MoveDirection.MD_Left => -MathF.PI / 4f,
            MoveDirection.MD_Right => MathF.PI / 4f,
            _ => 0f,
        };
        float direction = AngleUtil.trimAngle(player.getFaceDirection() + offset);
        player.setSpeed(AngleUtil.angle2vector(direction) * player.getMoveSpeed(EMoveMode.MM_Slow));
    }

    /// <summary>The first opponent, in team order, within 170 cm and a quarter turn of his facing (both bounds inclusive).</summary>
    public bool haveEnemyBlock()
    {
        AIPlayer player = IPlayer();
        IPSTeam? opponents = ITeam()?.getOpponentTeam();
        if (opponents == null)
            return false;
        int me = player.ID();
        float face = player.getFaceDirection();
        for (int i = 0; i < opponents.getPlayerCount(); i++)
        {
            if (opponents.getPlayer(i) is not { } o)
                continue;
            if (MathF.Abs(AngleUtil.trimAngle(Localizer.GetRAngle(me, o.ID()) - face)) <= BLOCK_ANGLE
                && Localizer.GetRDistSQ(me, o.ID()) <= BLOCK_DIST_SQ)
                return true;
        }
        return false;
    }
}
