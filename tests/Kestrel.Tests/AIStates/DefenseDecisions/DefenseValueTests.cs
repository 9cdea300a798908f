/*
 * Checks the static formulas behind the defense's timing and spacing by calling them directly,
 * with no match, fixture or shared state.
 */
using Kestrel.AIStates;
using Kestrel.Shared;
using static Kestrel.Shared.Option.OP_DIFFICULTY;

namespace Kestrel.Tests.AIStates;

/// <summary>The defense's numbers: block and mark periods by difficulty and agility, and a second defender's distance.</summary>
public sealed class DefenseValueTests
{
    /// <summary>
    /// The block rows fit a base less 1 ms per agility point: 1500 for rookie and veteran, 1250 for
    /// all star and for input, 1000 for super star. Agility 500 by input gives 1250 − 500 = 750. In
    /// the mark rows the slope changes with the level too: 2 ms per point for a rookie, 0.5 for a
    /// super star.
    /// </summary>
    public static TheoryData<float, bool, Option.OP_DIFFICULTY, float, float> PeriodRows => new()
    {
        // Agility (scale to 1000), driven by input, difficulty; block period, mark reaction (ms).
        { 1000f, false, _rookie, 500f, 1000f },
        { 0f, false, _rookie, 1500f, 3000f },
        { 1000f, false, _veteran, 500f, 750f },
        { 500f, false, _veteran, 1000f, 1500f },
        { 0f, false, _all_star, 1250f, 1500f },
        { 1000f, false, _super_star, 0f, 250f },
        { 0f, false, _super_star, 1000f, 750f },
        { 500f, true, _rookie, 750f, 1000f },
        { 0f, true, _super_star, 1250f, 1500f },
    };

    [Theory]
    [MemberData(nameof(PeriodRows))]
    public void Block_and_mark_periods_shrink_with_agility_and_difficulty_and_a_users_player_reacts_the_same_at_every_level(
        float agility, bool byInput, Option.OP_DIFFICULTY difficulty, float block, float mark)
    {
        Assert.Equal(block, PS_Defense.getBlockPeriod(agility, byInput, difficulty));
        Assert.Equal(mark, PS_DefMarkOpponent.getMarkPeriod(agility, byInput, difficulty));
    }

    /// <summary>
    /// Below 1684 cm the distance is 50 + 150 · d / 1684, so 842 gives 125. At 1684 it jumps from
    /// nearly 200 to d / 2 = 842.
    /// </summary>
    [Theory]
    [InlineData(0f, 50f)]
    [InlineData(842f, 125f)]
    [InlineData(1683f, 199.91093f)]
    [InlineData(1684f, 842f)]
    [InlineData(2000f, 1000f)]
    public void A_second_defender_keeps_50_to_200_cm_from_his_man_then_half_the_way_from_1684_cm_on(float d, float dist) =>
        Assert.Equal(dist, PS_DefMarkOpponent.getSecondDefenderDistance(d), 3);
}
