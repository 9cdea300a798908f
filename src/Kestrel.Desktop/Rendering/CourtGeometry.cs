namespace Kestrel.Desktop.Rendering;

/// <summary>
/// Court dimensions in centimetres for drawing (x along the court, z across, y up; the live
/// match plays on the half x ≥ 0). The values marked "drawn only" are furniture the rules never test.
/// </summary>
internal static class CourtGeometry
{
    public const float CourtLeft = -1684, CourtRight = 1684;
    public const float CourtTop = -882, CourtBottom = 882;

    public const float HoopX = 1564, HoopHeight = 305, HoopZ = 0;
    public const float HoopRadius = 22.5f;

    public const float ThreePointCentreX = 1413;
    public const float ThreePointArcRadius = 735;

    public const float RestrictedAreaLength = 580;
    public const float RestrictedAreaWidth = 488;
    public const float NoChargeArcRadius = 122;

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
