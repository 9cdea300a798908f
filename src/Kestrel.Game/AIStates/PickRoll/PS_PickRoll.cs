namespace Kestrel.AIStates;

/// <summary>An off-ball player sets a screen for the carrier and rolls.</summary>
public sealed class PS_PickRoll : IPlayerState
{
}
