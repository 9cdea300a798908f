namespace Kestrel.AIStates;

/// <summary>The ball carrier's decisions.</summary>
public sealed class PS_OffWithBall : IPlayerState
{
}
