namespace Kestrel.AIStates;

/// <summary>The user's player without the ball.</summary>
public sealed class PS_SelOffNoBall : IPlayerState
{
}
