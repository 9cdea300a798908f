namespace Kestrel.PlayerStates;

/// <summary>The rebound jump.</summary>
public class PSRebound : PSBase
{
}
