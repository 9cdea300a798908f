namespace Kestrel.AIGame;

/// <summary>What the game asks of a player's movement tactics.</summary>
public interface IMoveTactics
{
    /// <summary>Drops the movement target: the player stays where he is.</summary>
    void stopMoving();
}
