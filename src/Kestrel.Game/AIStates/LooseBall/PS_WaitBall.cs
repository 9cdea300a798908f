namespace Kestrel.AIStates;

/// <summary>Waiting for a falling ball.</summary>
public sealed class PS_WaitBall : IPlayerState
{
}
