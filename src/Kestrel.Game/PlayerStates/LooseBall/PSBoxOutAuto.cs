namespace Kestrel.PlayerStates;

/// <summary>Box-out key of the automatic machine; behaves as an off-ball player.</summary>
public class PSBoxOutAuto : PSIdle
{
}
