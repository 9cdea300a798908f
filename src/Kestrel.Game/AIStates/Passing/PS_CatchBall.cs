namespace Kestrel.AIStates;

/// <summary>Catching a loose ball.</summary>
public sealed class PS_CatchBall : IPlayerState
{
}
