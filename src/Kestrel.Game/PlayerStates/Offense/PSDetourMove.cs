namespace Kestrel.PlayerStates;

/// <summary>A defender's short side-step after a collision.</summary>
public class PSDetourMove : PSBase
{
}
