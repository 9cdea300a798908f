namespace Kestrel.AIGame;

/// <summary>
/// The root of the game's tree, entered with the game and never left. It turns a match start into the first
/// restart and every restart into a throw-in, and a finished throw-in into play.
/// </summary>
public class AIGS_Global : GameStateBase
{
    private readonly ProgressCallback _onKeepBallProgress;

    public AIGS_Global()
    {
        listenWhileRunning<Msg_G_StartMatch>(onEventStartMatch);
        listenWhileRunning<Msg_T_KeepBall>(onEventKeepBall);
        _onKeepBallProgress = onKeepBallProgress;
    }



    private void onEventStartMatch(EventArgs message) => IGame().resetMatch();

    private void onEventKeepBall(EventArgs message) => requestSubState<AIGS_KeepBall>(_onKeepBallProgress, message);

    private void onKeepBallProgress(int progress)
    {
        if (progress != completed || m_CurSubstate?.getExtraInfo() is not Msg_T_KeepBall keepBall)
            return;
        var offense = new Msg_SetOffenseDefense { offenseTeamID = keepBall.offenseTeamID };
        requestSubState<AIGS_Match>(null, offense);
    }
}
