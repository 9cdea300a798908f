namespace Kestrel.AIStates;

/// <summary>An off-ball attacker goes to an offense area.</summary>
public sealed class PS_OffNBGoToSpot : IPlayerState
{
}
