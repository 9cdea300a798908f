namespace Kestrel.AIStates;

/// <summary>An off-ball attacker runs the fast break.</summary>
public sealed class PS_OffNBFastBreak : IPlayerState
{
}
