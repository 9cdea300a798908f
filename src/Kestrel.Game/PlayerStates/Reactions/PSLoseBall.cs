namespace Kestrel.PlayerStates;

/// <summary>The ball holder who has just been robbed.</summary>
public class PSLoseBall : PSBase
{
}
