namespace Kestrel.PlayerStates;

/// <summary>A human defender: moves with the stick, steals and blocks on the keys.</summary>
public class PSDefenseManual : PSDefense
{
}
