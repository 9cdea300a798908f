using Kestrel.AIGame;
using Kestrel.AIStates;
using Kestrel.Tests.AIGame;
using Kestrel.Tests.Engine;

namespace Kestrel.Tests.AIStates;

/// <summary>The throw-in's standing and turning as the flow states now run them through the movement states.</summary>
[Collection(EngineCollection.Name)]
public sealed class ThrowInTests : IDisposable
{
    private readonly AIGameFixture _f = new(realPlayers: true);

    public void Dispose() => _f.Dispose();

    [Fact]
    public void On_the_marks_everyone_stands_on_his_place_and_the_thrower_keeps_the_ball()
    {
        _f.StartMatch();
        int marks = _f.SeenOf<Msg_OnYourMark>().Count();
        Dispatcher.Dispatch(new Msg_T_KeepBall { offenseTeamID = entity_id.id_team0, lastScorer = -1 }, 0f);
        _f.StepUntil(() => _f.SeenOf<Msg_OnYourMark>().Count() > marks);
        var placed = Enumerable.Range(0, 6).Select(id => (_f.AI(id).getPosition(), _f.AI(id).getFaceDirection())).ToList();
        for (int id = 0; id < 6; id++)
        {
            AIPlayer p = _f.AI(id);
            Assert.True(p.getFSM().getCurSubstate()!.isCurSubstate<PS_Idle>());
            Assert.Equal(p.getPosition2D(), p.getMoveTargetPosition());
        }
        // Play restarts 0.1 s (four frames) after the marks, handing everyone his attacking or defending state.
        _f.Step(3);
        for (int id = 0; id < 6; id++)
        {
            AIPlayer p = _f.AI(id);
            Assert.Equal(placed[id], (p.getPosition(), p.getFaceDirection()));
            Assert.Equal(FloatVector3.Zero, p.getSpeed());
        }
        Assert.Same(_f.AI(0), _f.Game.getBallHolder());
        // The thrower may not walk off with it: he protects it on his pivot foot.
        var idle = (PS_Idle)_f.AI(0).getFSM().getCurSubstate()!.getCurSubstate()!;
        Assert.True(idle.isCurSubstate<PS_HoldBallToDirection>());
        Assert.Equal(EPSAnimation.PSA_IdleHoldBall, _f.AI(0).getCurrentAnimationID());
    }

    [Fact]
    public void A_scorer_already_facing_away_turns_the_rest_and_then_celebrates()
    {
        Kestrel.Court.PlayerInfo info = AIGameFixture.PlayerInfoOf();
        info.celebrate = 31;
        AIPlayer p = _f.AI(1);
        p.getGOPlayer()!.Init(info, 0, false);
        StateScene.Animate(p);
        // A quarter turn short of facing away from the hoop: no clip of its own, a turn first.
        p.setFaceDirection(-1.2f);
        Dispatcher.Dispatch(new Msg_T_KeepBall { offenseTeamID = entity_id.id_team1, lastScorer = 1 }, 0f);
        var celebrate = (PS_Celebrate)p.getFSM().getCurSubstate()!.getCurSubstate()!;
        Assert.True(celebrate.isCurSubstate<PS_TurnToDirection>());
        _f.StepUntil(() => celebrate.getCurSubstate() == null);
        Assert.Equal(AIPlayer.trimPlayerDirection(-MathF.PI / 2f), p.getFaceDirection(), 0.001f);
        Assert.NotEqual(EPSAnimation.PSA_None, p.getCurrentAnimationID());
    }
}
