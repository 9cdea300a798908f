using System.Numerics;
using Kestrel.AIGame;
using Kestrel.Shared;

namespace Kestrel.AIStates;

/// <summary>
/// An off-ball attacker sets a screen for the ball carrier: he picks the carrier's nearest defender, walks to a spot
/// 100 cm beside him, turns to him and stands as a screen, re-aimed at the defender every frame. He holds it for
/// 1500 ms and then while an opponent is near; it ends early when the ball holder is gone or the defender has moved
/// away from where he stood.
/// </summary>
public sealed class PS_PickRoll : IPlayerState
{
    public const float ScreenOffset = 100f;
    public const float HoldTime = 1500f;
    /// <summary>The defender leaving his spot by more than 100 cm ends the screen.</summary>
    public const float EnemyMovedSQ = 10000f;
    /// <summary>An opponent nearer than 100 cm keeps the screen up.</summary>
    public const float NearBySQ = 10000f;

    private float m_fWaitTime;
    private AIPlayer? m_Enemy;
    private Vector2 m_EnemyPos;
    private bool m_YPlus;
    private readonly ProgressCallback _onMoveToPositionProgressed;
    private readonly ProgressCallback _onTurnToDirectionProgressed;

    public PS_PickRoll()
    {
        _onMoveToPositionProgressed = onMoveToPositionProgressed;
        _onTurnToDirectionProgressed = onTurnToDirectionProgressed;
    }

    /// <summary>The defender being screened; none when nobody guards the ball holder.</summary>
    public AIPlayer? getEnemy() => m_Enemy;

    /// <summary>Which side of the defender the screen takes: the side with the perpendicular's y at or above 0.</summary>
    public bool isYPlus() => m_YPlus;

    public override void onEnter()
    {
        base.onEnter();
        m_Enemy = null;
        if (!selectPickEnemy())
        {
            setProgress(completed);
            return;
        }
        m_EnemyPos = m_Enemy!.getPosition2D();
        m_YPlus = Kestrel.Engine.Random.Range(0, 2) == 0;
        m_fWaitTime = 0f;
        selectPickPoint();
        requestSubState<PS_MoveToPosition>(_onMoveToPositionProgressed, null);
    }

    public override void onUpdate()
    {
        if (m_Enemy == null)
            return;
        if (isCurSubstate<PS_StandStill>() && !selectPickPoint())
        {
            setProgress(completed);
            return;
        }
        base.onUpdate();
        if (isCurSubstate<PS_StandStill>() && ISingleton.getGameTime() > m_fWaitTime + HoldTime && !IsEnemyNearBy())
            setProgress(completed);
    }

    /// <summary>The defender guarding the ball holder who stands nearest to him; the earlier in team order on a tie.</summary>
    public bool selectPickEnemy()
    {
        if (IGame().getBallHolder() is not { } holder || ITeam()?.getOpponentTeam() is not { } opponents)
            return false;
        float best = float.MaxValue;
        for (int i = 0; i < opponents.getPlayerCount(); i++)
        {
            if (opponents.getPlayer(i) is not AIPlayer o || o.getDefense().getEnemy() != holder.ID())
                continue;
            float d2 = Localizer.GetRDistSQ(o.ID(), holder.ID());
            if (d2 < best)
            {
                best = d2;
                m_Enemy = o;
            }
        }
        return m_Enemy != null;
    }

    /// <summary>Aims the move beside the defender, on the side drawn at entry; false once the screen has lost its point.</summary>
    public bool selectPickPoint()
    {
        if (IGame().getBallHolder() == null || m_Enemy == null)
            return false;
        Vector2 e = m_Enemy.getPosition2D();
        if (Vector2.DistanceSquared(e, m_EnemyPos) > EnemyMovedSQ)
            return false;
        Vector2 h = EntityUtil.GetLEFromID(AIPlayer.getDefenseHoop())!.getPosition2D();
        Vector2 p = getPickSide(h - e, m_YPlus);
        IPlayer().getMoveTactics().moveTo(e + ScreenOffset * p, -1, EMoveMode.MM_Normal);
        return true;
    }

    /// <summary>
    /// The unit perpendicular (y, −x) of the defender's line to his hoop, turned to the side asked for: y at or above
    /// 0 for <paramref name="yPlus"/> (a y of exactly 0 is negated then), at or below 0 otherwise.
    /// </summary>
    public static Vector2 getPickSide(Vector2 toHoop, bool yPlus)
    {
        Vector2 p = Perpendicular(toHoop);
        bool negate = yPlus ? !(p.Y > 0f) : p.Y > 0f;
        return negate ? -p : p;
    }

    /// <summary>The normalised (y, −x) of <paramref name="v"/>; zero for a zero vector.</summary>
    public static Vector2 Perpendicular(Vector2 v)
    {
        var p = new Vector2(v.Y, -v.X);
        float length = p.Length();
        return length > 0f ? p / length : Vector2.Zero;
    }

    /// <summary>Whether an opponent stands within 100 cm (strictly) of the screener.</summary>
    public bool IsEnemyNearBy()
    {
        if (ITeam()?.getOpponentTeam() is not { } opponents)
            return false;
        for (int i = 0; i < opponents.getPlayerCount(); i++)
        {
            if (opponents.getPlayer(i) is { } o && Localizer.GetRDistSQ(m_Owner.ID(), o.ID()) < NearBySQ)
                return true;
        }
        return false;
    }

    public void onMoveToPositionProgressed(int progress)
    {
        if (progress != completed || m_Enemy == null)
            return;
        AIPlayer player = IPlayer();
        player.setFaceTargetDirection(Localizer.GetRAngle(player.ID(), m_Enemy.ID()));
        requestSubState<PS_TurnToDirection>(_onTurnToDirectionProgressed, null);
    }

    public void onTurnToDirectionProgressed(int progress)
    {
        if (progress != completed)
            return;
        m_fWaitTime = ISingleton.getGameTime();
        requestSubState<PS_StandStill>(null, null);
    }
}
