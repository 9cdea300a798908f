namespace Kestrel.AIStates;

/// <summary>An off-ball attacker's decisions.</summary>
public sealed class PS_OffNoBall : IPlayerState
{
}
