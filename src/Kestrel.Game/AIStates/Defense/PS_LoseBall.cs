namespace Kestrel.AIStates;

/// <summary>The carrier loses the ball.</summary>
public sealed class PS_LoseBall : IPlayerState
{
}
