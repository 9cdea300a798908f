namespace Kestrel.AIGame;

/// <summary>A player of the AI model as the game, the ball and the player states see it.</summary>
public interface IPSPlayer : LocatableEntity
{
}
