using Kestrel.Court;

namespace Kestrel.Desktop.Rendering;

/// <summary>
/// Court dimensions in centimetres for drawing, taken from the game's court geometry (x along the court, z across, y up; the live
/// match plays on the half x ≥ 0). The values marked "drawn only" are furniture the rules never test.
/// </summary>
internal static class CourtGeometry
{
    public const float CourtLeft = stadium.cCourtLeft, CourtRight = stadium.cCourtRight;
    public const float CourtTop = stadium.cCourtTop, CourtBottom = stadium.cCourtBottom;

    public static readonly float HoopX = (float)stadium.getHoopPosition().x;
    public static readonly float HoopHeight = (float)stadium.getHoopHeight();
    public static readonly float HoopZ = (float)stadium.getHoopPosition().z;
    public const float HoopRadius = stadium.cHoopRadius;

    public static readonly float ThreePointCentreX = (float)stadium.ThreePointCenter.x;
    public const float ThreePointArcRadius = stadium.c3PointLineArcRadius;

    public static readonly float RestrictedAreaLength = (float)stadium.cRestrictedAreaLength;
    public static readonly float RestrictedAreaWidth = (float)stadium.cRestrictedAreaWidth;
    public static readonly float NoChargeArcRadius = (float)stadium.cNoChargeAreaArcRadius;

    // Drawn only.
    public const float LineWidth = 5;
    public const float CircleRadius = 180;
    public const float BackboardWidth = 180, BackboardHeight = 105, BackboardThickness = 3;
    public const float BackboardBottom = 290;
    public const float RimToBackboard = 15;
    public const float TargetWidth = 59, TargetHeight = 45;
    public const float RimTube = 1;
    public const float NetLength = 40, NetBottomRadius = 13;
    public const float PoleBehindBaseline = 120, PoleRadius = 9, PoleHeight = 340;
    public const float Apron = 260;

    public static float RestrictedAreaNearX => CourtRight - RestrictedAreaLength;
    public static float BackboardFrontX => HoopX + HoopRadius + RimToBackboard;
}
