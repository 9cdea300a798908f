namespace Kestrel.PlayerStates;

/// <summary>Turns toward the ball and waits until it is low.</summary>
public class PSReceive : PSIdle
{
}
