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
}
