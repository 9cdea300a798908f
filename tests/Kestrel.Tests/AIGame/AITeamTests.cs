/*
 * Checks AITeam in a real game: the spots of its offense areas, the nearest and farthest player
 * searches, the counts per area, the fast-break roll and the lead. The fixture puts three players
 * on each team at known places, from which the expected distances follow. Searches read positions
 * through Localizer, so it must be updated after a player moves, which the Nearest helper does.
 * Possession changes reach the teams as Msg_SetOffenseDefense on the Dispatcher.
 */
using System.Numerics;
using Kestrel.AIGame;
using Kestrel.Shared;
using Kestrel.Tests.Engine;

namespace Kestrel.Tests.AIGame;

/// <summary>The real teams of a real game: areas, queries and the possession rolls.</summary>
[Collection(EngineCollection.Name)]
public sealed class AITeamTests : IDisposable
{
    /// <summary>
    /// Pairs are court x and z in centimetres. Home players have ids 0, 1 and 2 in this order, and
    /// the distances worked out in the tests depend on these places.
    /// </summary>
    private readonly AIGameFixture _f = new(realPlayers: true,
        home: [(1000f, -300f), (900f, 300f), (700f, 0f)], away: [(1200f, -200f), (1100f, 200f), (1300f, 0f)]);

    public void Dispose()
    {
        // The fast-break test changes the process-wide difficulty, which would otherwise carry
        // over into later tests.
        ISingleton.getOption().setDifficulty(Option.OP_DIFFICULTY._veteran);
        _f.Dispose();
    }

    /// <summary>
    /// Areas come in pairs mirrored across z = 0, such as C and E at x = 984 with z of −582 and
    /// 582. Outside_D stands alone on the middle line.
    /// </summary>
    public static TheoryData<OffenseArea, float, float> AreaSpots => new()
    {
        { OffenseArea.oa_Inside_1, 1564f, -294f },
        { OffenseArea.oa_Inside_3, 1564f, 294f },
        { OffenseArea.oa_Inside_5, 1334f, -162.67f },
        { OffenseArea.oa_Inside_5_2, 1334f, 162.67f },
        { OffenseArea.oa_Inside_4, 1257.33f, -294f },
        { OffenseArea.oa_Inside_6, 1257.33f, 294f },
        { OffenseArea.oa_Inside_7, 1054f, -162.67f },
        { OffenseArea.oa_Inside_9, 1054f, 162.67f },
        { OffenseArea.oa_Outside_A, 1564f, -781f },
        { OffenseArea.oa_Outside_B, 1184f, -781f },
        { OffenseArea.oa_Outside_C, 984f, -582f },
        { OffenseArea.oa_Outside_D, 829f, 0f },
        { OffenseArea.oa_Outside_E, 984f, 582f },
        { OffenseArea.oa_Outside_F, 1184f, 781f },
        { OffenseArea.oa_Outside_G, 1564f, 781f },
    };

    [Theory]
    [MemberData(nameof(AreaSpots))]
    public void Both_teams_areas_stand_at_the_same_spots_around_the_attacked_hoop(OffenseArea area, float x, float z)
    {
        foreach (AITeam team in new[] { _f.HomeTeam, _f.AwayTeam })
        {
            // The 2D position holds the court's z in its Y field.
            Vector2 at = team.getArea(area)!.getPosition2D();
            Assert.Equal(x, at.X, 1);
            Assert.Equal(z, at.Y, 1);
        }
        // The same area has ids 15 apart in the two teams, as many as there are areas in the
        // table, so the teams keep separate entities although the spots coincide. The values
        // oa_Count and oa_Invalid name no area and give null.
        Assert.Equal(34 + (int)area, _f.HomeTeam.getArea(area)!.ID());
        Assert.Equal(19 + (int)area, _f.AwayTeam.getArea(area)!.ID());
        Assert.Null(_f.HomeTeam.getArea(OffenseArea.oa_Count));
        Assert.Null(_f.HomeTeam.getArea(OffenseArea.oa_Invalid));
    }

    /// <summary>
    /// Refreshes Localizer, then pads the filter values to the seven that getNearestPlayer takes,
    /// with −1 for those not given. The values have no names: each filter bit takes the next ones
    /// in turn, so the caller must list them in the order of the bits.
    /// </summary>
    private IPSPlayer? Nearest(AITeam team, int near, ESelectFilter filter, params float[] p)
    {
        Localizer.Update();
        var args = new float[7];
        Array.Fill(args, -1f);
        p.CopyTo(args, 0);
        return team.getNearestPlayer(near, (int)filter, args[0], args[1], args[2], args[3], args[4], args[5], args[6]);
    }

    [Fact]
    public void The_nearest_player_skips_the_asker_and_the_excluded_ids_read_in_the_order_of_the_bits()
    {
        AITeam home = _f.HomeTeam;
        // From player 0 at (1000, −300): player 1 (900, 300) is 608 cm away, player 2 (700, 0) 424 cm.
        Assert.Equal(2, Nearest(home, 0, 0)!.ID());
        Assert.Equal(1, Nearest(home, 0, ESelectFilter.sf_ExcludeID, 2)!.ID());
        Assert.Null(Nearest(home, 0, ESelectFilter.sf_ExcludeID | ESelectFilter.sf_ExcludeID2, 2, 1));
        // A hoop is not a player of the team, so asking from it leaves player 0 as a candidate,
        // the one left after 2 and 1 are excluded.
        Assert.Equal(0, Nearest(home, entity_id.id_hoop_right, ESelectFilter.sf_ExcludeID | ESelectFilter.sf_ExcludeID2, 2, 1)!.ID());

        // Distance cap (id, squared distance) then angle cap (id, angle), in that order.
        const ESelectFilter capped = ESelectFilter.sf_MaxDistWithID | ESelectFilter.sf_MaxAngleWithID;
        // Seen from player 0, the directions to players 1 and 2 are about 0.62 radians apart. An
        // angle cap of 0.1 around one of them therefore shuts out the other, even when the other
        // is nearer.
        Assert.Equal(2, Nearest(home, 0, capped, 0, 700f * 700f, 2, 0.1f)!.ID());
        Assert.Equal(1, Nearest(home, 0, capped, 0, 700f * 700f, 1, 0.1f)!.ID());
        // Players at 424 and 608 cm are both beyond a cap of 400 and both within a minimum of 700,
        // so neither search finds anyone.
        Assert.Null(Nearest(home, 0, capped, 0, 400f * 400f, 1, 0.1f));
        Assert.Null(Nearest(home, 0, ESelectFilter.sf_MinDistWithID, 0, 700f * 700f));
    }

    [Fact]
    public void Angle_punishment_pushes_players_behind_a_looker_away_but_not_from_a_hoop()
    {
        AITeam home = _f.HomeTeam;
        AIPlayer looker = _f.AI(0);
        // Player 1 is ahead (towards +z), player 2 off to the side: punished four times the squared distance.
        looker.setFaceDirection(Localizer.GetRAngle(0, 1));
        // Player 2 lies about 0.62 radians off the facing, over the limit of 0.5, so its squared
        // distance of 180000 is multiplied by the factor squared. A factor of 2 gives 720000, more
        // than player 1's 370000; a factor of 1.2 gives 259200, which is still less.
        Assert.Equal(1, Nearest(home, 0, ESelectFilter.sf_AnglePunish, 0.5f, 2f)!.ID());
        Assert.Equal(2, Nearest(home, 0, ESelectFilter.sf_AnglePunish, 0.5f, 1.2f)!.ID());
        // A hoop has no facing: plain distance.
        Assert.Equal(Nearest(home, entity_id.id_hoop_right, 0)!.ID(), Nearest(home, entity_id.id_hoop_right, ESelectFilter.sf_AnglePunish, 0f, 100f)!.ID());
    }

    /// <summary>
    /// Players 0 and 1 stand 300 cm on either side of player 2, so both searches meet a tie and
    /// must settle it the same way. From (500, 0) the closest area is Outside_D, 329 cm away.
    /// </summary>
    [Fact]
    public void Equal_distances_go_to_the_lower_slot_for_nearest_and_farthest()
    {
        _f.AI(0).setPosition(new FloatVector3(500f, 0f, 300f));
        _f.AI(1).setPosition(new FloatVector3(500f, 0f, -300f));
        _f.AI(2).setPosition(new FloatVector3(500f, 0f, 0f));
        Localizer.Update();
        Assert.Equal(0, Nearest(_f.HomeTeam, 2, 0)!.ID());
        Assert.Equal(0, _f.HomeTeam.getFarthestPlayer(2)!.ID());
        Assert.Equal(OffenseArea.oa_Outside_D, _f.HomeTeam.findNearestOffenseArea(2));
    }

    [Fact]
    public void Players_are_counted_per_area_and_group()
    {
        // The counts come from the last updateArea, so it has to run before they are read. A sum
        // of 3 over all areas means that no player is missed or counted twice.
        _f.HomeTeam.updateArea();
        int total = 0;
        for (int a = 0; a < (int)Kestrel.Court.stadium.EArea.Area_Count; a++)
            total += _f.HomeTeam.getPlayerCountInArea((Kestrel.Court.stadium.EArea)a);
        Assert.Equal(3, total);
        Assert.Equal(1, _f.HomeTeam.getPlayerCountInArea(_f.AI(2).getArea()));
        Assert.Same(_f.AI(2), _f.HomeTeam.getPlayerByPlace(2));
        Assert.Null(_f.HomeTeam.getPlayerByPlace(3));
    }

    [Theory]
    [InlineData(Option.OP_DIFFICULTY._rookie, 0.33)]
    [InlineData(Option.OP_DIFFICULTY._veteran, 0.5)]
    [InlineData(Option.OP_DIFFICULTY._all_star, 0.75)]
    [InlineData(Option.OP_DIFFICULTY._super_star, 1.0)]
    public void Each_possession_rolls_a_fast_break_by_difficulty(Option.OP_DIFFICULTY difficulty, double share)
    {
        ISingleton.getOption().setDifficulty(difficulty);
        // The fixed seed makes the rolls repeatable. With 600 rolls the standard error is about
        // 0.02 at a share of one half, so the margin of 0.06 is roughly three times that.
        Kestrel.Engine.Random.InitState(7);
        int breaks = 0;
        const int n = 600;
        for (int i = 0; i < n; i++)
        {
            // Sending the same team again still counts as a new possession and rolls afresh, which
            // is what lets the loop collect a sample.
            Dispatcher.Dispatch(new Msg_SetOffenseDefense { offenseTeamID = entity_id.id_team0 }, 0f);
            breaks += _f.HomeTeam.isFastBreakThisTime() ? 1 : 0;
        }
        Assert.InRange(breaks / (double)n, share - 0.06, share + 0.06);
        Assert.True(_f.HomeTeam.isOffenseTeam());
        Assert.False(_f.AwayTeam.isOffenseTeam());
    }

    /// <summary>
    /// The roll belongs to the attacking team, so a flag set by hand on the defenders survives the
    /// message. After Dispose the away team no longer listens: it stays on defense even though the
    /// second message gives it the ball, while the home team does change over.
    /// </summary>
    [Fact]
    public void A_defending_team_keeps_its_fast_break_flag_and_a_finished_game_is_not_heard()
    {
        _f.AwayTeam.setFastBreakThisTime(true);
        Dispatcher.Dispatch(new Msg_SetOffenseDefense { offenseTeamID = entity_id.id_team0 }, 0f);
        Assert.True(_f.AwayTeam.isFastBreakThisTime());
        Assert.True(_f.AwayTeam.isDefenseTeam());

        _f.AwayTeam.Dispose();
        Dispatcher.Dispatch(new Msg_SetOffenseDefense { offenseTeamID = entity_id.id_team1 }, 0f);
        Assert.True(_f.AwayTeam.isDefenseTeam());
        Assert.False(_f.HomeTeam.isOffenseTeam());
    }

    /// <summary>
    /// The team finds its owner by way of its players, so holdBall on player 1 is enough. A level
    /// score is no lead; two points make one.
    /// </summary>
    [Fact]
    public void The_ball_owner_and_the_lead_follow_the_players_and_the_scores()
    {
        Assert.Null(_f.HomeTeam.getBallOwner());
        _f.AI(1).holdBall(true);
        Assert.Same(_f.AI(1), _f.HomeTeam.getBallOwner());
        Assert.False(_f.HomeTeam.isLeadTeam());
        _f.HomeTeam.getStatistics().plusValue(Kestrel.Court.Statistics.StatType.ST_Score, 2);
        Assert.True(_f.HomeTeam.isLeadTeam());
        Assert.True(_f.HomeTeam.canAllPlayersExit());
    }
}
