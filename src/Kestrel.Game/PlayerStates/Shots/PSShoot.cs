namespace Kestrel.PlayerStates;

/// <summary>The jump shot; a practice dummy always shoots.</summary>
public class PSShoot : PSBase
{
}
