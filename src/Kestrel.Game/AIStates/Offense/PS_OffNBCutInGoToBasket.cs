namespace Kestrel.AIStates;

/// <summary>An off-ball attacker cuts to the basket.</summary>
public sealed class PS_OffNBCutInGoToBasket : IPlayerState
{
}
