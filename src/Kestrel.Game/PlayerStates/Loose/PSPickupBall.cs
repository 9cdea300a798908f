namespace Kestrel.PlayerStates;

/// <summary>Picking up a loose ball; of several players who reach for it, one gets it.</summary>
public class PSPickupBall : PSBase
{
}
