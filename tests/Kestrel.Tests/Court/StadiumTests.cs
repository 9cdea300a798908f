using System.Numerics;
using Kestrel.Court;
using static Kestrel.Court.stadium;

namespace Kestrel.Tests.Court;

public class StadiumTests
{
    [Fact]
    public void Hoop_sits_120_from_the_baseline_at_rim_height()
    {
        Assert.Equal(new FixedVector3(1564, 305, 0), getHoopPosition());
        Assert.Equal((FixedPoint)305, getHoopHeight());
        Assert.Equal(22.5f, getHoopRadius());
    }

    [Theory]
    [InlineData(1, 429496729L)]
    [InlineData(8, 3435973832L)]
    [InlineData(225, 96636764025L)]
    public void Tenths_carry_the_rounding_of_one_tenth(int tenths, long raw)
    {
        Assert.Equal(raw, (tenths * FixedPoint.EN1).RawValue);
    }

    [Fact]
    public void Hoop_radius_is_225_tenths_not_the_exact_22_5()
    {
        Assert.Equal(96636764025L, HoopRadius.RawValue);
        Assert.NotEqual(FixedPoint.FromFloat(cHoopRadius), HoopRadius);
    }

    [Theory]
    [InlineData(1413 + 735, 0, true)]   // on the arc, but on the straight part
    [InlineData(0, 0, false)]
    [InlineData(1684, 735, true)]
    [InlineData(1684, 736, false)]
    [InlineData(677, 0, false)]
    [InlineData(679, 0, true)]
    [InlineData(1413, -735, true)]
    [InlineData(1412, 736, false)]
    public void Three_point_area(int x, int z, bool inside)
    {
        Assert.Equal(inside, isIn3PointArea(x, z));
    }

    [Fact]
    public void Three_point_arc_itself_is_outside_before_the_straight_part()
    {
        // (1413 - 441, 588): 441² + 588² = 735², x < 1413.
        Assert.False(isIn3PointArea(1413 - 441, 588));
        Assert.True(isIn3PointArea(1413 - 441, 587));
    }

    [Theory]
    [InlineData(1104f, 0f, true)]
    [InlineData(1684f, 0f, false)]
    [InlineData(1200f, 244f, false)]
    [InlineData(1200f, -244f, true)]
    [InlineData(1103.9f, 0f, false)]
    public void Restricted_area(float x, float z, bool inside)
    {
        Assert.Equal(inside, isInRestrictedArea(x, z));
    }

    [Theory]
    [InlineData(1564f, 121.9f, true)]
    [InlineData(1564f, -121.9f, true)]
    [InlineData(1564f, 122f, false)]
    [InlineData(1442f, 0f, false)]
    [InlineData(1443f, 0f, true)]
    public void No_charge_area(float x, float z, bool inside)
    {
        Assert.Equal(inside, isInNoChargeArea(x, z));
    }

    [Theory]
    [InlineData(1684f, 0f, false)]
    [InlineData(-1684f, -882f, true)]
    [InlineData(0f, 882f, false)]
    public void Court_contains_its_minimum_edges_only(float x, float z, bool inside)
    {
        Assert.Equal(inside, isInCourt(x, z));
    }

    [Theory]
    [InlineData(0f, -807f, true)]
    [InlineData(1609f, 0f, false)]
    [InlineData(-0.1f, 0f, false)]
    public void Reachable_region(float x, float z, bool inside)
    {
        Assert.Equal(inside, isInPlayerReachableRegion(x, z));
    }

    [Fact]
    public void Reachable_rectangle_in_both_forms()
    {
        Assert.Equal(System.Drawing.RectangleF.FromLTRB(0, -807, 1609, 807), getPlayerReachableRect());
        Physics.TSRect r = getPlayerReachableRECT();
        Assert.Equal(new Physics.TSRect(0, -807, 1609, 807), r);
        Assert.Equal(System.Drawing.RectangleF.FromLTRB(-1684, -882, 1684, 882), getCourtRect());
    }

    [Theory]
    [InlineData(1420f, ELineX.Line_A, false)]
    [InlineData(1420.5f, ELineX.Line_A, true)]
    [InlineData(1052.5f, ELineX.Line_B, true)]
    [InlineData(684f, ELineX.Line_C, false)]
    [InlineData(421.5f, ELineX.Line_D, true)]
    [InlineData(0.5f, ELineX.Line_Center, true)]
    [InlineData(0f, (ELineX)9, false)]
    public void Half_court_lines_ignore_z(float x, ELineX line, bool inside)
    {
        Assert.Equal(inside, isInHalfCourt(x, -5000f, line));
        Assert.Equal(inside, isInHalfCourt(x, 5000f, line));
    }

    [Theory]
    [InlineData(421f, 0f, EArea.Area_Center)]
    [InlineData(-421f, 800f, EArea.Area_Center)]
    [InlineData(421.5f, 0f, EArea.Area_6_R)]
    [InlineData(-1420f, -220f, EArea.Area_A_L)]
    [InlineData(1052f, 600f, EArea.Area_9_R)]
    [InlineData(-1051.9f, 600f, EArea.Area_10_L)]
    [InlineData(-1052f, -551f, EArea.Area_1_L)]
    [InlineData(700f, -551f, EArea.Area_2_R)]
    [InlineData(684f, -300f, EArea.Area_3_R)]
    [InlineData(683.9f, 220f, EArea.Area_6_R)]
    [InlineData(1419.9f, 551f, EArea.Area_F_R)]
    [InlineData(-1500f, 300f, EArea.Area_C_L)]
    public void Area_of_a_position(float x, float z, EArea area)
    {
        Assert.Equal(area, getPositionArea(x, z));
    }

    [Fact]
    public void Every_area_centre_lies_in_its_own_area_and_twins_mirror()
    {
        for (var area = EArea.Area_A_L; area < EArea.Area_Count; area++)
        {
            Vector2 c = getAreaPosition(area);
            Assert.Equal(area, getPositionArea(c.X, c.Y));
            if (area < EArea.Area_Half_Count)
            {
                EArea twin = area + (int)EArea.Area_Half_Count;
                Assert.Equal(new Vector2(-c.X, c.Y), getAreaPosition(twin));
                Assert.Equal(getAreaGroup(area), getAreaGroup(twin));
                Assert.Equal(getAreaField(area) + 7, getAreaField(twin));
            }
        }
    }

    [Fact]
    public void Area_tables()
    {
        Assert.Equal(33, cAreaGroupMap.Length);
        Assert.Equal(EGroup.Group_1, getAreaGroup(EArea.Area_B_R));
        Assert.Equal(EGroup.Group_Center, getAreaGroup(EArea.Area_Center));
        Assert.Equal(EGroup.Group_4, getAreaGroup(EArea.Area_10_L));
        Assert.Equal(EField.Field_Center, getAreaField(EArea.Area_Center));
        Assert.Equal(EField.Field_2_L, getAreaField(EArea.Area_10_L));
        Assert.Equal(EField.Field_5_R, getAreaField(EArea.Area_5_R));
        Assert.Equal(new Vector2(-1552f, -385.5f), getAreaPosition(EArea.Area_A_L));
        Assert.Equal(new Vector2(552.5f, 0f), getAreaPosition(EArea.Area_6_R));
        Assert.Equal(Vector2.Zero, getAreaPosition(EArea.Area_Center));
    }

    [Theory]
    [InlineData(EArea.Area_Null)]
    [InlineData(EArea.Area_Count)]
    [InlineData((EArea)(-7))]
    public void Anything_but_a_real_area_has_no_group_or_field(EArea area)
    {
        Assert.Equal(EGroup.Group_Null, getAreaGroup(area));
        Assert.Equal(EField.Field_Null, getAreaField(area));
        Assert.Equal(Vector2.Zero, getAreaPosition(area));
    }

    [Theory]
    [InlineData(800f, 0f, 2000f, 0f, 1609f, 0f)]
    [InlineData(800f, 0f, 800f, -1000f, 800f, -807f)]
    [InlineData(800f, 0f, 2009f, 1209f, 1607f, 807f)]   // clipped at x to (1609, 809), then at z
    [InlineData(800f, 0f, 900f, 100f, 900f, 100f)]       // inside
    [InlineData(800f, 0f, 1609f, 0f, 1609f, 0f)]         // on the maximum edge: not contained, left alone
    [InlineData(-10f, 0f, -10f, 100f, 0f, 100f)]         // parallel to the edge: pushed onto it
    [InlineData(100f, 900f, 200f, 900f, 200f, 807f)]
    public void Moves_are_clipped_to_the_reachable_rectangle(float fx, float fz, float tx, float tz, float ex, float ez)
    {
        Vector2 r = fixPosToReachable(new Vector2(fx, fz), new Vector2(tx, tz));
        Assert.Equal(ex, r.X, 3);
        Assert.Equal(ez, r.Y, 3);
        Assert.False(float.IsNaN(r.X) || float.IsNaN(r.Y));
    }
}
