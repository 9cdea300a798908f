using System.Numerics;
using Kestrel.Configuration;
using Kestrel.Court;
using Kestrel.Matches.Simulation;

namespace Kestrel.AIGame;

/// <summary>The AI model's player: the court areas it stands in.</summary>
public partial class AIPlayer
{
    public void updateArea()
    {
        Vector2 p = getPosition2D();
        m_Area = stadium.getPositionArea(p.X, p.Y);
    }

    public bool isInCourt()
    {
        Vector2 p = getPosition2D();
        return stadium.isInCourt(p.X, p.Y);
    }

    public bool isInFrontCourt(stadium.ELineX baseLine)
    {
        Vector2 p = getPosition2D();
        return stadium.isInHalfCourt(p.X, p.Y, baseLine);
    }

    public bool isInFront3PointArea()
    {
        Vector2 p = getPosition2D();
        return stadium.isIn3PointArea(FixedPoint.FromFloat(p.X), FixedPoint.FromFloat(p.Y));
    }

    public int getCurScorePoint() => isInFront3PointArea() ? 2 : 3;

    public bool isInFrontRestrictedArea()
    {
        Vector2 p = getPosition2D();
        return stadium.isInRestrictedArea(p.X, p.Y);
    }

    public bool isInBackRestrictedArea() => isInFrontRestrictedArea();

    public bool isInFrontNoChargeArea()
    {
        Vector2 p = getPosition2D();
        return stadium.isInNoChargeArea(p.X, p.Y);
    }

    public bool isInAir() => getPosition().Y > 0f;

    public bool isInProtectBallArea() => getPosition().X > ProtectBallLineX;

    public bool isInDefendArea() => getPosition().X < -ProtectBallLineX;

    public bool isInFrontOf(LocatableEntity entity, float dist) => getPosition().X > entity.getPosition().X + dist;

    public int getOffenseHoop() => entity_id.id_hoop_right;

    public static int getDefenseHoop() => entity_id.id_hoop_right;

    public static int getOffenseStand() => entity_id.id_stand_right;

    public static FloatVector3 getShootTarget() => stadium.getHoopPosition().ToVector3() + new FloatVector3(0f, ShootTargetRaise, 0f);

    public static FloatVector3 getShootPreciseTarget() => stadium.getHoopPosition().ToVector3() + new FloatVector3(0f, PreciseTargetRaise, 0f);

    public static Vector2 getResetMatchThrowPosition() => Vector2.Zero;

    public static Vector2 getResetFaultThrowPosition(Vector2 faultPosition)
    {
        _ = faultPosition;
        return Vector2.Zero;
    }
}
