using Kestrel.AIGame;
using Kestrel.AIStates;
using Kestrel.Tests.AIStates;
using Kestrel.Tests.Engine;

namespace Kestrel.Tests.AIGame.WholeMatch;

/// <summary>
/// A pass that runs out of the court leaves the ball resting where no player can reach it; once the ball is dead
/// the chasers must let go, or the fault's restart (which waits for every player's tree to allow an exit) never comes.
/// </summary>
[Collection(EngineCollection.Name)]
public sealed class DeadBallChaseTests : IDisposable
{
    private readonly AIGameFixture _f = new(realPlayers: true);

    public void Dispose() => _f.Dispose();

    [Fact]
    public void Chasers_of_a_ball_out_of_reach_give_up_when_it_goes_dead_and_start_no_new_catch()
    {
        _f.StartMatch();
        _f.Game.setBallHolder(null);
        // Beyond the side line, where the players' bodies are kept out of.
        _f.AIBall.setPosition(new FloatVector3(1300f, 12f, -870f));
        _f.AIBall.setSpeed(FloatVector3.Zero);
        Dispatcher.Dispatch(new Msg_B_NoHost(), 0f);
        _f.Step();
        AIPlayer p = StateScene.Standing(_f, 1, 1300f, -600f);
        StateScene.Animate(p);
        p.getFSM().requestSubState<PS_GetBall>(null, null);
        var chase = (PS_GetBall)p.getFSM().getCurSubstate()!;
        _f.Step(120);
        Assert.False(p.isHoldingBall());
        Assert.Equal(State<IPSPlayer>.active, chase.getProgress());

        Dispatcher.Dispatch(new Msg_B_DeadBall(), 0f);
        _f.Step();
        Assert.Equal(PS_GetBall.failed, chase.getProgress());
        // Whatever catch was under way plays out; none follows, so the tree lets the restart in.
        _f.Step(120);
        State<IPSPlayer>? child = chase.getCurSubstate();
        Assert.True(child == null || (child is PS_CatchBall && child.getProgress() == State<IPSPlayer>.completed), child?.GetType().Name);
        Assert.True(p.getFSM().canExit(typeof(PS_KeepBall)));

        // Asked for while the ball is dead, the chase ends at once.
        p.getFSM().requestSubState<PS_GetBall>(null, null);
        Assert.Equal(PS_GetBall.failed, p.getFSM().getCurSubstate()!.getProgress());
    }
}
