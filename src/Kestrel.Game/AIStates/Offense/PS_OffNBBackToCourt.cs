namespace Kestrel.AIStates;

/// <summary>An off-ball attacker comes back onto the court.</summary>
public sealed class PS_OffNBBackToCourt : IPlayerState
{
}
