namespace Kestrel.PlayerStates;

/// <summary>The steal attempt on the ball holder.</summary>
public class PSSteal : PSBase
{
}
