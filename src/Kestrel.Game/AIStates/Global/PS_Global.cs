using Kestrel.AIGame;

namespace Kestrel.AIStates;

/// <summary>
/// The root of every player's tree: it never ends, and switches its one child on the game's flow messages (who
/// attacks, a fault, time up, a throw-in).
/// </summary>
public sealed class PS_Global : IPlayerState
{

    public PS_Global()
    {
        listenWhileRunning<Msg_SetOffenseDefense>(onEventOffense);
        listenWhileRunning<Msg_G_Fault>(onEventFault);
        listenWhileRunning<Msg_TimeOutTimeUp>(onEventTimeOutTimeUp);
        listenWhileRunning<Msg_T_KeepBall>(onEventKeepBall);
    }



    /// <summary>Play resumes: a user's player is driven by his input, the others attack or defend.</summary>
    public void onEventOffense(EventArgs e)
    {
        var message = (Msg_SetOffenseDefense)e;
        AIPlayer player = IPlayer();
        if (player.isControllingByInput())
        {
            requestSubStateIfItsNot<PS_Selected>(null, null);
        }
        else if (IGame().getGameType() == Kestrel.Menus.GameType.Normal)
        {
            if (ITeam()?.ID() == message.offenseTeamID)
                requestSubStateIfItsNot<PS_Offense>(null, null);
            else
                requestSubStateIfItsNot<PS_Defense>(null, null);
        }
        MoveTactics move = player.getMoveTactics();
        if (move.getSpeedTarget() == EMoveMode.MM_Slow)
            move.setSpeedTarget(EMoveMode.MM_Normal);
    }

    /// <summary>The player charged with a fault shows his emotion.</summary>
    public void onEventFault(EventArgs e)
    {
        var message = (Msg_G_Fault)e;
        if (IGame().getPlayerByID(message.Receiver) == null || message.Sender != m_Owner.ID())
            return;
        if (IPlayer().isBehaviorEnabled(EBehavior.Behavior_Emotion))
            requestSubState<PS_Emotion>(null, null);
    }

    public void onEventTimeOutTimeUp(EventArgs e) => requestSubState<PS_RunOffCourt>(null, null);

    public void onEventKeepBall(EventArgs e) => requestSubState<PS_KeepBall>(null, e);
}
