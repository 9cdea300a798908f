namespace Kestrel.PlayerStates;

/// <summary>A human attacking teammate: runs with the stick, changes stance with B, asks for a rebound with A or sets a screen with C.</summary>
public class PSSupportManual : PSIdle
{
}
