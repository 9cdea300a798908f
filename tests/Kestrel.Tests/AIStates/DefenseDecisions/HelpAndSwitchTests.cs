using Kestrel.AIGame;
using Kestrel.AIStates;
using Kestrel.Tests.AIGame;
using Kestrel.Tests.Engine;
using static Kestrel.AIGame.DefenseTactics.Tactics;

namespace Kestrel.Tests.AIStates;

/// <summary>
/// Changing men: help on an attacker who beat his defender to the basket (and the beaten defender picking up the
/// helper's man), and two defenders exchanging men who each stand better on the other's.
/// </summary>
[Collection(EngineCollection.Name)]
public sealed class HelpAndSwitchTests : IDisposable
{
    private readonly AIGameFixture _f = new(realPlayers: true);
    private readonly List<int> _told = new();
    private readonly Dispatcher.Handler _onTold;

    public HelpAndSwitchTests() => _onTold = m => _told.Add(((Msg_EnemyUpdated)m).playerID);

    public void Dispose() => _f.Dispose();

    /// <summary>Records the assignments announced from now on.</summary>
    private void Listen()
    {
        _told.Clear();
        Dispatcher.RegisterListener<Msg_EnemyUpdated>(_onTold);
    }

    private static void NoSteals(AIPlayer p) => p.disableBehavior((uint)EBehavior.Behavior_Steal, true);

    // Attacker 1 has cut to 264 cm from the basket past his defender 4; defender 3, whose man 0 stands out on the
    // wing, is 270 cm from the basket and 120 cm off attacker 1, 80 degrees off his way to the basket.
    private static readonly (float x, float z)[] CutAttackers = [(900f, -400f), (1300f, 0f), (700f, 500f)];
    private static readonly (float x, float z)[] CutDefenders = [(1320.84f, -118.18f), (1000f, 300f), (850f, 450f)];

    [Theory]
    [InlineData(true, 2, new[] { 1, 0, 2 })]
    [InlineData(false, 2, new[] { 0, 1, 2 })]
    [InlineData(true, 0, new[] { 0, 1, 2 })]
    [InlineData(true, 1, new[] { 0, 1, 2 })]
    public void Under_the_double_team_tactic_a_defender_helps_on_a_cutter_nobody_covers_and_the_beaten_defender_takes_his_man(
        bool doubleTeam, int carrier, int[] enemies)
    {
        DefenseScene.Set(_f, CutAttackers, CutDefenders, carrier, p =>
        {
            NoSteals(p);
            if (doubleTeam && p.ID() == 3)
                DefenseScene.Tactics(p, tac_DoubleTeam);
        });
        Assert.Equal([0, 1, 2], DefenseScene.Enemies(_f));
        Listen();
        _f.Step();
        Assert.Equal(enemies, DefenseScene.Enemies(_f));
        if (enemies[0] == 0)
        {
            Assert.Empty(_told);
            return;
        }
        Assert.Equal([3, 4], _told);
        Assert.Equal([3], DefenseScene.DefendersOf(_f.AI(1)));
        Assert.Equal([4], DefenseScene.DefendersOf(_f.AI(0)));
        // Both run at once for the points of their new men.
        Assert.Equal(_f.AI(1).getOffense().getBestDefensePos(), DefenseScene.Mark(_f.AI(3))!.m_MarkTargetPos);
        Assert.Equal(_f.AI(0).getOffense().getBestDefensePos(), DefenseScene.Mark(_f.AI(4))!.m_MarkTargetPos);
        _f.Step(80);
        Assert.Equal(enemies, DefenseScene.Enemies(_f));
    }

    // Defenders 3 and 4 have crossed: each stands 50 cm in front of the other's man, on his line to the basket.
    private static readonly (float x, float z)[] CrossAttackers = [(900f, -300f), (900f, 300f), (600f, 0f)];
    private static readonly (float x, float z)[] CrossDefenders = [(946f, 279f), (946f, -279f), (700f, 0f)];

    [Theory]
    [InlineData(true, true, false, new[] { 1, 0, 2 })]
    [InlineData(true, false, false, new[] { 0, 1, 2 })]
    [InlineData(true, true, true, new[] { 0, 1, 2 })]
    public void Under_the_switching_tactic_two_crossed_defenders_exchange_men_once(bool first, bool second, bool secondIsUser,
        int[] enemies)
    {
        DefenseScene.Set(_f, CrossAttackers, CrossDefenders, carrier: 2, p =>
        {
            NoSteals(p);
            if ((p.ID() == 3 && first) || (p.ID() == 4 && second))
                DefenseScene.Tactics(p, tac_SwitchDefense);
            if (p.ID() == 4 && secondIsUser)
                p.onBeControlled(new CPSKeyInput(), true);
        });
        // A user's player decides by his own input, not by the computer's defense: he keeps his man and stands.
        if (secondIsUser)
            _f.AI(4).getFSM().removeSubState();
        TeamScores threats = _f.HomeTeam.getScores();
        Assert.True(threats.getScoreScore(_f.AI(0)) <= PS_DefPositioning.SWITCH_THREAT_LIMIT);
        Assert.True(threats.getScoreScore(_f.AI(1)) <= PS_DefPositioning.SWITCH_THREAT_LIMIT);
        Listen();
        _f.Step();
        Assert.Equal(enemies, DefenseScene.Enemies(_f));
        Assert.Equal(enemies[0] == 1 ? [3, 4] : [], _told);
        _f.Step(40);
        Assert.Equal(enemies, DefenseScene.Enemies(_f));
    }

    [Theory]
    // Where attacker 1 stands, how far in front of him (toward the basket) defender 4 guards him, whether he holds the
    // ball: whether defender 3, sent onto him as his second defender, lets him go to defender 4 (the better placed)
    // and takes attacker 0, whom nobody marks.
    [InlineData(1000f, 300f, 60f, false, true)]
    [InlineData(1000f, 300f, 60f, true, true)]      // the carrier, and the first defender above 0.7 on him
    [InlineData(1000f, 300f, 400f, true, false)]    // the carrier, the first defender at 0.7 or less: both stay
    [InlineData(1330f, 0f, 60f, true, false)]       // the carrier in the paint: both stay
    public void A_second_defender_on_a_man_goes_back_to_the_free_attacker_unless_the_carrier_is_covered_poorly_or_in_the_paint(
        float x, float z, float gap, bool holds, bool releases)
    {
        (float, float)[] attackers = [(900f, -400f), (x, z), (700f, 500f)];
        (float, float)[] defenders = [(800f, -700f), (x + gap, z), (800f, 480f)];
        DefenseScene.Set(_f, attackers, defenders, carrier: holds ? 1 : 2, NoSteals);
        _f.Step();
        Assert.Equal([0, 1, 2], DefenseScene.Enemies(_f));
        Assert.Equal(x > 1300f, _f.AI(1).isInFrontRestrictedArea());
        _f.AI(3).getDefense().setEnemy(1);
        Assert.Equal([4, 3], DefenseScene.DefendersOf(_f.AI(1)));
        float first = _f.AwayTeam.getScores().getPositioningScore(_f.AI(4), _f.AI(1));
        Assert.True(!holds || (gap < 100f) == (first > PS_DefPositioning.RELEASE_CARRIER_SCORE), first.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Listen();
        _f.Step();
        Assert.Equal(releases ? [0, 1, 2] : [1, 1, 2], DefenseScene.Enemies(_f));
        Assert.Equal(releases ? [3] : [], _told);
    }
}
