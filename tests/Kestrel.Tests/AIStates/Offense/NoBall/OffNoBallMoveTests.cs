using System.Numerics;
using Kestrel.AIGame;
using Kestrel.AIStates;
using Kestrel.Configuration;
using Kestrel.Court;
using Kestrel.Tests.AIGame;
using Kestrel.Tests.Engine;

namespace Kestrel.Tests.AIStates.Offense.NoBall;

/// <summary>The off-ball moves played out on the game's own loop: to a spot, the cut to the basket, the way back, the fast break.</summary>
[Collection(EngineCollection.Name)]
public sealed class OffNoBallMoveTests : IDisposable
{
    private static readonly Vector2 Hoop = new(1564f, 0f);

    private readonly AIGameFixture _f = new(realPlayers: true);

    public void Dispose() => _f.Dispose();

    [Fact]
    public void An_attacker_walks_to_his_spot_reserves_it_and_waits_there_facing_the_ball()
    {
        NoBallScene.Start(_f, (600f, 0f), (700f, 600f), (300f, -700f), (700f, 0f), (200f, 800f), (200f, -800f));
        AIPlayer p = _f.AI(1);
        // Nothing but spots: no cut, screen or support is ever allowed.
        p.disableBehavior((uint)(EBehavior.Behavior_CutIn_Careful | EBehavior.Behavior_PickRoll), false);
        _f.AI(2).getOffense().setTargetArea(OffenseArea.oa_Outside_E);
        NoBallScene.OffNoBall(p);
        var spot = Assert.IsType<PS_OffNBGoToSpot>(NoBallScene.Move(p));
        OffenseArea area = p.getOffense().getTargetArea();
        Assert.Equal(spot.findBestSpot(), area);
        Assert.NotEqual(OffenseArea.oa_Invalid, area);
        // The teammate's reserved area is never his, even where it is the nearest.
        Assert.NotEqual(OffenseArea.oa_Outside_E, area);
        Vector2 at = _f.HomeTeam.getArea(area)!.getPosition2D();
        Assert.Equal(at, p.getMoveTargetPosition());
        _f.StepUntil(() => p.getMoveTactics().isArrived() && p.getMoveTactics().isIdle(), 400);
        Assert.Same(EntityUtil.GetLEFromID(entity_id.id_ball), p.getFaceTarget());
        Assert.True(Vector2.Distance(at, p.getPosition2D()) < 20f);
    }

    [Fact]
    public void A_careless_cutter_dashes_to_the_hoop_from_his_first_update_and_takes_a_spot_within_200_cm_of_it()
    {
        NoBallScene.Start(_f, (600f, 0f), (500f, 500f), (300f, -700f), (700f, 0f), (600f, 500f), (200f, -800f));
        AIPlayer cutter = _f.AI(1);
        cutter.disableBehavior((uint)EBehavior.Behavior_CutIn_Careful, false);
        NoBallScene.OffNoBall(cutter);
        var held = new Held(_f, _f.AI(0));
        var cut = Assert.IsType<PS_OffNBCutIn>(NoBallScene.FirstMove(_f, cutter, held));
        Assert.IsType<PS_OffNBCutInGoToBallCarrier>(cut.getCurSubstate());
        held.Step();
        Assert.IsType<PS_OffNBCutInGoToBasket>(cut.getCurSubstate());
        Assert.Equal(Hoop, cutter.getMoveTargetPosition());
        Assert.Equal(EMoveMode.MM_Fast, cutter.getMoveTactics().getSpeedTarget());
        float closest = float.MaxValue;
        while (NoBallScene.Move(cutter) is PS_OffNBCutIn)
        {
            held.Step();
            closest = MathF.Min(closest, Vector2.Distance(cutter.getPosition2D(), Hoop));
            Assert.True(_f.Frame < 4000, "the cut never ended");
        }
        Assert.IsType<PS_OffNBGoToSpot>(NoBallScene.Move(cutter));
        Assert.InRange(closest, 0f, 200f);
        Assert.True(closest > 150f, "the cut went on past 200 cm: " + closest.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    [Fact]
    public void A_careful_cutter_with_the_lane_closed_stays_on_his_dash_through_the_defenders_gap()
    {
        // His own defender stands between him and the hoop.
        NoBallScene.Start(_f, (600f, 0f), (500f, 500f), (300f, -700f), (700f, 0f), (600f, 450f), (200f, -800f));
        AIPlayer cutter = _f.AI(1);
        // The carrier stands beyond the arc, so even a careful player cuts.
        NoBallScene.OffNoBall(cutter);
        var held = new Held(_f, _f.AI(0), _f.AI(3), _f.AI(4));
        var cut = Assert.IsType<PS_OffNBCutIn>(NoBallScene.FirstMove(_f, cutter, held));
        Assert.False(cutter.getOffense().canCutInToBasket());
        Vector2 from = cutter.getPosition2D();
        Vector2 gap = (_f.AI(3).getPosition2D() + _f.AI(4).getPosition2D()) / 2f;
        Vector2 expected = from + 2000f * Vector2.Normalize(gap - from);
        Assert.Equal(expected.X, cutter.getMoveTargetPosition().X, 0.01f);
        Assert.Equal(expected.Y, cutter.getMoveTargetPosition().Y, 0.01f);
        Assert.Same(_f.AI(0), cutter.getFaceTarget());
        for (int i = 0; i < 5; i++)
        {
            held.Step();
            Assert.IsType<PS_OffNBCutInGoToBallCarrier>(cut.getCurSubstate());
        }
    }

    [Fact]
    public void A_player_off_the_court_walks_back_in_and_then_takes_a_spot()
    {
        NoBallScene.Start(_f, (600f, 0f), (800f, 950f), (300f, -700f), (700f, 0f), (200f, 800f), (200f, -800f));
        AIPlayer p = _f.AI(1);
        // As after running off at a time-out: nothing has put him back on the court yet.
        p.setMoveOutCount(true);
        Assert.False(p.isInCourt());
        NoBallScene.OffNoBall(p);
        _f.Step();
        Assert.IsType<PS_OffNBBackToCourt>(NoBallScene.Move(p));
        Assert.Equal(new Vector2(800f, 807f), p.getMoveTargetPosition());
        _f.StepUntil(() => NoBallScene.Move(p) is PS_OffNBGoToSpot, 200);
        Assert.True(p.isInCourt());
    }

    public static TheoryData<float, float, OffenseArea> FastBreakRows => new()
    {
        // The player's z; the z of his teammate nearest the hoop (NaN: he is that one himself); the area.
        { -100f, float.NaN, OffenseArea.oa_Inside_5 },
        { 0f, float.NaN, OffenseArea.oa_Inside_5_2 },
        { 300f, float.NaN, OffenseArea.oa_Inside_5_2 },
        { -300f, 0f, OffenseArea.oa_Inside_4 },
        { 0f, 0f, OffenseArea.oa_Inside_6 },
        { 300f, 0f, OffenseArea.oa_Inside_6 },
    };

    [Theory]
    [MemberData(nameof(FastBreakRows))]
    public void The_fast_break_spot_follows_the_teammate_nearest_the_hoop(float z, float nearestZ, OffenseArea area)
    {
        ContactScene.InPlay(_f);
        AIPlayer p = ContactScene.Place(_f, 1, 1000f, z);
        AIPlayer nearest = float.IsNaN(nearestZ) ? p : ContactScene.Place(_f, 2, 1400f, nearestZ);
        Assert.Equal(area, PS_OffNBFastBreak.getTargetArea(p, nearest));
    }

    [Fact]
    public void A_fast_break_sprints_to_the_inside_spot_and_ends_once_the_defense_is_back()
    {
        // The defenders far behind the play: the break is on.
        NoBallScene.Start(_f, (500f, 0f), (900f, -300f), (300f, 700f), (100f, 0f), (100f, 600f), (100f, -600f));
        _f.HomeTeam.setFastBreakThisTime(true);
        AIPlayer runner = _f.AI(1);
        Assert.True(runner.canFastBreak());
        NoBallScene.OffNoBall(runner);
        var held = new Held(_f, _f.AI(0), _f.AI(3), _f.AI(4), _f.AI(5));
        Assert.IsType<PS_OffNBFastBreak>(NoBallScene.FirstMove(_f, runner, held));
        Assert.Equal(OffenseArea.oa_Inside_5, runner.getOffense().getTargetArea());
        Assert.Equal(_f.HomeTeam.getArea(OffenseArea.oa_Inside_5)!.getPosition2D(), runner.getMoveTargetPosition());
        Assert.Equal(EMoveMode.MM_Fast, runner.getMoveTactics().getSpeedTarget());
        for (int i = 0; i < 200 && !runner.getMoveTactics().isArrived(); i++)
            held.Step();
        Assert.IsType<PS_OffNBFastBreak>(NoBallScene.Move(runner));
        // The defense is back: within a second of checks the break is over.
        foreach ((int id, float x, float z) in new[] { (3, 1500f, 0f), (4, 1450f, 200f), (5, 1450f, -200f) })
            ContactScene.Place(_f, id, x, z);
        held = new Held(_f, _f.AI(0), _f.AI(3), _f.AI(4), _f.AI(5));
        Assert.False(runner.canFastBreak());
        _f.HomeTeam.setFastBreakThisTime(false);
        int frames = 0;
        while (NoBallScene.Move(runner) is PS_OffNBFastBreak && frames++ < 60)
            held.Step();
        // Back at a spot, and from there free to decide again (here: the cut past the carrier beyond the arc).
        Assert.IsNotType<PS_OffNBFastBreak>(NoBallScene.Move(runner));
        Assert.InRange(frames, 1, 42);
    }
}
