namespace Kestrel.PlayerStates;

/// <summary>A defender beaten by a driving player.</summary>
public class PSCheated : PSBase
{
}
