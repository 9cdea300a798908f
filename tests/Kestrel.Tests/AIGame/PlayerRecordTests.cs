/*
 * Checks two pieces of player data: the Attack rating that Ability computes from a PlayerInfo, and
 * PlayerDataEx.Set, which copies plain values but shares the objects a record refers to.
 */
using Kestrel.AIGame;
using Kestrel.Court;
using Kestrel.Tests.Engine;

namespace Kestrel.Tests.AIGame;

[Collection(EngineCollection.Name)]
public sealed class PlayerRecordTests
{
    [Theory]
    [InlineData(800, 200, 86)]
    [InlineData(0, 0, 30)]
    [InlineData(1000, 210, 95)]
    public void The_attack_rating_weighs_seven_mapped_attributes_and_the_height(int attribute, int height, int attack)
    {
        PlayerInfo info = AIGameFixture.PlayerInfoOf(attribute);
        // The height must be set before the Ability is built from the info. With attributes and
        // height all 0 the rating is still 30.
        info.height = height;
        Assert.Equal(attack, new Ability(info).Attack);
    }

    [Fact]
    public void A_copied_record_shares_the_view_and_the_statistics()
    {
        using var engine = new EngineFixture();
        var view = new GameObject("P").AddComponent<GOPlayer>();
        var from = new PlayerDataEx
        {
            firstTimeOnCourt = 1, lastTimeOnCourt = 2, playerID = 3, stamina = 44f, bHomeTeam = true, bBench = true,
            ab = new Ability(9), m_pResPlayer = view, m_Statistics = new Statistics(),
        };
        var to = new PlayerDataEx();
        to.Set(from);
        Assert.Equal((1, 2, 3, 44f, true, false, true, 9), (to.firstTimeOnCourt, to.lastTimeOnCourt, to.playerID, to.stamina, to.bHomeTeam, to.bMaster, to.bBench, to.ab.Attack));
        // The points are added through the source after the copy and read through the copy, which
        // works only if both records hold the same Statistics object.
        from.m_Statistics.plusValue(Statistics.StatType.ST_Score, 2);
        Assert.Equal(2, to.m_Statistics!.getValue(Statistics.StatType.ST_Score));
        Assert.Same(view, to.m_pResPlayer);
    }
}
