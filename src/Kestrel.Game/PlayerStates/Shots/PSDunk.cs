namespace Kestrel.PlayerStates;

/// <summary>The dunk.</summary>
public class PSDunk : PSBase
{
}
