using Kestrel.AIGame;
using Kestrel.AIStates;
using Kestrel.Tests.AIGame;
using Kestrel.Tests.Engine;
using Spot = Kestrel.AIStates.PS_OffNBGoToSpot;

namespace Kestrel.Tests.AIStates.Offense.NoBall;

/// <summary>The choice of an offense area: the liking by place, the area types, the spread from teammates.</summary>
[Collection(EngineCollection.Name)]
public sealed class SpotTests : IDisposable
{
    private readonly AIGameFixture _f = new(realPlayers: true);

    public void Dispose() => _f.Dispose();

    public static TheoryData<int, float[]> FavorRows => new()
    {
        // Place; the liking of areas 0 to 14 (inside 0 to 7, outside 8 to 14).
        { 0, [0.9f, 0.9f, 1.0f, 1.0f, 0.8f, 0.8f, 0.8f, 0.8f, 0.1f, 0.1f, 0.1f, 0.1f, 0.1f, 0.1f, 0.1f] },
        { 1, [0.9f, 0.9f, 1.0f, 1.0f, 0.8f, 0.8f, 0.8f, 0.8f, 0.3f, 0.3f, 0.3f, 0.3f, 0.3f, 0.3f, 0.3f] },
        { 2, [0.3f, 0.3f, 0.3f, 0.3f, 0.3f, 0.3f, 0.3f, 0.3f, 0.8f, 0.9f, 1.0f, 1.0f, 1.0f, 0.9f, 0.8f] },
        { 3, [0.1f, 0.1f, 0.1f, 0.1f, 0.1f, 0.1f, 0.1f, 0.1f, 0.8f, 0.9f, 1.0f, 1.0f, 1.0f, 0.9f, 0.8f] },
        { 4, [0.1f, 0.1f, 0.1f, 0.1f, 0.1f, 0.1f, 0.1f, 0.1f, 0.8f, 0.9f, 1.0f, 1.0f, 1.0f, 0.9f, 0.8f] },
    };

    [Theory]
    [MemberData(nameof(FavorRows))]
    public void Each_place_likes_the_areas_as_the_table_says(int place, float[] row)
    {
        Assert.Equal(row.Length, Spot.FAVOR_AREA_SCORE.GetLength(1));
        for (int a = 0; a < row.Length; a++)
            Assert.Equal(row[a], Spot.FAVOR_AREA_SCORE[place, a]);
    }

    [Fact]
    public void The_area_types_mark_each_area_up_middle_or_down()
    {
        Assert.Equal([1, 4, 1, 4, 1, 4, 1, 4, 1, 1, 3, 2, 6, 4, 4], Spot.AREA_TYPES);
        Assert.Equal((int)OffenseArea.oa_Count, Spot.AREA_TYPES.Length);
    }

    /// <summary>Attackers 0, 1 and 2 at x 800 and the given z; player 1's spot state.</summary>
    private Spot SpotOf(float z0, float z1, float z2)
    {
        ContactScene.InPlay(_f);
        ContactScene.HomeAttacks(_f);
        ContactScene.Place(_f, 0, 800f, z0);
        ContactScene.Place(_f, 2, 800f, z2);
        AIPlayer p = ContactScene.Place(_f, 1, 800f, z1);
        return StateScene.Enter<Spot>(p);
    }

    [Theory]
    // Player 1's z between, below and above his teammates' (ties count as not greater).
    [InlineData(-300f, 0f, 300f, Spot.AT_Middle)]
    [InlineData(300f, -300f, 0f, Spot.AT_Up)]
    [InlineData(-300f, 300f, 0f, Spot.AT_Down)]
    [InlineData(0f, 0f, 0f, Spot.AT_Down)]
    [InlineData(0f, 0f, 300f, Spot.AT_Middle)]
    public void The_position_type_tells_where_across_the_court_he_stands_among_his_teammates(float z0, float z1, float z2, int type)
    {
        Assert.Equal(type, SpotOf(z0, z1, z2).getPlayerPositionType());
    }

    [Theory]
    [InlineData(OffenseArea.oa_Outside_D, 1f)]
    [InlineData(OffenseArea.oa_Outside_E, 1f)]
    [InlineData(OffenseArea.oa_Outside_C, 1f)]
    [InlineData(OffenseArea.oa_Inside_1, 0.5f)]
    [InlineData(OffenseArea.oa_Inside_3, 0.5f)]
    public void A_middle_player_gets_the_full_type_factor_only_for_areas_suiting_the_middle(OffenseArea area, float factor)
    {
        Spot spot = SpotOf(-300f, 0f, 300f);
        float middle = spot.getSpotScore(_f.HomeTeam, area, Spot.AT_Middle);
        float all = spot.getSpotScore(_f.HomeTeam, area, Spot.AT_Up | Spot.AT_Middle | Spot.AT_Down);
        Assert.Equal(factor, middle / all, 4);
    }

    [Theory]
    // Whether the teammate holds the ball; his distance to the area; what he adds to its spread.
    [InlineData(true, 299f, 0f)]
    [InlineData(true, 300f, 0.6f)]
    [InlineData(false, 0f, 0f)]
    [InlineData(false, 299f, 0.598f)]
    [InlineData(true, 600f, 1f)]
    [InlineData(false, 900f, 1f)]
    public void A_teammate_adds_his_distance_over_500_cm_to_an_areas_spread_but_nothing_when_he_holds_the_ball_near_it(
        bool holding, float distance, float term)
    {
        // Area Outside_D at (829, 0); teammate 2 far from it (he adds 1); teammate 0 along the x axis from it.
        Spot spot = SpotOf(0f, 500f, -700f);
        ContactScene.Place(_f, 2, 1500f, -700f);
        AIPlayer mate = _f.AI(0);
        if (holding)
        {
            mate.holdBall(true);
            _f.Game.setBallHolder(mate);
        }
        const OffenseArea area = OffenseArea.oa_Outside_D;
        const int type = Spot.AT_Down;
        ContactScene.Place(_f, 0, 829f - 700f, 0f, withBall: holding);
        float far = spot.getSpotScore(_f.HomeTeam, area, type);
        ContactScene.Place(_f, 0, 829f - distance, 0f, withBall: holding);
        float near = spot.getSpotScore(_f.HomeTeam, area, type);
        // Spread far: 1 + 1; near: term + 1.
        Assert.Equal(term, 2f * near / far - 1f, 3);
    }
}
