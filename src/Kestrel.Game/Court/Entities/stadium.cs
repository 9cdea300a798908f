/*
 * Holds the court's measurements and answers questions about them through static methods: whether
 * a point lies in a region, where a move leaves the reachable rectangle, and which tactical area,
 * field and group belong to a place. getPositionArea turns a position into an area, which is then
 * the key for getAreaGroup, getAreaField and getAreaPosition. The area tables cover the left half
 * only; the right half follows by an index offset and a mirrored x. No method keeps state between
 * calls, but the static initialisers run from top to bottom and read one another, so their order
 * counts.
 */
using System.Drawing;
using System.Numerics;

namespace Kestrel.Court;

/// <summary>
/// The court: dimensions in centimetres (x along the court, z across, y up, origin at the centre),
/// the hoop, the reachable rectangle, the scoring lines and the 33 tactical areas.
/// The live match plays on the half x ≥ 0 with the hoop at x 1564.
/// </summary>
#pragma warning disable CS8981 // the court's established lower-case name
public class stadium
#pragma warning restore CS8981
{
    /// <summary>
    /// isInHalfCourt maps Line_A to Line_D to cLine_AR to cLine_DR, lines of constant x; the
    /// similarly named cLine_D is a line of constant z.
    /// </summary>
    public enum ELineX { Line_A = 0, Line_B = 1, Line_C = 2, Line_D = 3, Line_Center = 4 }

    /// <summary>
    /// The values index the half tables, so reordering areas means reordering HalfFields,
    /// HalfGroups and HalfCentres too. Area_Half_Count has the same value, 16, as Area_A_R.
    /// </summary>
    public enum EArea
    {
        Area_Null = -1,
        Area_A_L = 0, Area_B_L, Area_C_L, Area_D_L, Area_E_L, Area_F_L,
        Area_1_L = 6, Area_2_L, Area_3_L, Area_4_L, Area_5_L, Area_6_L, Area_7_L, Area_8_L, Area_9_L, Area_10_L,
        Area_A_R = 16, Area_B_R, Area_C_R, Area_D_R, Area_E_R, Area_F_R,
        Area_1_R = 22, Area_2_R, Area_3_R, Area_4_R, Area_5_R, Area_6_R, Area_7_R, Area_8_R, Area_9_R, Area_10_R,
        Area_Center = 32,
        Area_Count = 33,
        Area_Half_Count = 16,
    }

    public enum EField
    {
        Field_Null = -1,
        Field_0_L = 0, Field_1_L, Field_2_L, Field_3_L, Field_4_L, Field_5_L,
        Field_Center = 6,
        Field_0_R = 7, Field_1_R, Field_2_R, Field_3_R, Field_4_R, Field_5_R,
        Field_Count = 13,
    }

    public enum EGroup { Group_Null = -1, Group_1 = 1, Group_2 = 2, Group_3 = 3, Group_4 = 4, Group_Center = 5, Group_Count = 6 }

    public static readonly FixedPoint c3PointPlayerSafeDist = 10;
    public const float cHoopRadius = 22.5f;
    /// <summary>
    /// Built from tenths, which puts it slightly below 22.5, while cHoopRadius is exactly 22.5;
    /// BallPhysics uses this one for rim contact and the float one for its goal test.
    /// </summary>
    public static readonly FixedPoint HoopRadius = 225 * FixedPoint.EN1;
    public static readonly FixedPoint cHoopHeight = 305;
    public static readonly FixedPoint cHoopFromBaseline = 120;
    public const int c3PointLineArcRadius = 735;
    public const int c3PointLineParallelFromSideline = 91;
    public static readonly FixedPoint cRestrictedAreaLength = 580;
    public static readonly FixedPoint cRestrictedAreaWidth = 488;
    public static readonly FixedPoint cNoChargeAreaArcRadius = 122;

    public const int cCourtRight = 1684;
    public const int cCourtLeft = -1684;
    /// <summary>
    /// Bottom is the positive z side, because z serves as the y of a RectangleF and Contains needs
    /// Top to be less than Bottom.
    /// </summary>
    public const int cCourtBottom = 882;
    public const int cCourtTop = -882;
    public const int cCourtSizeX = 3368;
    public const int cCourtSizeZ = 1764;
    public const int cCourtCenterX = 0;
    public const int cCourtCenterZ = 0;

    /// <summary>
    /// The arc is not centred on the hoop: this point lies 151 cm nearer mid-court than x 1564, so
    /// the top of the arc is at x 1413 - 735 = 678.
    /// </summary>
    public static readonly FixedVector3 ThreePointCenter = new(1413, 0, 0);

    // Lines along x that divide the areas, right and left half.
    public const float cLine_AR = 1420f, cLine_BR = 1052f, cLine_CR = 684f, cLine_DR = 421f;
    public const float cLine_AL = -1420f, cLine_BL = -1052f, cLine_CL = -684f, cLine_DL = -421f;
    // Lines across the court (z).
    public const float cLine_D = -551f, cLine_E = -220f, cLine_F = 220f, cLine_G = 551f;

    /// <summary>
    /// Both limits lie 75 cm inside the court's edges: 1684 - 75 = 1609 and 882 - 75 = 807.
    /// </summary>
    private const int ReachableMaxX = 1609;
    private const int ReachableMaxZ = 807;

    private static readonly FixedPoint ThreePointArcRadiusSq = c3PointLineArcRadius * c3PointLineArcRadius;

    /// <summary>
    /// The four bounds come to x 1104..1684 and z -244..244. They read the fixed-point fields
    /// above, which must therefore be initialised first.
    /// </summary>
    private static readonly float RestrictedMinX = (float)((FixedPoint)cCourtRight - cRestrictedAreaLength);
    private static readonly float RestrictedMaxX = cCourtRight;
    private static readonly float RestrictedMinZ = (float)(FixedPoint.Zero - cRestrictedAreaWidth / (FixedPoint)2);
    private static readonly float RestrictedMaxZ = (float)(FixedPoint.Zero + cRestrictedAreaWidth / (FixedPoint)2);

    private static readonly RectangleF ReachableRect = RectangleF.FromLTRB(0, -ReachableMaxZ, ReachableMaxX, ReachableMaxZ);
    private static readonly RectangleF CourtRect = RectangleF.FromLTRB(cCourtLeft, cCourtTop, cCourtRight, cCourtBottom);

    // Left-half areas 0..15: field and centre (x, z); a right twin is +16 with field +7 and centre (-x, z).
    private static readonly EField[] HalfFields =
    [
        EField.Field_0_L, EField.Field_4_L, EField.Field_3_L, // A B C
        EField.Field_0_L, EField.Field_4_L, EField.Field_3_L, // D E F
        EField.Field_0_L, EField.Field_1_L, EField.Field_1_L, EField.Field_1_L, EField.Field_5_L, // 1..5
        EField.Field_5_L, EField.Field_2_L, EField.Field_2_L, EField.Field_3_L, EField.Field_2_L, // 6..10
    ];

    private static readonly EGroup[] HalfGroups =
    [
        EGroup.Group_2, EGroup.Group_1, EGroup.Group_2,
        EGroup.Group_2, EGroup.Group_1, EGroup.Group_2,
        EGroup.Group_3, EGroup.Group_4, EGroup.Group_3, EGroup.Group_4, EGroup.Group_3,
        EGroup.Group_4, EGroup.Group_3, EGroup.Group_4, EGroup.Group_3, EGroup.Group_4,
    ];

    /// <summary>
    /// Each centre is the midpoint of the lines around its area, typed in rather than computed:
    /// area A lies between x -1420 and -1684 and between z -551 and -220, giving (-1552, -385.5).
    /// Moving a dividing line or a court edge means updating these numbers as well.
    /// </summary>
    private static readonly Vector2[] HalfCentres =
    [
        new(-1552f, -385.5f), new(-1552f, 0f), new(-1552f, 385.5f),
        new(-1236f, -385.5f), new(-1236f, 0f), new(-1236f, 385.5f),
        new(-1368f, -716.5f), new(-736.5f, -716.5f), new(-868f, -385.5f), new(-552.5f, -385.5f), new(-868f, 0f),
        new(-552.5f, 0f), new(-868f, 385.5f), new(-552.5f, 385.5f), new(-1368f, 716.5f), new(-736.5f, 716.5f),
    ];

    private const int HalfCount = (int)EArea.Area_Half_Count;
    private const int FieldHalfOffset = EField.Field_0_R - EField.Field_0_L;

    // Built from the half tables above, so it must be declared after them.
    public static readonly EGroup[] cAreaGroupMap = BuildGroups();

    /// <summary>
    /// Twins share a group, so each half entry is written twice, filling 0..31; the centre at 32
    /// has no twin and is set separately.
    /// </summary>
    private static EGroup[] BuildGroups()
    {
        var map = new EGroup[(int)EArea.Area_Count];
        for (int i = 0; i < HalfCount; i++)
        {
            map[i] = HalfGroups[i];
            map[i + HalfCount] = HalfGroups[i];
        }
        map[(int)EArea.Area_Center] = EGroup.Group_Center;
        return map;
    }

    public static FixedVector3 getHoopPosition() => new((FixedPoint)cCourtRight - cHoopFromBaseline, getHoopHeight(), FixedPoint.Zero);

    public static FixedPoint getHoopHeight() => cHoopHeight;

    public static float getHoopRadius() => cHoopRadius;

    public static RectangleF getPlayerReachableRect() => ReachableRect;

    /// <summary>
    /// The same bounds as ReachableRect in the physics type. BallPhysics takes its x limits from
    /// here but its z limits from the court's half width less the ball radius.
    /// </summary>
    public static Physics.TSRect getPlayerReachableRECT() => new(0, -ReachableMaxZ, ReachableMaxX, ReachableMaxZ);

    public static RectangleF getCourtRect() => CourtRect;

    public static bool isInCourt(float x, float z) => Contains(CourtRect, x, z);

    public static bool isInPlayerReachableRegion(float x, float z) => Contains(ReachableRect, x, z);

    /// <summary>
    /// Only x decides, and the lines are those of the positive half, so a point at negative x is
    /// never inside; Line_Center and unlisted values test against mid-court.
    /// </summary>
    public static bool isInHalfCourt(float x, float z, ELineX baseLine) => baseLine switch
    {
        ELineX.Line_A => x > cLine_AR,
        ELineX.Line_B => x > cLine_BR,
        ELineX.Line_C => x > cLine_CR,
        ELineX.Line_D => x > cLine_DR,
        _ => x > 0f,
    };

    /// <summary>Inside the three-point line of the hoop at positive x; points on the arc itself are outside.</summary>
    public static bool isIn3PointArea(FixedPoint x, FixedPoint z)
    {
        // The centre has z 0, so z itself is the other leg of the distance.
        FixedPoint dx = x - ThreePointCenter.x;
        if (dx * dx + z * z < ThreePointArcRadiusSq)
            return true;
        // From x 1413 on, the arc gives way to straight lines at z ±735, which count as inside,
        // including the two points where they meet the arc. There is no upper limit on x, so
        // points behind the baseline pass too.
        return x >= ThreePointCenter.x && FixedPoint.Abs(z) <= c3PointLineArcRadius;
    }

    public static bool isInRestrictedArea(float x, float z)
        => x >= RestrictedMinX && x < RestrictedMaxX && z >= RestrictedMinZ && z < RestrictedMaxZ;

    public static bool isInNoChargeArea(float x, float z)
    {
        // Horizontal distance only, in a full circle that also reaches behind the hoop: (1450, 0)
        // is 114 cm away and inside, (1442, 0) is exactly 122 cm away and outside.
        FixedVector3 hoop = getHoopPosition();
        FixedPoint dx = FixedPoint.FromFloat(x) - hoop.x;
        FixedPoint dz = FixedPoint.FromFloat(z) - hoop.z;
        return dx * dx + dz * dz < cNoChargeAreaArcRadius * cNoChargeAreaArcRadius;
    }

    /// <summary>
    /// <paramref name="to"/>, or the point where the move from <paramref name="from"/> leaves the reachable rectangle.
    /// </summary>
    public static Vector2 fixPosToReachable(Vector2 from, Vector2 to)
    {
        if (Contains(ReachableRect, to.X, to.Y))
            return to;
        // The x clip slides the target along the line of the move, so z must be tested afterwards
        // on the new point. From (1500, 700) to (1700, 900), the x clip gives about (1609, 809),
        // still past 807, and the z clip then gives (1607, 807).
        if (to.X < 0f)
            to = ClipX(from, to, 0f);
        else if (to.X > ReachableMaxX)
            to = ClipX(from, to, ReachableMaxX);
        if (to.Y < -ReachableMaxZ)
            to = ClipZ(from, to, -ReachableMaxZ);
        else if (to.Y > ReachableMaxZ)
            to = ClipZ(from, to, ReachableMaxZ);
        return to;
    }

    // A move parallel to the edge has no crossing point: it is pushed straight onto the edge.
    private static Vector2 ClipX(Vector2 from, Vector2 to, float edge)
    {
        float dx = to.X - from.X;
        if (dx == 0f)
            return new Vector2(edge, to.Y);
        // The fraction of the move done at the edge; it lies in 0..1 when the start is on the
        // inner side of that edge.
        float t = (edge - from.X) / dx;
        return new Vector2(edge, from.Y + t * (to.Y - from.Y));
    }

    private static Vector2 ClipZ(Vector2 from, Vector2 to, float edge)
    {
        float dz = to.Y - from.Y;
        if (dz == 0f)
            return new Vector2(to.X, edge);
        return new Vector2(from.X + (edge - from.Y) / dz * (to.X - from.X), edge);
    }

    /// <summary>Tactical area of a position; boundaries belong to the lower z band and the farther x band.</summary>
    public static EArea getPositionArea(float x, float z)
    {
        // The centre strip spans the whole width whatever z is, so past this test the distance
        // from mid-court exceeds 421.
        if (x >= cLine_DL && x <= cLine_DR)
            return EArea.Area_Center;
        float d = MathF.Abs(x);
        EArea area;
        if (z <= cLine_D)
            area = d >= cLine_BR ? EArea.Area_1_L : EArea.Area_2_L;
        else if (z <= cLine_E)
            area = Band(d, EArea.Area_A_L, EArea.Area_D_L, EArea.Area_3_L, EArea.Area_4_L);
        else if (z <= cLine_F)
            area = Band(d, EArea.Area_B_L, EArea.Area_E_L, EArea.Area_5_L, EArea.Area_6_L);
        else if (z <= cLine_G)
            area = Band(d, EArea.Area_C_L, EArea.Area_F_L, EArea.Area_7_L, EArea.Area_8_L);
        else
            area = d >= cLine_BR ? EArea.Area_9_L : EArea.Area_10_L;
        // The bands choose a left area from the absolute x, and the sign picks the half: (1100,
        // -300) falls into Area_D_L = 3 and returns 19, Area_D_R.
        return x >= 0f ? area + HalfCount : area;
    }

    private static EArea Band(float d, EArea farthest, EArea far, EArea near, EArea nearest)
        => d >= cLine_AR ? farthest : d >= cLine_BR ? far : d >= cLine_CR ? near : nearest;

    public static EGroup getAreaGroup(EArea area)
        => IsRealArea(area) ? cAreaGroupMap[(int)area] : EGroup.Group_Null;

    public static EField getAreaField(EArea area)
    {
        if (!IsRealArea(area))
            return EField.Field_Null;
        if (area == EArea.Area_Center)
            return EField.Field_Center;
        int i = (int)area;
        // Field_Center sits between the halves at 6, so fields shift by 7 where areas shift by 16:
        // Area_D_R = 19 reads entry 3, Field_0_L, and returns Field_0_R.
        return i < HalfCount ? HalfFields[i] : HalfFields[i - HalfCount] + FieldHalfOffset;
    }

    /// <summary>Centre (x, z) of an area; anything but a real area gives the court centre.</summary>
    public static Vector2 getAreaPosition(EArea area)
    {
        if (!IsRealArea(area) || area == EArea.Area_Center)
            return Vector2.Zero;
        int i = (int)area;
        if (i < HalfCount)
            return HalfCentres[i];
        // Mirrors x and keeps z: area 19 reads entry 3, (-1236, -385.5), and gives (1236, -385.5).
        Vector2 twin = HalfCentres[i - HalfCount];
        return new Vector2(-twin.X, twin.Y);
    }

    /// <summary>
    /// Accepts 0..32, centre included, which keeps the lookups of its callers within their tables.
    /// </summary>
    private static bool IsRealArea(EArea area) => area >= EArea.Area_A_L && area < EArea.Area_Count;

    // Minimum edges belong to a rectangle, maximum edges do not.
    private static bool Contains(RectangleF r, float x, float z) => x >= r.Left && x < r.Right && z >= r.Top && z < r.Bottom;
}
