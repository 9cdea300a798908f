namespace Kestrel.PlayerStates;

/// <summary>A player knocked down by a collision; a ball holder loses the ball.</summary>
public class PSStumble : PSBase
{
}
