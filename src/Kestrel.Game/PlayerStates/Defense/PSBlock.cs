namespace Kestrel.PlayerStates;

/// <summary>The block jump against a shot.</summary>
public class PSBlock : PSBase
{
}
