namespace Kestrel.PlayerStates;

/// <summary>A defender: what the control variants share.</summary>
public class PSDefense : PSIdle
{
}
