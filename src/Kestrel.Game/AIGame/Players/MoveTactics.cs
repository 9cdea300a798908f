using System.Numerics;
using Kestrel.AIStates;
using Kestrel.Court;

namespace Kestrel.AIGame;

/// <summary>
/// A player's locomotion commands: where to go and how fast, what to face, stop, arrival tests, and movement from
/// the stick. The movement states carry them out.
/// </summary>
public sealed class MoveTactics : IMoveTactics
{
    public const float SPEED_LEVEL_SLOW = 0f;
    public const float SPEED_LEVEL_NORMAL = 0.4f;
    public const float SPEED_LEVEL_FAST = 1.0f;

    private const float ArrivedDistanceSQ = 400f;
    private const float FacedAngle = 0.31415927f;
    private const float SnapAngle = 0.2617994f;
    private const float SnapDistanceSQ = 250000f;
    private const float OwnDirectionDistanceSQ = 1000f;

    private readonly AIPlayer m_player;
    private EMoveMode m_speedMode;

    public MoveTactics(AIPlayer player) => m_player = player;

    public void setSpeedTarget(EMoveMode mode) => m_speedMode = mode;

    public EMoveMode getSpeedTarget() => m_speedMode;

    /// <summary>Heads for <paramref name="target"/> at <paramref name="speed"/>, facing the entity, or the way of travel for −1.</summary>
    public void moveTo(Vector2 target, int faceToID, EMoveMode speed)
    {
        m_player.setMoveTargetPosition(target);
        m_speedMode = speed;
        if (faceToID == -1)
            FaceMoveDirection();
        else
            faceTo(faceToID);
    }

    /// <summary>Faces the entity; the ball cannot be faced while holding it, and −1 clears the face target.</summary>
    public void faceTo(int id)
    {
        bool none = id == -1 || (id == entity_id.id_ball && m_player.isHoldingBall());
        m_player.setFaceTarget(none ? null : EntityUtil.GetLEFromID(id));
    }

    public void faceToMoveDir()
    {
        faceTo(-1);
        FaceMoveDirection();
    }

    private void FaceMoveDirection()
    {
        Vector2 delta = m_player.getMoveTargetPosition() - m_player.getPosition2D();
        m_player.setFaceTargetDirection(delta.LengthSquared() < OwnDirectionDistanceSQ
            ? m_player.getFaceDirection()
            : AngleUtil.vector2angle(delta));
    }

    public bool isFaced(int id) =>
        id != -1 && MathF.Abs(AngleUtil.trimAngle(m_player.getFaceDirection() - Localizer.GetRAngle(m_player.ID(), id))) < FacedAngle;

    /// <summary>Stays where he stands; the message goes out even when he already stands.</summary>
    public void stopMoving()
    {
        m_player.setMoveTargetPosition(m_player.getPosition2D());
        Dispatcher.Dispatch(PlayerMessage<Msg_P_StopMoving>.For(m_player.ID()), 0f);
    }

    public bool isArrived(Vector2 point) => Vector2.DistanceSquared(point, m_player.getPosition2D()) < ArrivedDistanceSQ;

    public bool isArrived() => isArrived(m_player.getMoveTargetPosition());

    /// <summary>Standing at his target, facing his face target if he has one, in a state that lets him stand.</summary>
    public bool isIdle()
    {
        State<IPSPlayer> tree = m_player.getFSM();
        if (!tree.isInState<PS_RunOffCourt>() && !tree.isInState<PS_FreeRunning>())
            return false;
        LocatableEntity? target = m_player.getFaceTarget();
        return (target == null || isFaced(target.ID())) && isArrived();
    }

    /// <summary>Runs along the stick: its level picks the speed mode, a direction near a close loose ball snaps onto it.</summary>
    public void moveByInput(float direction, float level)
    {
        EMoveMode mode = level < SPEED_LEVEL_SLOW ? EMoveMode.MM_Walk
            : level < SPEED_LEVEL_NORMAL ? EMoveMode.MM_Slow
            : level < SPEED_LEVEL_FAST ? EMoveMode.MM_Normal
            : EMoveMode.MM_Fast;
        float dir = getTractiveDirection(direction);
        Vector3 step = AngleUtil.angle2vector(dir) * 2000f;
        moveTo(m_player.getPosition2D() + new Vector2(step.X, step.Z), -1, mode);
    }

    public float getTractiveDirection(float direction)
    {
        if (m_player.getIGame().getBallHolder() != null)
            return direction;
        int id = m_player.ID();
        if (Localizer.GetRDistSQ(id, entity_id.id_ball) > SnapDistanceSQ)
            return direction;
        float toBall = Localizer.GetRAngle(id, entity_id.id_ball);
        return MathF.Abs(AngleUtil.trimAngle(direction - toBall)) < SnapAngle ? toBall : direction;
    }

    public static int getTractiveFaceTarget() => -1;

    /// <summary>One mode faster while chasing a loose ball that lies off the way of travel.</summary>
    public EMoveMode getTractiveSpeed(EMoveMode speed, float moveDirection)
    {
        IPSBall ball = m_player.getIBall();
        if (!ball.getFSM().isInState<BS_NoHost>())
            return speed;
        Vector3 ballPos = ball.getFuturePosition(0f);
        Vector2 ball2 = new(ballPos.X, ballPos.Z);
        Vector2 me = m_player.getPosition2D();
        Vector2 away = me - ball2;
        Vector2 point = away.LengthSquared() > 0f ? ball2 + Vector2.Normalize(away) * 20f : ball2;
        float toPoint = AngleUtil.vector2angle(point - me);
        if (toPoint - moveDirection > MathF.PI / 4f && speed != EMoveMode.MM_Walk && speed != EMoveMode.MM_Fast)
            return speed + 1;
        return speed;
    }
}
