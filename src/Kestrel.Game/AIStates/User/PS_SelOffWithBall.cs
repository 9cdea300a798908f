namespace Kestrel.AIStates;

/// <summary>The user's player with the ball.</summary>
public sealed class PS_SelOffWithBall : IPlayerState
{
}
