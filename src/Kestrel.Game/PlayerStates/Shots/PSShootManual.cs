namespace Kestrel.PlayerStates;

/// <summary>The jump shot of a human: shoots only while A is held.</summary>
public class PSShootManual : PSShoot
{
}
