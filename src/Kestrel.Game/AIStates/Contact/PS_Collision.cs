namespace Kestrel.AIStates;

/// <summary>Runs the reaction that fits a body contact and completes with it.</summary>
public sealed class PS_Collision : IPlayerState
{
}
