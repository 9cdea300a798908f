namespace Kestrel.AIGame;

/// <summary>A forced outcome of the player's next shot.</summary>
public enum EScoreState
{
    ES_Normal = 0,
    ES_MustGoal = 1,
    ES_MustMiss = 2,
}
