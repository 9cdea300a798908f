namespace Kestrel.PlayerStates;

/// <summary>The standstill while play is stopped; only a request from outside ends it.</summary>
public class PSTimeup : PSBase
{
}
