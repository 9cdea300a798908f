using Kestrel.Matches.Simulation;

namespace Kestrel.PlayerStates;

/// <summary>The automatic ball handler after his dribble: waits 30 steps, then passes or shoots.</summary>
public class PSDoubleDribbleAuto : PSDoubleDribble
{
    private const int WaitFrames = 30;
    private const int PassWhenShotClockAbove = 6;

    public override void Update()
    {
        base.Update();
        if (!KeepsBallOrLeaves() || _stateFrame < WaitFrames)
            return;
        bool moveOut = Ball.needMoveOut;
        if ((moveOut || StateMachine.Match.getRemain24s() > PassWhenShotClockAbove) && (Owner.Team?.Players.Count ?? 0) > 1)
            // Forced: opponents are ignored, but it may still find nobody; then it tries again next step.
            TryPass(true);
        else if (!moveOut)
            StateMachine.SetNextState(FSMPlayer.State.Shoot);
    }
}
