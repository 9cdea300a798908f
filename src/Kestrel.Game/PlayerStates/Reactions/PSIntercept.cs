namespace Kestrel.PlayerStates;

/// <summary>A defender who steps into a driving player's way.</summary>
public class PSIntercept : PSNormal
{
}
