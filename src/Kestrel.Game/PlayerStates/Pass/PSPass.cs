namespace Kestrel.PlayerStates;

/// <summary>The pass to the receiver given with the request.</summary>
public class PSPass : PSBase
{
}
