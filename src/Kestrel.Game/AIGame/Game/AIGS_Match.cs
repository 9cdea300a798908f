/*
 * Runs live play from a finished throw-in until AIGS_Global replaces it on the next keep-ball
 * message. Entry resets both teams' behaviours, forwards the possession message it was requested
 * with and starts the stanza clock. After that it only reacts to messages: a pickup becomes
 * statistics, ball ownership and perhaps a change of possession, while a fault is recorded, stops
 * the clock and kills the ball. Neither handler requests another state, so this one keeps running
 * after a fault.
 */
using Kestrel.AIStates;
using Kestrel.Configuration;
using Kestrel.Court;

namespace Kestrel.AIGame;

/// <summary>
/// Play: the clocks run, a player getting the ball may change possession (with its statistics and the assist
/// window), and a fault stops play for its restart.
/// </summary>
public class AIGS_Match : GameStateBase
{

    /// <summary>
    /// Registered here, not in onEnter: the listening list stays with a reused object, so adding on
    /// entry would pile up duplicate handlers.
    /// </summary>
    public AIGS_Match()
    {
        listenWhileRunning<Msg_G_GetBall>(onEventGetBall);
        listenWhileRunning<Msg_G_Fault>(onEventFault);
    }

    public override void onEnter()
    {
        base.onEnter();
        IPSGame game = IGame();
        ResetBehaviour(game.getHomeTeam());
        ResetBehaviour(game.getAwayTeam());
        // AIGS_Global passes a Msg_SetOffenseDefense naming the team that had the throw-in; with
        // no message as data, nothing is dispatched.
        if (m_Data is EventArgs offense)
            Dispatcher.Dispatch(offense, 0f);
        game.getTimeCounter().setStanzaCounting(true);
    }


    /// <summary>Every behaviour on for every player; no alley-oops for those a user plays.</summary>
    private static void ResetBehaviour(IPSTeam? team)
    {
        if (team == null)
            return;
        for (int i = 0; i < team.getPlayerCount(); i++)
        {
            IPSPlayer? p = team.getPlayer(i);
            if (p == null)
                continue;
            // Enabling comes first; in the other order it would give the alley-oop back to
            // user-controlled players.
            p.enableBehavior((uint)EBehavior.Behavior_Super_All, true);
            if (p.isControllingByInput())
                p.disableBehavior((uint)EBehavior.Behavior_AlleyOop, true);
        }
    }

    /// <summary>The assist window opened by a catch at <paramref name="distance"/> cm from the attacked hoop: 500 ms at the hoop to 2500 ms at 15 m and beyond.</summary>
    public static float AssistWindow(float distance) => (distance > 1500f ? 6000f : 4f * distance) / 3f + 500f;

    private void onEventGetBall(EventArgs message)
    {
        var getBall = (Msg_G_GetBall)message;
        IPSGame game = IGame();
        IPSPlayer? p = game.getPlayerByID(getBall.playerID);
        if (p == null)
        {
            Log.Error("the player " + getBall.playerID.ToString(System.Globalization.CultureInfo.InvariantCulture) + " who got the ball is not in the game");
            return;
        }
        IPSTeam? team = p.getITeam();
        IPSBall? ball = IBall();
        State<IPSBall>? ballTree = ball?.getFSM();
        // Picking up a dead ball only halts the player: no statistics, ownership or possession
        // change follow.
        if (ballTree != null && ballTree.isInState<BS_DeadBall>())
        {
            p.getMoveTactics().stopMoving();
            return;
        }

        // A catch out of a pass by a teammate of the passer opens the assist window.
        int passer = ball?.getPassState_Passer() ?? entity_id.id_invalid;
        // A negative id means no passer. For a catch 750 cm out the window is 3000 / 3 + 500 =
        // 1500 ms.
        IPSPlayer? passerPlayer = passer >= 0 ? game.getPlayerByID(passer) : null;
        if (passerPlayer != null && team != null && passerPlayer.getITeam()?.ID() == team.ID())
            game.setAssistTime(AssistWindow(Localizer.GetRDist(p.ID(), p.getOffenseHoop())));

        // Read before the dispatches below, because the possession message is what swaps the
        // roles.
        bool defends = team != null && team.isDefenseTeam();
        // Tested before the steal, so a defender's rebound counts as a rebound only, yet still
        // changes possession below.
        if (ball != null && ball.isWaitRebounded())
        {
            game.UpdateTechStat(p.ID(), Statistics.StatType.ST_Rebound, 1);
            if (team != null && team.isOffenseTeam())
                game.UpdateTechStat(p.ID(), Statistics.StatType.ST_OffRebound, 1);
        }
        else if (defends)
        {
            game.UpdateTechStat(p.ID(), Statistics.StatType.ST_Steal, 1);
            // The last passer is charged only if the ball is still in its pass state; other steals
            // add no turnover here.
            if (ballTree != null && ballTree.isInState<BS_Pass>())
                game.UpdateTechStat(ball!.getLastPasser(), Statistics.StatType.ST_TurnOver, 1);
        }

        Dispatcher.Dispatch(PlayerMessage<Msg_B_Belong>.For(p.ID()), 0f);

        if (defends && team != null)
        {
            Dispatcher.Dispatch(new Msg_SetOffenseDefense { offenseTeamID = team.ID() }, 0f);
            game.ClearActionKey();
            // With a fault already set, possession changes but the attack clock is not restarted.
            if (game.getFaultType() == FaultType.faultNull)
                game.getTimeCounter().init24STime(Settings.AI.Time.AttackTime);
        }
    }

    private void onEventFault(EventArgs message)
    {
        var fault = (Msg_G_Fault)message;
        IPSGame game = IGame();
        // The fault is stored before the dead-ball message goes out, so its listeners can already
        // read it.
        game.setFaultType(fault.faultType);
        game.setHintInfo(new EI_G_Hint
        {
            hintType = GameConsts.HintType.hintFoul,
            hintInfo = new EI_G_Foul_HintInfo { faultType = fault.faultType, faultPlayer = fault.Sender },
        });
        game.setFaultPlayer(fault.Sender);
        game.setFault(fault.faultType);
        game.getHomeTeam()?.setPotentialReceiver(null);
        game.getAwayTeam()?.setPotentialReceiver(null);
        game.getTimeCounter().setStanzaCounting(false);
        Dispatcher.Dispatch(new Msg_B_DeadBall(), 0f);
        game.UpdateTechStat(fault.Sender, Statistics.StatType.ST_TurnOver, 1);
    }
}
