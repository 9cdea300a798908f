using Kestrel.AIStates;
using Kestrel.Menus;

namespace Kestrel.AIGame;

/// <summary>
/// The root of the ball's tree: turns the ball messages into its states, ends a pass that nobody is catching, and
/// decides what follows a finished shot.
/// </summary>
public class BS_Global : State<IPSBall>
{
    /// <summary>Ids of the players a pass may be caught by.</summary>
    private const int MaxPlayerId = 9;

    private readonly ProgressCallback _onScoreProgressed;

    public BS_Global()
    {
        listenWhileRunning<Msg_B_DeadBall>(onEventDeadBall);
        listenWhileRunning<Msg_TimeOutTimeUp>(onEventDeadBall);
        listenWhileRunning<Msg_B_Belong>(onEventBelong);
        listenWhileRunning<Msg_B_Pass>(onEventPass);
        listenWhileRunning<Msg_B_NoHost>(onEventNoHost);
        listenWhileRunning<Msg_B_Score>(onEventScore);
        _onScoreProgressed = onScoreProgessed;
    }

    public override void onEnter()
    {
        base.onEnter();
        requestSubState<BS_DeadBall>(null, null);
    }


    private void onEventDeadBall(EventArgs message) => requestSubState<BS_DeadBall>(null, null);

    private void onEventBelong(EventArgs message) => requestSubState<BS_Belong>(null, message);

    private void onEventPass(EventArgs message) => requestSubState<BS_Pass>(null, message);

    private void onEventNoHost(EventArgs message) => requestSubState<BS_NoHost>(null, null);

    private void onEventScore(EventArgs message) => requestSubState<BS_Score>(_onScoreProgressed, message);

    public override void onUpdate()
    {
        base.onUpdate();
        IPSGame? game = m_Owner.getIGame();
        if (game == null)
            return;
        if (m_CurSubstate is not (BS_Belong or BS_Score))
            game.setAssistTime(-1f);
        if (m_CurSubstate is BS_Pass && !AnyoneCatching(game) && !ReceiverCatchesInTheAir(game))
            requestSubState<BS_NoHost>(null, LooseBall(game));
    }

    private static bool AnyoneCatching(IPSGame game)
    {
        for (int id = 0; id <= MaxPlayerId; id++)
        {
            if (game.getPlayerByID(id)?.getFSM().isInState<PS_CatchPassBall>() == true)
                return true;
        }
        return false;
    }

    /// <summary>
    /// An alley-oop's receiver takes the lob in his dunk, without the catching state of a plain pass; once his dunk is
    /// past the moment it could, the lob is as dead as a pass nobody catches.
    /// </summary>
    private bool ReceiverCatchesInTheAir(IPSGame game)
        => game.getPlayerByID(m_Owner.getPassState_Receiver())?.getFSM().getDeepSubstate<PS_AlleyOop>()?.canTakeLob() == true;

    // The loose state copies its argument on entry, so the two arguments serve every loose ball.
    private static readonly BS_NoHost.ExtraInfo s_WaitsForRebound = new() { waitReboundedCallMan = true };
    private static readonly BS_NoHost.ExtraInfo s_WaitsForNobody = new() { waitReboundedCallMan = false };

    /// <summary>A loose ball waits for a rebound while time remains.</summary>
    private static BS_NoHost.ExtraInfo LooseBall(IPSGame game)
        => game.getTimeCounter().getStanzaRemainTime() > 0f ? s_WaitsForRebound : s_WaitsForNobody;

    private void onScoreProgessed(int progress)
    {
        if (progress != completed || m_CurSubstate is not BS_Score score)
            return;
        IPSGame? game = m_Owner.getIGame();
        if (score.Outcome == BS_Score.Result.Goal)
        {
            if (game != null && game.getGameType() == GameType.Practice)
                requestSubState<BS_NoHost>(null, null);
            else
                requestSubState<BS_DeadBall>(null, null);
            return;
        }
        if (game != null && m_Owner.isBehaviorEnabled((uint)EBallBehavior.Behavior_Miss) && game.getFault() == FaultType.faultNull)
            requestSubState<BS_NoHost>(null, LooseBall(game));
        else
            requestSubState<BS_DeadBall>(null, null);
    }
}
