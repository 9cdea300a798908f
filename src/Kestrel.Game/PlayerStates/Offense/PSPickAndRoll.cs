namespace Kestrel.PlayerStates;

/// <summary>A screen: the player stands as a wider, heavier obstacle for a while.</summary>
public class PSPickAndRoll : PSIdle
{
}
