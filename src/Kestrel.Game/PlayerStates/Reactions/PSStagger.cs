namespace Kestrel.PlayerStates;

/// <summary>A dribbler pushed back by a collision; he keeps the ball.</summary>
public class PSStagger : PSBase
{
}
