using System.Numerics;
using Kestrel.AIGame;
using Kestrel.AIStates;
using Kestrel.Tests.AIGame;
using Kestrel.Tests.Engine;
using Mode = Kestrel.AIStates.PS_OffNBSupport.SupportType;

namespace Kestrel.Tests.AIStates.Offense.NoBall;

/// <summary>Support of the ball carrier: the mode by distance and court place, where each mode sends the supporter, and its end.</summary>
[Collection(EngineCollection.Name)]
public sealed class SupportTests : IDisposable
{
    private readonly AIGameFixture _f = new(realPlayers: true);

    public void Dispose() => _f.Dispose();

    /// <summary>Player 1 starts supporting; the state after its first update.</summary>
    private PS_OffNBSupport Support(Held held)
    {
        AIPlayer p = _f.AI(1);
        p.getFSM().requestSubState<PS_OffNBSupport>(null, null);
        var support = (PS_OffNBSupport)p.getFSM().getCurSubstate()!;
        held.Step();
        return support;
    }

    public static TheoryData<float, Mode, float> DistanceRows => new()
    {
        // The supporter's distance from a carrier in the back court (no support area); the mode; the target's z
        // (NaN: he stays where he stands, no defender being in the lane).
        { 500f, Mode.Avoid_Enemy_Support, float.NaN },
        { 501f, Mode.Close_Support, 500f },
        { 800f, Mode.Close_Support, 500f },
        { 300f, Mode.Avoid_Enemy_Support, float.NaN },
    };

    [Theory]
    [MemberData(nameof(DistanceRows))]
    public void Beyond_500_cm_the_supporter_closes_in_to_500_cm_and_within_it_steps_out_of_the_lane(float distance, Mode mode, float targetZ)
    {
        NoBallScene.Start(_f, (300f, 0f), (300f, distance), (200f, -700f), (100f, -300f), (1500f, 700f), (1500f, -700f));
        PS_OffNBSupport support = Support(new Held(_f, _f.AI(0)));
        AIPlayer p = _f.AI(1);
        Assert.Equal(OffenseArea.oa_Invalid, support.m_SupportArea);
        Assert.Equal(mode, support.m_SupportType);
        Vector2 target = p.getMoveTargetPosition();
        if (float.IsNaN(targetZ))
        {
            Assert.Equal(p.getPosition2D(), target);
            return;
        }
        Assert.Equal(300f, target.X, 0.01f);
        Assert.Equal(targetZ, target.Y, 0.01f);
        Assert.Same(EntityUtil.GetLEFromID(entity_id.id_ball), p.getFaceTarget());
    }

    [Fact]
    public void A_defender_in_the_passing_lane_sends_the_supporter_30_degrees_round_the_carrier_away_from_him()
    {
        // Carrier at (300, 0), supporter at (300, 400); defender 5° off the lane on the supporter's left of it.
        Vector2 c = new(300f, 0f), me = new(300f, 400f);
        Vector2 d = c + 200f * new Vector2(MathF.Sin(5f * MathF.PI / 180f), MathF.Cos(5f * MathF.PI / 180f));
        NoBallScene.Start(_f, (c.X, c.Y), (me.X, me.Y), (200f, -700f), (d.X, d.Y), (1500f, 700f), (1500f, -700f));
        PS_OffNBSupport support = Support(new Held(_f, _f.AI(0), _f.AI(3)));
        Assert.Equal(Mode.Avoid_Enemy_Support, support.m_SupportType);
        // The lane's defender lies at a greater angle from the carrier (δ < 0): the turn is by −30°.
        Vector2 expected = PS_OffNBSupport.getAvoidPoint(me, c, -1f);
        Assert.Equal(expected.X, _f.AI(1).getMoveTargetPosition().X, 0.5f);
        Assert.Equal(expected.Y, _f.AI(1).getMoveTargetPosition().Y, 0.5f);
        Assert.True(expected.X < me.X, "−30° turns from +y toward −x");
    }

    public static TheoryData<float, float, float, float, float, float, float> AvoidRows => new()
    {
        // Player, carrier, δ; the point.
        { 800f, 400f, 800f, 0f, -1f, 600f, 346.41016f },
        { 800f, 400f, 800f, 0f, 1f, 1000f, 346.41016f },
        { 800f, 400f, 800f, 0f, 0f, 1000f, 346.41016f },
        // Turning −30° would leave the reachable rectangle at x below 0: the other way, unchecked.
        { 100f, 400f, 100f, 0f, -1f, 300f, 346.41016f },
    };

    [Theory]
    [MemberData(nameof(AvoidRows))]
    public void The_step_out_of_the_lane_turns_by_30_degrees_and_the_other_way_where_the_first_leaves_the_court(
        float px, float pz, float cx, float cz, float delta, float x, float z)
    {
        Vector2 p = PS_OffNBSupport.getAvoidPoint(new Vector2(px, pz), new Vector2(cx, cz), delta);
        Assert.Equal(x, p.X, 0.01f);
        Assert.Equal(z, p.Y, 0.01f);
    }

    [Fact]
    public void With_the_carrier_deep_in_the_front_court_the_supporter_takes_the_support_area_and_is_done_standing_there()
    {
        NoBallScene.Start(_f, (1200f, -200f), (800f, -600f), (800f, 600f), (1300f, -200f), (200f, 800f), (200f, -800f));
        _f.AI(0).getOffense().setTargetArea(OffenseArea.oa_Inside_5);
        _f.AI(2).getOffense().setTargetArea(OffenseArea.oa_Outside_E);
        PS_OffNBSupport support = Support(new Held(_f, _f.AI(0)));
        // Of the carrier's support areas (Outside_A, Outside_C) the nearer one.
        Assert.Equal(OffenseArea.oa_Outside_C, support.m_SupportArea);
        Assert.Equal(OffenseArea.oa_Outside_C, _f.AI(1).getOffense().getTargetArea());
        Assert.Equal(Mode.Normal_Support, support.m_SupportType);
        Assert.Equal(_f.HomeTeam.getArea(OffenseArea.oa_Outside_C)!.getPosition2D(), _f.AI(1).getMoveTargetPosition());
        var held = new Held(_f, _f.AI(0));
        int frames = 0;
        while (support.getProgress() != State<IPSPlayer>.completed && frames++ < 300)
            held.Step();
        Assert.True(_f.AI(1).getMoveTactics().isIdle());
        Assert.Equal(Mode.Normal_Support, support.m_SupportType);
    }

    [Fact]
    public void Stepping_aside_ends_once_another_teammate_stands_nearer_to_the_carrier()
    {
        NoBallScene.Start(_f, (300f, 0f), (300f, 400f), (300f, -600f), (100f, -300f), (1500f, 700f), (1500f, -700f));
        PS_OffNBSupport support = Support(new Held(_f, _f.AI(0)));
        Assert.Equal(Mode.Avoid_Enemy_Support, support.m_SupportType);
        ContactScene.Place(_f, 2, 300f, -200f);
        var held = new Held(_f, _f.AI(0), _f.AI(1), _f.AI(2));
        held.Step();
        Assert.Equal(State<IPSPlayer>.completed, support.getProgress());
    }
}
