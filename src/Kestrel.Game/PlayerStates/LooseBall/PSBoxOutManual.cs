namespace Kestrel.PlayerStates;

/// <summary>Box-out key of the manual machine; behaves as an off-ball player.</summary>
public class PSBoxOutManual : PSIdle
{
}
