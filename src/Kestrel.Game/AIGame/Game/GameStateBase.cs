namespace Kestrel.AIGame;

/// <summary>Base of the game's states: the owner game and its ball.</summary>
public class GameStateBase : State<IPSGame>
{
    protected IPSGame IGame() => m_Owner;

    protected IPSBall? IBall() => m_Owner.getBall();
}
