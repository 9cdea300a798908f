using System.Numerics;
using Kestrel.AIGame;
using Kestrel.AIStates;
using Kestrel.Shared;
using Kestrel.Tests.AIGame;
using Kestrel.Tests.AIStates.Dribble;
using Kestrel.Tests.Engine;

namespace Kestrel.Tests.AIStates.Offense.WithBall;

/// <summary>The carrier's three moves: waiting facing the hoop, dribbling to an open spot, and taking the ball out of the arc.</summary>
[Collection(EngineCollection.Name)]
public sealed class RepositioningTests : IDisposable
{
    private readonly AIGameFixture _f = new(realPlayers: true);

    public void Dispose() => _f.Dispose();

    [Fact]
    public void A_wait_stands_facing_the_hoop_and_ends_on_the_first_frame_past_its_time()
    {
        AIPlayer p = OffenseScene.Carrier(_f, 600f, 300f);
        var wait = StateScene.Enter<PS_OffWBWait>(p, info: new PS_OffWBWait.ExtraInfo { waitingTime = 2000f });
        float start = ISingleton.getGameTime();
        Assert.Equal(p.getPosition2D(), p.getMoveTargetPosition());
        Assert.True(wait.isCurSubstate<PS_FreeRunning>());
        // 80 frames of 25 ms make exactly 2000 ms: not yet over.
        _f.Step(80);
        Assert.Equal(2000f, ISingleton.getGameTime() - start);
        Assert.Equal(State<IPSPlayer>.active, wait.getProgress());
        _f.Step();
        Assert.Equal(State<IPSPlayer>.completed, wait.getProgress());
        // In place, holding the ball, with the hoop as his face target.
        Assert.Equal(p.getOffenseHoop(), p.getFaceTarget()?.ID());
        Assert.True(Vector2.Distance(new Vector2(600f, 300f), p.getPosition2D()) < 1f);
        Assert.True(p.isHoldingBall());
    }

    public static TheoryData<float, float, (float x, float z)[], OffenseArea> SpotRows => new()
    {
        // Nearest the top of the arc: the side farther from the teammates.
        { 600f, 0f, [(984f, 600f), (1100f, 600f)], OffenseArea.oa_Outside_C },
        { 600f, 0f, [(984f, -600f), (1100f, -600f)], OffenseArea.oa_Outside_E },
        // The teammates as far from one side as from the other: the second side.
        { 600f, 0f, [(700f, 0f), (800f, 0f)], OffenseArea.oa_Outside_E },
        // Both sides clear of everybody (scores capped at the weight, equal): the second side.
        { 600f, 0f, [(-1500f, -800f), (-1500f, 800f)], OffenseArea.oa_Outside_E },
        // In a corner there is one side only, however crowded.
        { 1500f, -800f, [(1184f, -781f), (1150f, -750f)], OffenseArea.oa_Outside_B },
        { 1500f, 800f, [(1184f, 781f), (1150f, 750f)], OffenseArea.oa_Outside_F },
    };

    [Theory]
    [MemberData(nameof(SpotRows))]
    public void A_carrier_goes_to_the_outside_spot_beside_him_that_his_teammates_leave_open(
        float x, float z, (float x, float z)[] mates, OffenseArea expected)
    {
        AIPlayer p = OffenseScene.Carrier(_f, x, z, (1, mates[0].x, mates[0].z), (2, mates[1].x, mates[1].z));
        var spot = StateScene.Enter<PS_OffWBGoToSpot>(p);
        Assert.Equal(expected, spot.findOutsideOffenseArea());
        Assert.Equal(expected, p.getOffense().getTargetArea());
        Assert.Equal(_f.HomeTeam.getArea(expected)!.getPosition2D(), p.getMoveTargetPosition());
        Assert.Equal(EMoveMode.MM_Normal, p.getMoveTactics().getSpeedTarget());
        Assert.True(spot.isCurSubstate<PS_FreeRunning>());
    }

    [Fact]
    public void An_area_scores_its_weight_times_how_clear_of_the_teammates_it_is()
    {
        // Two teammates 1000 cm and 500 cm from the top of the arc: (1000000 + 250000) / 4000000 of its full weight 1.
        Vector2 d = _f.HomeTeam.getArea(OffenseArea.oa_Outside_D) is { } a ? a.getPosition2D() : default;
        AIPlayer p = OffenseScene.Carrier(_f, 600f, 0f, (1, d.X - 1000f, d.Y), (2, d.X, d.Y + 500f));
        var spot = StateScene.Enter<PS_OffWBGoToSpot>(p);
        Assert.Equal(0.3125f, spot.getAreaScore(OffenseArea.oa_Outside_D), 4);
        // The corner weighs half, and is over 2000 cm clear of both: half.
        Assert.Equal(0.5f, spot.getAreaScore(OffenseArea.oa_Outside_A), 4);
    }

    [Fact]
    public void Reaching_the_spot_completes_the_move_and_leaving_it_turns_him_to_the_hoop()
    {
        AIPlayer p = OffenseScene.Carrier(_f, 600f, 0f, (1, 984f, 600f), (2, 1100f, 600f));
        var spot = StateScene.Enter<PS_OffWBGoToSpot>(p);
        Vector2 target = p.getMoveTargetPosition();
        _f.StepUntil(() => spot.getProgress() == State<IPSPlayer>.completed);
        Assert.True(p.getMoveTactics().isArrived(target));
        Assert.True(p.isHoldingBall());
        p.getFSM().removeSubState();
        Assert.Equal(p.getOffenseHoop(), p.getFaceTarget()?.ID());
    }

    /// <summary>The centre of the three-point arc, which lies in front of the hoop.</summary>
    private static readonly Vector2 ArcCentre = new(1413f, 0f);

    public static TheoryData<float, float, float, float> DribbleTargetRows => new()
    {
        // Carrier (x, z): the target 756.5 cm from the arc's centre on its line to him (1.5 cm beyond the line, plus
        // the 20 cm that free running stops short).
        { 800f, 0f, 1413f - 756.5f, 0f },
        { 1413f, 300f, 1413f, 756.5f },
        { 1413f, -100f, 1413f, -756.5f },
        // Beyond the centre's x (toward the baseline) he goes out sideways; on the long axis, toward +z.
        { 1600f, 0f, 1413f, 756.5f },
        { 1650f, -200f, 1413f, -756.5f },
        // Right on the centre there is no line: toward +z too, never a point without a direction.
        { 1413f, 0f, 1413f, 756.5f },
    };

    [Theory]
    [MemberData(nameof(DribbleTargetRows))]
    public void Dribbling_out_of_the_arc_aims_past_the_line_and_sideways_from_beyond_its_centre(float x, float z, float tx, float tz)
    {
        Vector2 t = PS_OffWBLeave3PointsArea.getDribbleTarget(ArcCentre, new Vector2(x, z));
        Assert.Equal(tx, t.X, 2);
        Assert.Equal(tz, t.Y, 2);
    }

    [Fact]
    public void The_farthest_carrier_dribbles_out_and_is_done_once_the_ball_is_beyond_the_arc()
    {
        // Everybody of his team nearer the hoop than he is.
        AIPlayer p = OffenseScene.Carrier(_f, 1000f, 300f, (1, 1300f, -200f), (2, 1400f, 200f));
        OffenseScene.BallChangedTeams(_f, p);
        _f.Step();
        Assert.True(_f.AIBall.NeedToGoOutOf3PointsArea());
        var leave = StateScene.Enter<PS_OffWBLeave3PointsArea>(p);
        Assert.True(leave.isCurSubstate<PS_FreeRunning>());
        Vector2 expected = PS_OffWBLeave3PointsArea.getDribbleTarget(ArcCentre, new Vector2(1000f, 300f));
        Assert.Equal(expected, p.getMoveTargetPosition());
        Assert.Equal(EMoveMode.MM_Normal, p.getMoveTactics().getSpeedTarget());
        int frames = _f.StepUntil(() => leave.getProgress() == State<IPSPlayer>.completed);
        Assert.False(OffenseScene.BallInArc(_f));
        Assert.True(p.isHoldingBall());
        // Not a frame earlier: the ball was inside the arc until then.
        Assert.True(frames > 1);
    }

    [Fact]
    public void A_carrier_past_the_line_with_the_ball_still_inside_it_goes_on_out_by_its_reach()
    {
        // He stands on his way-out point already, beside the arc's centre, facing +z toward it with the ball 60 cm in
        // front of him: inside the line.
        Vector2 spot = PS_OffWBLeave3PointsArea.getDribbleTarget(ArcCentre, new Vector2(ArcCentre.X, -300f));
        AIPlayer p = OffenseScene.Carrier(_f, spot.X, spot.Y, (1, 1300f, -200f), (2, 1400f, 200f));
        p.getGOPlayer()!.GameObject.Transform.Find("ball")!.LocalPosition = new FloatVector3(0f, 1f, 0.6f);
        OffenseScene.BallChangedTeams(_f, p);
        _f.Step();
        Assert.True(OffenseScene.BallInArc(_f));
        var leave = StateScene.Enter<PS_OffWBLeave3PointsArea>(p);
        Assert.True(p.getMoveTactics().isArrived());
        _f.StepUntil(() => leave.getProgress() == State<IPSPlayer>.completed, 200);
        Assert.False(OffenseScene.BallInArc(_f));
        Assert.True(p.isHoldingBall());
        Assert.True(Vector2.Distance(ArcCentre, p.getPosition2D()) > Vector2.Distance(ArcCentre, spot));
    }

    public static TheoryData<float, float, float, float, float> FurtherRows => new()
    {
        // Carrier (x, z), his ball (x, z): the next point out, as far beyond him as the ball's reach plus 20 cm, on his
        // way out from the arc's centre (1413, 0); never nearer the centre than the first way-out point.
        { 1413f, 760f, 1413f, 700f, 760f + 60f + 20f },
        { 600f, 0f, 650f, 0f, 813f + 50f + 20f },
        { 1413f, 300f, 1413f, 330f, 756.5f + 30f + 20f },
    };

    [Theory]
    [MemberData(nameof(FurtherRows))]
    public void The_next_point_out_lies_beyond_the_carrier_by_the_balls_reach(float x, float z, float bx, float bz, float fromCentre)
    {
        Vector2 t = PS_OffWBLeave3PointsArea.getFurtherTarget(ArcCentre, new Vector2(x, z), new Vector2(bx, bz));
        Assert.Equal(fromCentre, Vector2.Distance(ArcCentre, t), 2);
        Vector2 way = PS_OffWBLeave3PointsArea.getDribbleTarget(ArcCentre, new Vector2(x, z)) - ArcCentre;
        Assert.Equal(0f, way.X * (t.Y - ArcCentre.Y) - way.Y * (t.X - ArcCentre.X), 1);
    }

    [Fact]
    public void Another_carrier_passes_to_the_teammate_farthest_from_the_hoop_even_one_inside_the_arc()
    {
        // Teammate 2 is farthest, and still inside the arc.
        AIPlayer p = OffenseScene.Carrier(_f, 1400f, 100f, (1, 1300f, -200f), (2, 1000f, 200f));
        OffenseScene.BallChangedTeams(_f, p);
        var leave = StateScene.Enter<PS_OffWBLeave3PointsArea>(p);
        var pass = Assert.IsType<PS_Pass>(leave.getCurSubstate());
        Assert.Equal(2, Assert.IsType<EventArgsWithPlayer>(pass.getExtraInfo()).playerID);
    }
}
