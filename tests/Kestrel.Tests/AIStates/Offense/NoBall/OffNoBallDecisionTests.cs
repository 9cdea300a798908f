using Kestrel.AIGame;
using Kestrel.AIStates;
using Kestrel.Tests.AIGame;
using Kestrel.Tests.Engine;

namespace Kestrel.Tests.AIStates.Offense.NoBall;

/// <summary>The off-ball decision on the game's own loop: which move an attacker starts, and when he starts none.</summary>
[Collection(EngineCollection.Name)]
public sealed class OffNoBallDecisionTests : IDisposable
{
    private const float HoopX = 1564f;

    private readonly AIGameFixture _f = new(realPlayers: true);

    public void Dispose() => _f.Dispose();

    public static TheoryData<float, string> ScreenBand => new()
    {
        // The carrier's distance to his hoop (standing on the hoop's line); the move of his nearest teammate.
        // At either end no screen is offered; the carrier still stands inside the arc, so a careful cutter supports.
        { 535f, nameof(PS_OffNBSupport) },
        { 536f, nameof(PS_PickRoll) },
        { 834f, nameof(PS_PickRoll) },
        { 835f, nameof(PS_OffNBSupport) },
        // Beyond the arc and Line_D: the cut.
        { 964f, nameof(PS_OffNBCutIn) },
    };

    [Theory]
    [MemberData(nameof(ScreenBand))]
    public void A_screen_is_offered_only_strictly_inside_the_band_of_the_carriers_distance_to_his_hoop(float toHoop, string move)
    {
        float cx = HoopX - toHoop;
        NoBallScene.Start(_f, (cx, 0f), (cx - 300f, 400f), (cx - 300f, -700f), (cx + 100f, 0f), (200f, 800f), (200f, -800f));
        AIPlayer nearest = _f.AI(1);
        NoBallScene.OffNoBall(nearest);
        State<IPSPlayer>? first = NoBallScene.FirstMove(_f, nearest, new Held(_f, _f.AI(0), nearest));
        Assert.Equal(move, first?.GetType().Name);
    }

    [Theory]
    [InlineData(299f, false)]
    [InlineData(300f, true)]
    public void An_attacker_near_the_standing_carrier_only_keeps_taking_spots(float distance, bool moves)
    {
        // Carrier beyond the arc: anyone deciding would cut; at 299 cm nobody does.
        NoBallScene.Start(_f, (600f, 0f), (600f, distance), (300f, -700f), (700f, 0f), (200f, 800f), (200f, -800f));
        AIPlayer near = _f.AI(1);
        NoBallScene.OffNoBall(near);
        State<IPSPlayer>? first = NoBallScene.FirstMove(_f, near, new Held(_f, _f.AI(0), near), limit: 120);
        if (moves)
            Assert.IsType<PS_OffNBCutIn>(first);
        else
            Assert.Null(first);
    }

    [Fact]
    public void With_the_careful_cut_and_the_carrier_inside_the_arc_only_his_nearest_teammate_moves_and_only_to_support()
    {
        // 364 cm from the hoop: inside the arc, below the screen band.
        NoBallScene.Start(_f, (1200f, 0f), (1200f, 450f), (800f, -600f), (1300f, 0f), (200f, 800f), (200f, -800f));
        AIPlayer nearest = _f.AI(1), other = _f.AI(2);
        NoBallScene.OffNoBall(nearest);
        NoBallScene.OffNoBall(other);
        var held = new Held(_f, _f.AI(0), nearest, other);
        Assert.IsType<PS_OffNBSupport>(NoBallScene.FirstMove(_f, nearest, held));
        for (int i = 0; i < 120; i++)
        {
            held.Step();
            Assert.IsType<PS_OffNBGoToSpot>(NoBallScene.Move(other));
        }
    }

    [Fact]
    public void While_a_teammate_cuts_nobody_else_starts_a_move_unless_the_carrier_calls_him_to_screen()
    {
        NoBallScene.Start(_f, (600f, 0f), (500f, 500f), (500f, -500f), (700f, 0f), (200f, 800f), (200f, -800f));
        AIPlayer one = _f.AI(1), two = _f.AI(2);
        foreach (AIPlayer p in new[] { one, two })
            p.disableBehavior((uint)EBehavior.Behavior_CutIn_Careful, false);
        NoBallScene.OffNoBall(one);
        NoBallScene.OffNoBall(two);
        var held = new Held(_f, _f.AI(0), one, two);
        AIPlayer? cutter = null;
        for (int i = 0; i < 160 && cutter == null; i++)
        {
            held.Step();
            cutter = Array.Find(new[] { one, two }, p => NoBallScene.Move(p) is PS_OffNBCutIn);
        }
        Assert.NotNull(cutter);
        AIPlayer waiting = ReferenceEquals(cutter, one) ? two : one;
        for (int i = 0; i < 120; i++)
        {
            held.Step();
            Assert.IsType<PS_OffNBCutIn>(NoBallScene.Move(cutter));
            Assert.IsType<PS_OffNBGoToSpot>(NoBallScene.Move(waiting));
        }
        Dispatcher.Dispatch(new Msg_P_CallPickRoll { playerID = waiting.ID() }, 0f);
        Assert.IsType<PS_PickRoll>(NoBallScene.Move(waiting));
        Assert.IsType<PS_OffNBCutIn>(NoBallScene.Move(cutter));
    }

    [Fact]
    public void A_moving_carrier_gets_his_nearest_teammate_in_support()
    {
        NoBallScene.Start(_f, (700f, 0f), (600f, 500f), (300f, -700f), (800f, 0f), (200f, 800f), (200f, -800f));
        AIPlayer carrier = _f.AI(0), nearest = _f.AI(1);
        // He heads elsewhere, so his move tactics are not idle.
        carrier.getMoveTactics().moveTo(new System.Numerics.Vector2(300f, 0f), -1, EMoveMode.MM_Normal);
        NoBallScene.OffNoBall(nearest);
        Assert.IsType<PS_OffNBSupport>(NoBallScene.FirstMove(_f, nearest, new Held(_f, carrier, nearest)));
    }

    [Fact]
    public void Without_a_ball_owner_every_attacker_only_takes_spots()
    {
        NoBallScene.Start(_f, (700f, 0f), (600f, 500f), (600f, -500f), (800f, 0f), (200f, 800f), (200f, -800f));
        _f.Game.setBallHolder(null);
        _f.AI(0).holdBall(false);
        // He leaves the loose ball to others.
        _f.AI(1).disableBehavior((uint)(EBehavior.Behavior_GetBall | EBehavior.Behavior_Rebound), false);
        NoBallScene.OffNoBall(_f.AI(1));
        Assert.Null(NoBallScene.FirstMove(_f, _f.AI(1), new Held(_f, _f.AI(1)), limit: 120));
    }
}
