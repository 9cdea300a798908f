using System.Numerics;
using Kestrel.AIStates;

namespace Kestrel.Tests.AIStates.Offense.NoBall;

/// <summary>Where the off-ball moves meet the court's edges: the way back in, the dash of a cut and where it stops.</summary>
public sealed class CourtEdgeTests
{
    [Theory]
    // A point off the court; the point of the reachable rectangle (x 0 … 1609, z −807 … 807) he walks to.
    [InlineData(800f, 950f, 800f, 807f)]
    [InlineData(-100f, 0f, 0f, 0f)]
    [InlineData(1700f, -900f, 1609f, -807f)]
    [InlineData(-1800f, 1000f, 0f, 807f)]
    [InlineData(500f, 300f, 500f, 300f)]
    public void The_way_back_onto_the_court_ends_at_the_nearest_point_of_the_reachable_rectangle(float x, float z, float tx, float tz)
    {
        Assert.Equal(new Vector2(tx, tz), PS_OffNBBackToCourt.getReturnPoint(new Vector2(x, z)));
    }

    [Theory]
    // The inner rectangle of a cut: x from 300 (inclusive) to 1559, z from −757 (inclusive) to 757.
    [InlineData(300f, 0f, true)]
    [InlineData(299.9f, 0f, false)]
    [InlineData(1558.9f, 0f, true)]
    [InlineData(1559f, 0f, false)]
    [InlineData(800f, -757f, true)]
    [InlineData(800f, -757.1f, false)]
    [InlineData(800f, 756.9f, true)]
    [InlineData(800f, 757f, false)]
    public void A_cut_through_the_defenders_gap_stops_at_the_inner_rectangle(float x, float z, bool inside)
    {
        Assert.Equal(inside, PS_OffNBCutInGoToBallCarrier.isInInnerCourt(new Vector2(x, z)));
    }

    [Theory]
    // From, the carrier's defender, his own; the target 2000 cm on through the defenders' midpoint.
    [InlineData(500f, 500f, 900f, 0f, 700f, 200f, 1700f, -1100f)]
    [InlineData(0f, 0f, 100f, 100f, 100f, -100f, 2000f, 0f)]
    // Standing on the midpoint: no way to go, he stays.
    [InlineData(100f, 0f, 100f, 100f, 100f, -100f, 100f, 0f)]
    public void The_first_leg_of_a_cut_dashes_2000_cm_toward_the_midpoint_of_the_two_defenders(
        float x, float z, float cx, float cz, float ox, float oz, float tx, float tz)
    {
        Vector2 t = PS_OffNBCutInGoToBallCarrier.getDashTarget(new Vector2(x, z), new Vector2(cx, cz), new Vector2(ox, oz));
        Assert.Equal(tx, t.X, 0.01f);
        Assert.Equal(tz, t.Y, 0.01f);
    }
}
