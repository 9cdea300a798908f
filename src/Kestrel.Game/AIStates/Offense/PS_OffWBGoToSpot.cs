namespace Kestrel.AIStates;

/// <summary>The carrier dribbles to a better spot.</summary>
public sealed class PS_OffWBGoToSpot : IPlayerState
{
}
