namespace Kestrel.PlayerStates;

/// <summary>The state of an off-ball player: follows his team's state into the matching off-ball state and reaches for a loose ball.</summary>
public class PSIdle : PSBase
{
}
