using Kestrel.Court;

namespace Kestrel.PlayerStates;

public partial class PSBase
{
    /// <summary>
    /// The way out of a reach for a loose ball (pick-up, rebound): TimeUp while the team is in time-up, else Dribble
    /// with the ball and the team's off-ball state without it.
    /// </summary>
    protected void RequestAfterBallReach()
    {
        if (Owner.Team?.state == Team.State.TimeUp)
            StateMachine.SetNextState(FSMPlayer.State.TimeUp);
        else if (Ball.Holder == Owner)
            StateMachine.SetNextState(FSMPlayer.State.Dribble);
        else
            StateMachine.SetNextState(FSMPlayer.State.Idle);
    }
}
