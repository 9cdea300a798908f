namespace Kestrel.AIStates;

/// <summary>Going for a loose ball.</summary>
public sealed class PS_GetBall : IPlayerState
{
}
