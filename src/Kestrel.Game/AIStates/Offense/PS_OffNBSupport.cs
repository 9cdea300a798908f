namespace Kestrel.AIStates;

/// <summary>An off-ball attacker supports the carrier.</summary>
public sealed class PS_OffNBSupport : IPlayerState
{
}
