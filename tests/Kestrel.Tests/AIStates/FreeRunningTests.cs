using System.Numerics;
using Kestrel.AIGame;
using Kestrel.AIStates;
using Kestrel.Tests.AIGame;
using Kestrel.Tests.Engine;

namespace Kestrel.Tests.AIStates;

/// <summary>Free running on the game's own loop: run or stand by the target, stop and lost-dribble messages, the facing.</summary>
[Collection(EngineCollection.Name)]
public sealed class FreeRunningTests : IDisposable
{
    private readonly AIGameFixture _f = new(realPlayers: true);

    public void Dispose() => _f.Dispose();

    private AIPlayer Runner(int id = 1, float x = 500f, float z = 0f)
    {
        AIPlayer p = StateScene.Standing(_f, id, x, z);
        StateScene.Animate(p);
        return p;
    }

    private static PS_FreeRunning Free(AIPlayer p)
    {
        p.getFSM().requestSubState<PS_FreeRunning>(null, null);
        return (PS_FreeRunning)p.getFSM().getCurSubstate()!;
    }

    [Theory]
    [InlineData(20f, false)]
    [InlineData(21f, true)]
    public void Beyond_20_cm_he_runs_within_it_he_stands(float distance, bool runs)
    {
        AIPlayer p = Runner();
        p.setMoveTargetPosition(new Vector2(500f, distance));
        PS_FreeRunning free = Free(p);
        Assert.Null(free.getCurSubstate());
        _f.Step();
        Assert.Equal(runs, free.isCurSubstate<PS_MoveToPosition>());
        Assert.Equal(!runs, free.isCurSubstate<PS_Idle>());
    }

    [Fact]
    public void A_player_sent_to_a_spot_arrives_and_stands_there()
    {
        AIPlayer p = Runner();
        PS_FreeRunning free = Free(p);
        var spot = new Vector2(800f, 300f);
        p.getMoveTactics().moveTo(spot, -1, EMoveMode.MM_Normal);
        _f.Step();
        Assert.True(free.isCurSubstate<PS_MoveToPosition>());
        _f.StepUntil(() => free.isCurSubstate<PS_Idle>());
        _f.Step(5);
        Assert.True(free.isCurSubstate<PS_Idle>());
        Assert.True(Vector2.Distance(p.getPosition2D(), spot) <= 21f);
        Assert.Equal(FloatVector3.Zero, p.getSpeed());
        Assert.True(p.getMoveTactics().isIdle());
        FloatVector3 at = p.getPosition();
        _f.Step(10);
        Assert.Equal(at, p.getPosition());
    }

    [Fact]
    public void A_double_teamed_carrier_stands_whatever_his_target()
    {
        AIPlayer p = Runner();
        p.setDoubleTeamed(true);
        p.setMoveTargetPosition(new Vector2(500f, 600f));
        PS_FreeRunning free = Free(p);
        _f.Step(3);
        Assert.True(free.isCurSubstate<PS_Idle>());
        Assert.Equal(0f, p.getPosition().Z, 0.01f);
    }

    [Fact]
    public void A_stop_naming_him_stands_him_and_one_naming_another_player_is_ignored()
    {
        AIPlayer p = Runner();
        PS_FreeRunning free = Free(p);
        p.setMoveTargetPosition(new Vector2(500f, 600f));
        _f.Step(3);
        Assert.True(free.isCurSubstate<PS_MoveToPosition>());
        Dispatcher.Dispatch(new Msg_P_StopMoving { playerID = 2 }, 0f);
        Assert.True(free.isCurSubstate<PS_MoveToPosition>());
        Dispatcher.Dispatch(new Msg_P_StopMoving { playerID = p.ID() }, 0f);
        Assert.True(free.isCurSubstate<PS_Idle>());
    }

    [Fact]
    public void A_lost_dribble_stops_the_carrier_on_his_feet()
    {
        AIPlayer p = Runner();
        _f.Game.setBallHolder(p);
        p.holdBall(true);
        PS_FreeRunning free = Free(p);
        p.setMoveTargetPosition(new Vector2(500f, 600f));
        _f.Step(3);
        Dispatcher.Dispatch(new PSE_DoubleDribble { playerID = p.ID() }, 0f);
        Assert.Equal(EMoveState.Move_Cannot, p.getMoveState());
        Assert.True(free.isCurSubstate<PS_Idle>());
        _f.Step(5);
        // He may not move on: he protects the ball where he stands.
        Assert.True(free.isCurSubstate<PS_Idle>());
        Assert.True(p.getFSM().isInState<PS_HoldBallToDirection>());
    }

    [Fact]
    public void A_defender_faces_the_carrier_and_a_carrier_facing_the_ball_keeps_his_facing()
    {
        AIPlayer carrier = Runner(0, 900f, 0f);
        _f.Game.setBallHolder(carrier);
        carrier.holdBall(true);
        // Between the carrier and the hoop he attacks, within reach.
        AIPlayer guard = Runner(3, 1000f, 0f);
        guard.enableBehavior((uint)EBehavior.Behavior_AutoFaceToBallWhenCloseToBall, false);
        Assert.True(guard.needDefend());
        Free(guard).ApplyTargetToDirection();
        Assert.Equal(AIPlayer.trimPlayerDirection(-MathF.PI / 2f), guard.getFaceTargetDirection(), 0.01f);

        carrier.setFaceTargetDirection(1f);
        float kept = carrier.getFaceTargetDirection();
        carrier.setFaceTarget((LocatableEntity)_f.AIBall);
        Free(carrier).ApplyTargetToDirection();
        Assert.Equal(kept, carrier.getFaceTargetDirection());
    }

    [Fact]
    public void Leaving_ends_the_breakthrough_and_stops_hearing_his_messages()
    {
        AIPlayer p = Runner();
        PS_FreeRunning free = Free(p);
        p.setBreakthrough(true);
        p.getFSM().removeSubState();
        Assert.False(p.isBreakthrough());
        Dispatcher.Dispatch(new PSE_DoubleDribble { playerID = p.ID() }, 0f);
        Assert.Equal(EMoveState.Move_Free, p.getMoveState());
        Assert.Null(free.getCurSubstate());
    }
}
