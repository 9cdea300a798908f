/*
 * Checks marking, scoring and movement against numbers worked out by hand for six placed players.
 * The fixture gives the home team ids 0 to 2 and the away team 3 to 5; home attacks the hoop at x
 * 1564, z 0, and distances are in centimetres. Attacker and Defender are players 0 and 3, and
 * Place moves a player and then runs Localizer.Update before anything is measured. The difficulty
 * option is shared by the whole process, so Dispose sets it back after each test.
 */
using System.Numerics;
using Kestrel.AIGame;
using Kestrel.Shared;
using Kestrel.Tests.Engine;

namespace Kestrel.Tests.AIGame;

/// <summary>Marking, the evaluation cache and the movement commands on real players of a real game.</summary>
[Collection(EngineCollection.Name)]
public sealed class TacticsTests : IDisposable
{
    // The attacker (home 0) stands 500 cm in front of the hoop; the defender (away 3) 60 cm in front of him.
    private readonly AIGameFixture _f = new(realPlayers: true,
        home: [(1064f, 0f), (600f, 600f), (600f, -600f)], away: [(1124f, 0f), (300f, 700f), (300f, -700f)]);

    public void Dispose()
    {
        // One test raises the difficulty to super star; without this line the tests after it would
        // run with that setting.
        ISingleton.getOption().setDifficulty(Option.OP_DIFFICULTY._veteran);
        _f.Dispose();
    }

    private AIPlayer Attacker => _f.AI(0);
    private AIPlayer Defender => _f.AI(3);

    /// <summary>
    /// Moving and updating belong together here. Tests that measure from the fixture's own
    /// positions call Localizer.Update themselves.
    /// </summary>
    private static void Place(AIPlayer p, float x, float z)
    {
        p.setPosition(new FloatVector3(x, 0f, z));
        Localizer.Update();
    }

    /// <summary>
    /// Pairs of distance from the hoop and expected guard distance: level at 50 up close, then
    /// rising faster the farther out the attacker is.
    /// </summary>
    public static TheoryData<float, float> GuardDistances => new()
    {
        { 0f, 50f },
        { 300f, 50f },
        { 600f, 100f },
        { 1200f, 440f },
    };

    [Theory]
    [MemberData(nameof(GuardDistances))]
    public void The_guard_distance_grows_with_the_attackers_distance_from_the_hoop(float distance, float guard)
    {
        Assert.Equal(guard, OffenseTactics.GuardDistance(distance), 1);
    }

    /// <summary>
    /// The radius rises evenly by 170 over 1684 cm and then stays at 250. Halfway, at 842, it is 80
    /// + 85 = 165; at 1683 it is just short of the limit.
    /// </summary>
    public static TheoryData<float, float> MarkRadii => new()
    {
        { 0f, 80f },
        { 842f, 165f },
        { 1683f, 249.9f },
        { 1684f, 250f },
        { 3000f, 250f },
    };

    [Theory]
    [MemberData(nameof(MarkRadii))]
    public void The_mark_radius_grows_from_80_to_250_cm_over_the_court(float distance, float radius)
    {
        Assert.Equal(radius, DefenseTactics.MarkRadius(distance), 1);
    }

    /// <summary>
    /// The way from 1564 to 800 is 764 long. A gap of 100 fits, so the place is 800 + 100 = 900; a
    /// gap of 1000 does not, so it is the middle, (1564 + 800) / 2 = 1182.
    /// </summary>
    [Fact]
    public void Interposing_stands_on_the_way_to_the_origin_or_halfway_when_the_way_is_short()
    {
        Assert.Equal(new Vector2(900f, 0f), DefenseTactics.Interpose(1564f, 0f, 800f, 0f, 100f));
        Assert.Equal(new Vector2(1182f, 0f), DefenseTactics.Interpose(1564f, 0f, 800f, 0f, 1000f));
    }

    [Fact]
    public void A_defender_between_his_man_and_the_hoop_marks_him_and_presses_him_hardest()
    {
        Localizer.Update();
        // Choosing an enemy also enters the defender in that attacker's list, which is why the
        // attacker's count is checked next.
        Defender.getDefense().setEnemy(Attacker.ID());
        Assert.Equal(1, Attacker.getOffense().getDefenderCnt());
        Assert.Same(Defender, Attacker.getOffense().getDefender(0));

        Defender.getDefense().updateMarkState();
        Assert.Equal(DefenseTactics.MarkState.ms_Marked, Defender.getDefense().getMarkState());
        Assert.Same(Defender, Attacker.getNearestDefender());

        // Beaten: the defender is farther from the hoop than his man.
        Place(Defender, 900f, 0f);
        // At x 900 the defender is 664 from the hoop and his man 500.
        Defender.getDefense().updateMarkState();
        Assert.Equal(DefenseTactics.MarkState.ms_Breaked, Defender.getDefense().getMarkState());

        // Off to the side, within 45° seen from the hoop but not close: closing.
        Place(Defender, 1264f, 250f);
        // From the hoop he is 300 back and 250 to the side, about 40° off the line. He is nearer
        // to it than his man, 390 against 500, but still 320 away from him.
        Defender.getDefense().updateMarkState();
        Assert.Equal(DefenseTactics.MarkState.ms_Closing, Defender.getDefense().getMarkState());

        // An id of -1 means no enemy and takes the defender off the attacker's list again.
        Defender.getDefense().setEnemy(-1);
        Assert.Equal(0, Attacker.getOffense().getDefenderCnt());
    }

    [Fact]
    public void A_second_marker_better_placed_goes_first_in_the_defender_list()
    {
        Place(_f.AI(4), 1000f, 300f);
        // The worse placed player registers first on purpose: the order checked below must come
        // from position, not from the order of the calls.
        _f.AI(4).getDefense().setEnemy(0);
        Defender.getDefense().setEnemy(0);
        Assert.Same(Defender, Attacker.getOffense().getDefender(0));
        Assert.Same(_f.AI(4), Attacker.getOffense().getDefender(1));
        Assert.Equal(2, Attacker.getOffense().getDefenderCnt());
        // A double-teamed attacker is passed over when at most one marker is wanted.
        Localizer.Update();
        const int cap = (int)ESelectFilter.sf_MaxDefenderCnt;
        // The filter and its limit are passed as a pair, and -1 fills the unused places. Player 0
        // has two markers, so a limit of 1 skips him for player 2 and a limit of 2 lets him be
        // chosen.
        Assert.Equal(2, _f.HomeTeam.getNearestPlayer(1, cap, 1, -1, -1, -1, -1, -1, -1)!.ID());
        Assert.Equal(0, _f.HomeTeam.getNearestPlayer(1, cap, 2, -1, -1, -1, -1, -1, -1)!.ID());
    }

    [Fact]
    public void Positioning_is_full_close_on_the_line_to_the_hoop_and_nothing_behind_the_attacker()
    {
        Place(Defender, 1100f, 0f);
        Assert.Equal(1f, TeamScores.calcPositioningScore(Defender, Attacker), 4);
        Place(Defender, 1000f, 0f);
        Assert.Equal(0f, TeamScores.calcPositioningScore(Defender, Attacker));
        Place(Defender, 1364f, 0f);
        // At 300 cm from his man on the line to the hoop the score is 200 / 450, about 0.444. By
        // the same formula it reaches 1 at 50 cm and 0 at 500 cm.
        Assert.Equal((500f - 300f) / 450f, TeamScores.calcPositioningScore(Defender, Attacker), 3);
    }

    [Fact]
    public void A_pass_to_oneself_always_arrives_and_one_through_a_defender_hardly()
    {
        Assert.Equal(1f, TeamScores.calcPassSuccessRateScore(Attacker, Attacker));
        Place(_f.AI(1), 1064f, 600f);
        Place(Defender, 1064f, 550f);
        // The pass runs 600 along z and the defender stands on it, 50 short of the receiver. Later
        // he stands 300 behind the passer, where he no longer matters.
        Assert.True(TeamScores.calcPassSuccessRateScore(Attacker, _f.AI(1)) < 0.1f);
        Place(Defender, 1064f, -300f);
        Assert.Equal(1f, TeamScores.calcPassSuccessRateScore(Attacker, _f.AI(1)));
    }

    [Fact]
    public void Missing_opponents_are_no_pressure_rather_than_a_bonus()
    {
        // Every opponent far away: no pressure at all, the free term is its full 0.4 (0.5 for ball control).
        for (int id = 3; id < 6; id++)
            Place(_f.AI(id), 100f, 800f - 100f * id);
        // The expected value is 0.5 + 5 * 0.5 = 3, so this score is not limited to 1.
        float control = TeamScores.calcControlBallScore(Attacker);
        Assert.Equal(0.5f + (500f * 0.5f + 500f * 0.5f) / 100f * 0.5f, control, 3);
        _f.AwayTeam.clearPlayers();
        // With the away team emptied the value must stay the same: an absent opponent counts like
        // one far away.
        Assert.Equal(control, TeamScores.calcControlBallScore(Attacker), 4);
    }

    [Theory]
    [InlineData(Option.OP_DIFFICULTY._veteran)]
    [InlineData(Option.OP_DIFFICULTY._super_star)]
    public void A_defender_right_in_front_puts_at_most_full_pressure_on_the_attacker(Option.OP_DIFFICULTY difficulty)
    {
        ISingleton.getOption().setDifficulty(difficulty);
        float p = TeamScores.calcPositioningScore(Defender, Attacker);
        // The defender is still at the fixture's 60 cm, which gives (500 - 60) / 450, about 0.98.
        Assert.True(p > 0.9f);
        // The defense ability (on the scale to 1000) weighs in as a fraction of the full one.
        float ability = Defender.getDefense().getDefenseAbility();
        Assert.True(ability > 100f);
        float pressure = TeamScores.calcDefensePressureScore(Defender, Attacker);
        // Seven tenths of the pressure come from position alone and three tenths scale with
        // ability. At ability 500 it would be 0.85 of p, at 1000 the whole of p.
        Assert.Equal(p * 0.7f + p * 0.3f * ability / 1000f, pressure, 4);
        // So that two such defenders take the attacker's free-of-pressure part to nothing at worst, never below.
        Assert.InRange(pressure, 0f, 1f);
    }

    [Fact]
    public void A_far_shot_outside_the_arc_scores_nothing_and_a_receiver_off_court_is_worth_nothing()
    {
        Place(Attacker, 400f, 0f);
        Assert.Equal(0f, TeamScores.calcScoreScore(Attacker));
        Place(_f.AI(1), 600f, 1000f);
        Assert.False(_f.AI(1).isInCourt());
        Assert.Equal(0f, TeamScores.calcPassToScore(Attacker, _f.AI(1)));
        Assert.Equal(0f, TeamScores.calcPassToControlScore(Attacker, _f.AI(1)));
    }

    [Fact]
    public void Cached_scores_hold_for_the_frame_and_are_recomputed_after_the_teams_update()
    {
        TeamScores scores = _f.AwayTeam.getScores();
        Place(Defender, 1100f, 0f);
        float first = scores.getPositioningScore(Defender, Attacker);
        Place(Defender, 1000f, 0f);
        // From the new spot the score would be 0, so getting the first value again shows that it
        // came from the cache.
        Assert.Equal(first, scores.getPositioningScore(Defender, Attacker));
        // The pressure of the same pair is its own value: computed now, from the new spot.
        Assert.Equal(0f, scores.getDefensePressureScore(Defender, Attacker));
        scores.update();
        Assert.Equal(0f, scores.getPositioningScore(Defender, Attacker));
    }

    [Fact]
    public void Moving_to_a_point_faces_the_way_and_stopping_always_reports()
    {
        var stops = new List<int>();
        Dispatcher.RegisterListener<Msg_P_StopMoving>(m => stops.Add(((Msg_P_StopMoving)m).playerID));
        MoveTactics move = Attacker.getMoveTactics();
        move.moveTo(new Vector2(1064f, 400f), -1, EMoveMode.MM_Fast);
        Assert.Equal(EMoveMode.MM_Fast, move.getSpeedTarget());
        // Direction 0 points along positive z, where the target lies.
        Assert.Equal(0f, Attacker.getFaceTargetDirection(), 3);
        Assert.False(move.isArrived());
        move.moveTo(new Vector2(1064f, 10f), -1, EMoveMode.MM_Slow);
        // The target is only 10 cm away, so he keeps the way he faces instead of turning to it.
        Assert.Equal(Attacker.getFaceDirection(), Attacker.getFaceTargetDirection());

        move.stopMoving();
        move.stopMoving();
        // Both calls report the attacker's id 0, although the second finds him already stopped.
        Assert.Equal([0, 0], stops);
        Assert.True(move.isArrived());
        Assert.Equal(Attacker.getPosition2D(), Attacker.getMoveTargetPosition());
    }

    [Fact]
    public void The_stick_picks_the_speed_mode_by_its_level()
    {
        MoveTactics move = Attacker.getMoveTactics();
        (float level, EMoveMode mode)[] table =
            [(-0.1f, EMoveMode.MM_Walk), (0f, EMoveMode.MM_Slow), (0.39f, EMoveMode.MM_Slow), (0.4f, EMoveMode.MM_Normal), (1f, EMoveMode.MM_Fast)];
        foreach ((float level, EMoveMode mode) in table)
        {
            move.moveByInput(MathF.PI / 2f, level);
            Assert.Equal(mode, move.getSpeedTarget());
        }
        // An angle of π/2 is positive x. The stick sets a target 2000 cm ahead of the player, who
        // has not moved because nothing updates him here.
        Assert.Equal(Attacker.getPosition2D().X + 2000f, Attacker.getMoveTargetPosition().X, 0);
    }

    [Fact]
    public void Goal_percentages_follow_the_ability_the_range_and_an_equal_defender_takes_nothing()
    {
        // Everyone 500 at neutral stamina, standing: no trick layup, no slam, no agility edge.
        Place(Attacker, 1264f, 0f);
        // Written as the sum of its parts: the three results are 65, 57.5 and about 76.7 percent,
        // from 300 cm in front of the hoop.
        Assert.Equal(60f * 200f / 800f + 35f + 15f, Attacker.getOffense().getShootGoalPercent(), 2);
        Assert.Equal(30f * 200f / 800f + 50f, Attacker.getOffense().getLayupGoalPercent(), 2);
        Assert.Equal(50f * 500f / 1500f + 60f, Attacker.getOffense().getDunkGoalPercent(), 2);
        // Beyond the arc, 951 cm from the hoop: 5 points off per metre past 735 cm.
        Place(Attacker, 1564f - 951f, 0f);
        Assert.False(Attacker.isInFront3PointArea());
        // 951 - 735 is 216 cm, or 2.16 m, which costs 10.8 points: 15 + 30 + 10 - 10.8 = 44.2.
        Assert.Equal(60f * 200f / 800f + 30f + 10f - 5f * 2.16f, Attacker.getOffense().getShootGoalPercent(), 1);
    }

    [Fact]
    public void Open_ways_to_the_basket_close_for_an_opponent_ahead()
    {
        Place(Defender, 1400f, 500f);
        Assert.True(Attacker.getOffense().canCutInToBasket());
        Assert.True(Attacker.getOffense().canDriveInWB());
        // Nearly on the line to the hoop and 237 cm ahead: enough to close the way and to count
        // within 300, but too far off to block a layup. At 26 cm ahead, below, he does block it.
        Place(Defender, 1300f, 20f);
        Assert.False(Attacker.getOffense().canCutInToBasket());
        Assert.Equal(1, Attacker.getOffense().getEnemyWithinRadius(300f));
        Assert.Null(OffenseTactics.getLayupBlocker(Attacker));
        Place(Defender, 1090f, 0f);
        Assert.Same(Defender, OffenseTactics.getLayupBlocker(Attacker));
    }
}
