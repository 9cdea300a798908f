using System.Numerics;
using Kestrel.AIGame;
using Kestrel.Court;

namespace Kestrel.AIStates;

/// <summary>
/// An off-ball attacker comes to help the ball carrier: he takes a support area while the carrier is deep in the
/// front court, otherwise closes in to 500 cm of him, or, that near already, steps out of a defender's passing lane.
/// </summary>
public sealed class PS_OffNBSupport : IPlayerState
{
    public const float BEST_WAIT_DIST = 500f;
    public const float BEST_WAIT_DISTSQ = 250000f;
    /// <summary>A defender within 15° of the line from the carrier to the supporter stands in the passing lane.</summary>
    public const float LANE_ANGLE = MathF.PI / 12f;
    /// <summary>How far (degrees) the supporter steps round the carrier out of the lane.</summary>
    public const float AVOID_DEGREES = 30f;

    public enum SupportType
    {
        Normal_Support = 0,
        Close_Support = 1,
        Avoid_Enemy_Support = 2,
    }

    public OffenseArea m_SupportArea = OffenseArea.oa_Invalid;
    public SupportType m_SupportType;

    public override void onEnter()
    {
        base.onEnter();
        AIPlayer player = IPlayer();
        m_SupportArea = player.getOffense().findSupportArea();
        requestSubState<PS_FreeRunning>(null, null);
        if (m_SupportArea != OffenseArea.oa_Invalid)
        {
            player.getOffense().setTargetArea(m_SupportArea);
            moveToSupportArea();
        }
        m_SupportType = SupportType.Normal_Support;
    }

    public override void onUpdate()
    {
        base.onUpdate();
        AIPlayer player = IPlayer();
        if ((ITeam() as AITeam)?.getBallOwner() is not AIPlayer carrier)
            return;
        SupportType wanted = m_SupportArea != OffenseArea.oa_Invalid && carrier.isInFrontCourt(stadium.ELineX.Line_D)
            ? SupportType.Normal_Support
            : Localizer.GetRDistSQ(player.ID(), carrier.ID()) > BEST_WAIT_DISTSQ ? SupportType.Close_Support : SupportType.Avoid_Enemy_Support;
        if (wanted == m_SupportType)
        {
            if (wanted == SupportType.Normal_Support && player.getMoveTactics().isIdle())
                setProgress(completed);
            else if (wanted == SupportType.Avoid_Enemy_Support && !isNearestToCarrier(carrier))
                setProgress(completed);
            return;
        }
        switch (wanted)
        {
            case SupportType.Normal_Support:
                moveToSupportArea();
                break;
            case SupportType.Close_Support:
                onCloseSupport();
                break;
            default:
                onAvoidEnemySupport();
                break;
        }
        m_SupportType = wanted;
    }

    public override void onExit()
    {
        base.onExit();
        IPlayer().getMoveTactics().faceTo(entity_id.id_ball);
    }

    /// <summary>Runs to the point 500 cm from the carrier on the line toward the player, facing the ball.</summary>
    public void onCloseSupport()
    {
        AIPlayer player = IPlayer();
        if ((ITeam() as AITeam)?.getBallOwner() is not { } carrier)
            return;
        Vector2 c = carrier.getPosition2D();
        Vector2 away = player.getPosition2D() - c;
        float length = away.Length();
        Vector2 target = length > 0f ? c + BEST_WAIT_DIST / length * away : c;
        player.getMoveTactics().moveTo(target, entity_id.id_ball, EMoveMode.MM_Normal);
    }

    /// <summary>
    /// Steps 30° round the carrier away from the nearest defender in the passing lane (the other way if that leaves
    /// the reachable region); stops where he is when no defender stands in the lane.
    /// </summary>
    public void onAvoidEnemySupport()
    {
        AIPlayer player = IPlayer();
        if (ITeam() is not AITeam team || team.getBallOwner() is not { } carrier)
            return;
        int me = player.ID(), c = carrier.ID();
        float d2 = MathF.Min(Localizer.GetRDistSQ(me, c), BEST_WAIT_DISTSQ);
        const int filter = (int)(ESelectFilter.sf_MaxDistWithID | ESelectFilter.sf_MaxAngleWithID);
        IPSPlayer? lane = team.getOpponentTeam()?.getNearestPlayer(c, filter, c, d2, me, LANE_ANGLE, -1, -1, -1);
        if (lane == null)
        {
            player.getMoveTactics().stopMoving();
            return;
        }
        float delta = Localizer.GetRAngle(c, me) - Localizer.GetRAngle(c, lane.ID());
        player.getMoveTactics().moveTo(getAvoidPoint(player.getPosition2D(), carrier.getPosition2D(), delta), entity_id.id_ball, EMoveMode.MM_Normal);
    }

    /// <summary>
    /// The player's point turned about the carrier by −30° for a negative <paramref name="delta"/>, else +30°; by the
    /// opposite angle when that leaves the reachable region (not checked again).
    /// </summary>
    public static Vector2 getAvoidPoint(Vector2 player, Vector2 carrier, float delta)
    {
        float degrees = delta < 0f ? -AVOID_DEGREES : AVOID_DEGREES;
        Vector2 p = player;
        p.rotateBy(degrees, carrier);
        if (stadium.isInPlayerReachableRegion(p.X, p.Y))
            return p;
        p = player;
        p.rotateBy(-degrees, carrier);
        return p;
    }

    private void moveToSupportArea()
    {
        if ((ITeam() as AITeam)?.getArea(m_SupportArea) is { } area)
            IPlayer().getMoveTactics().moveTo(area.getPosition2D(), -1, EMoveMode.MM_Normal);
    }

    private bool isNearestToCarrier(AIPlayer carrier) =>
        ReferenceEquals(ITeam()?.getNearestPlayer(carrier.ID(), (int)ESelectFilter.sf_ExcludeID, carrier.ID(), -1, -1, -1, -1, -1, -1), m_Owner);
}
