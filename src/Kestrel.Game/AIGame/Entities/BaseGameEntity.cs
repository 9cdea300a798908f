namespace Kestrel.AIGame;

/// <summary>A game object of the AI model with a fixed id, so that messages and states can carry ids instead of references.</summary>
public interface BaseGameEntity
{
    int ID();
}
