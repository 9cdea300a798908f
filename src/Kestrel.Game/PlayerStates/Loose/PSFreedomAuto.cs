namespace Kestrel.PlayerStates;

/// <summary>A player under automatic control while the ball is free: runs to where it will be and jumps for a rebound.</summary>
public class PSFreedomAuto : PSIdle
{
}
