using Kestrel.AIGame;

namespace Kestrel.AIStates;

/// <summary>
/// The base of every state of an AI player: short ways to the player's game, team, ball and input, and the progress
/// callback that completes a state when its child completes.
/// </summary>
public class IPlayerState : State<IPSPlayer>
{
    /// <summary>The player that owns the tree.</summary>
    public AIPlayer IPlayer() => (AIPlayer)m_Owner;

    public IPSGame IGame() => IPlayer().getIGame();

    public IPSTeam? ITeam() => m_Owner.getITeam();

    public IPSBall IBall() => IPlayer().getIBall();

    /// <summary>None under computer control.</summary>
    public IPSInput? IInput() => IPlayer().getIInput();

    /// <summary>A child's progress callback: its completion completes this state and lets it exit.</summary>
    public void setCompletedWhenSubstateCompleted(int progress)
    {
        if (progress != completed)
            return;
        setExitable(true);
        setProgress(completed);
    }

    /// <summary>Whether this player goes for the rebound at <paramref name="hoopID"/>: the nearest or second nearest of his team.</summary>
    public bool tryRebound(int hoopID, int excludeID)
    {
        AIPlayer player = IPlayer();
        if (!player.isBehaviorEnabled(EBehavior.Behavior_Rebound) || isCurSubstate<PS_Rebound>()
            || IGame().getTimeCounter().getStanzaRemainTime() <= 0f)
            return false;
        IPSTeam? team = ITeam();
        if (team == null)
            return false;
        // At most one teammate is already at it.
        int rebounding = 0;
        for (int i = 0; i < team.getPlayerCount(); i++)
        {
            if (team.getPlayer(i)?.getFSM().isInState<PS_Rebound>() == true && ++rebounding == 2)
                return false;
        }
        IPSPlayer? n = team.getNearestPlayer(hoopID, (int)ESelectFilter.sf_ExcludeID, excludeID, -1, -1, -1, -1, -1, -1);
        if (n == null)
            return false;
        if (ReferenceEquals(n, player))
            return true;
        const int both = (int)(ESelectFilter.sf_ExcludeID | ESelectFilter.sf_ExcludeID2);
        return ReferenceEquals(team.getNearestPlayer(hoopID, both, excludeID, n.ID(), -1, -1, -1, -1, -1), player);
    }

    /// <summary>Whether this player fetches the loose ball: the nearest of his team, passing over an idle user's player.</summary>
    public bool tryGetNoHostBall()
    {
        AIPlayer player = IPlayer();
        if (!player.isBehaviorEnabled(EBehavior.Behavior_GetBall) || isCurSubstate<PS_GetBall>())
            return false;
        IPSTeam? team = ITeam();
        IPSPlayer? n = team?.getNearestPlayer(entity_id.id_ball, 0, -1, -1, -1, -1, -1, -1, -1);
        if (n is AIPlayer user && user.isControllingByInput() && user.getMoveTactics().isIdle())
            n = team!.getNearestPlayer(entity_id.id_ball, (int)ESelectFilter.sf_ExcludeID, user.ID(), -1, -1, -1, -1, -1, -1);
        return ReferenceEquals(n, player);
    }

    /// <summary>The user's rebounder: a held stick takes him out of a rebound that can be left, and moves him at once.</summary>
    public void handleInput_Rebound()
    {
        if (IInput() is not { } input || !IPlayer().getFSM().canExit(typeof(State<IPSPlayer>)))
            return;
        CAnalogStickState stick = input.getAnalogStickState();
        if (stick.Behavior != CAnalogStickState.EBehavior.Hold)
            return;
        requestSubState<PS_FreeRunning>(null, null);
        IPlayer().getMoveTactics().moveByInput(stick.Direction, stick.Length);
    }

    /// <summary>Records the user's choice of the next pass receiver in the player's flag; always false.</summary>
    public bool tryFindNextReceiver()
    {
        AIPlayer player = IPlayer();
        IPSInput? input = IInput();
        if (input == null || !(IBall().getFSM().isInState<BS_Pass>() || player.isHoldingBall()))
        {
            player.setNextReceiverFlag(0);
            return false;
        }
        if (input.IsReleased(KEY_TYPE.KEY_Space))
        {
            // A tap (not a drag) on a teammate names him in the high half; all ones below mark the request.
            player.getTouchResult(KEY_TYPE.KEY_Space, out int from, out int to, true, true);
            if (from >= 0 && from == to && from != player.ID())
            {
                input.ClearKey();
                player.setNextReceiverFlag(from * 65536 + 65535);
            }
        }
        else if (input.IsPressed(KEY_TYPE.KEY_B))
        {
            input.ClearKey();
            player.setNextReceiverFlag(255);
        }
        else if (input.IsReleased(KEY_TYPE.KEY_B))
        {
            input.ClearKey();
            if ((player.getNextReceiverFlag() & 0xFF) != 0)
                player.setNextReceiverFlag(-65536);
        }
        else if (input.IsPressed(KEY_TYPE.KEY_A))
        {
            input.ClearKey();
            player.setNextReceiverFlag(0);
        }
        return false;
    }
}
